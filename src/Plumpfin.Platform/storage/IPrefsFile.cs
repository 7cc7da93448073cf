namespace Plumpfin.Platform.Storage;

/// <summary>Where the preferences' bytes live: prefs.json on disk, or a stand-in (a full disk, a locked file) in tests.</summary>
public interface IPrefsFile
{
    /// <summary>How the file is named in messages.</summary>
    string Name { get; }

    /// <summary>The file's bytes, or null when there is none. Throws IOException or UnauthorizedAccessException when it exists but cannot be read.</summary>
    byte[]? Read();

    /// <summary>Moves the file aside under a name that never replaces an older one; returns that name.</summary>
    string MoveAside();

    /// <summary>Replaces the file's content atomically: a temporary file, flushed, renamed over it.</summary>
    void Write(ReadOnlySpan<byte> data);

    /// <summary>Deletes temporary files that a copy killed in the middle of a save left behind (the caller holds the folder).</summary>
    void RemoveLeftovers();
}
