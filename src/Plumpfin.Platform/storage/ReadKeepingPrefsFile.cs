namespace Plumpfin.Platform.Storage;

/// <summary>
/// The preferences file of a recorded or replayed run: a recorded run's file keeps the bytes it first read, which go
/// into the recording; a replayed run reads those bytes back and writes nothing anywhere.
/// </summary>
public sealed class ReadKeepingPrefsFile : IPrefsFile
{
    private readonly IPrefsFile? inner;
    private readonly byte[]? replayed;
    private readonly string name = "";

    /// <summary>Reads and writes <paramref name="file"/>, keeping what its first read gave.</summary>
    public ReadKeepingPrefsFile(IPrefsFile file) => inner = file;

    /// <summary>Gives <paramref name="recorded"/> (none when empty) and writes nothing.</summary>
    public ReadKeepingPrefsFile(byte[] recorded, string name)
    {
        replayed = recorded.Length > 0 ? recorded : null;
        this.name = name;
    }

    public string Name => inner?.Name ?? name;

    /// <summary>What the first read gave (empty for no file, or one that could not be read).</summary>
    public byte[] FirstRead { get; private set; } = [];

    private bool read;

    public byte[]? Read()
    {
        if (inner == null) return replayed;
        var bytes = inner.Read();
        if (!read) FirstRead = bytes ?? [];
        read = true;
        return bytes;
    }

    public string MoveAside() => inner?.MoveAside() ?? Name;

    public void Write(ReadOnlySpan<byte> data) => inner?.Write(data);

    public void RemoveLeftovers() => inner?.RemoveLeftovers();
}
