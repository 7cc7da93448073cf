namespace Plumpfin.Hosting;

/// <summary>
/// Watches one level piece's file while --test-piece plays it. Editors save in place (truncate and write, often in
/// several writes) or by writing another file and renaming it over this one; either way the file's time changes,
/// and the change is reported once the file has stayed as it is for a moment. The game's thread looks a few times
/// a second (no watcher thread: a busy machine's thread pool must not hold a save back).
/// </summary>
public sealed class PieceWatcher
{
    /// <summary>How long the file must stay as it is before it is read: long enough for an editor's last write.</summary>
    public static readonly TimeSpan Quiet = TimeSpan.FromMilliseconds(150);
    private static readonly TimeSpan Every = TimeSpan.FromMilliseconds(50);

    private (DateTime Time, long Length, DateTime Born) seen;
    private (DateTime Time, long Length, DateTime Born)? changed;
    private long changedAt, lookedAt;
    private readonly TimeProvider clock;

    /// <summary>Watches <paramref name="path"/> from now on; a file not <paramref name="known"/> yet (one just made) is reported once it has settled.</summary>
    public PieceWatcher(string path, bool known = true, TimeProvider? clock = null)
    {
        Path = System.IO.Path.GetFullPath(path);
        this.clock = clock ?? TimeProvider.System;
        if (known) seen = Stamp();
    }

    public string Path { get; }

    /// <summary>True once after the file changed and then stayed as it is (the game's thread, once a frame).</summary>
    public bool TakeChange()
    {
        if (lookedAt != 0 && clock.GetElapsedTime(lookedAt) < Every) return false;
        lookedAt = clock.GetTimestamp();
        var now = Stamp();
        if (now != (changed ?? seen))
        {
            changed = now;
            changedAt = lookedAt;
            return false;
        }
        if (changed == null || clock.GetElapsedTime(changedAt) < Quiet) return false;
        seen = now;
        changed = null;
        return true;
    }

    // the time alone may not move: the file system's clock ticks every few milliseconds, and a file renamed over
    // this one keeps its own write time; its length or its birth then tell
    private (DateTime Time, long Length, DateTime Born) Stamp()
    {
        try
        {
            var info = new FileInfo(Path);
            return info.Exists ? (info.LastWriteTimeUtc, info.Length, info.CreationTimeUtc) : default;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException) { return default; }
    }
}
