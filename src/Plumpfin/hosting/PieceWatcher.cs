using System.Diagnostics;

namespace Plumpfin.Hosting;

/// <summary>
/// Watches one level piece's file while --test-piece plays it. Editors save in place (truncate and write, often in
/// several writes) or by writing another file and renaming it over this one; either way the change is reported once
/// the file has been quiet for a moment, on the game's thread.
/// </summary>
public sealed class PieceWatcher : IDisposable
{
    /// <summary>How long the file must stay quiet before it is read: long enough for an editor's last write.</summary>
    public static readonly TimeSpan Quiet = TimeSpan.FromMilliseconds(150);

    private readonly FileSystemWatcher watcher;
    private long changedAt; // Stopwatch ticks of the last event, 0 when none is waiting

    public PieceWatcher(string path)
    {
        Path = System.IO.Path.GetFullPath(path);
        watcher = new FileSystemWatcher(System.IO.Path.GetDirectoryName(Path)!, System.IO.Path.GetFileName(Path))
        {
            NotifyFilter = NotifyFilters.LastWrite | NotifyFilters.Size | NotifyFilters.FileName | NotifyFilters.CreationTime,
        };
        watcher.Changed += Touched;
        watcher.Created += Touched;
        watcher.Renamed += Touched;
        watcher.EnableRaisingEvents = true;
    }

    public string Path { get; }

    private void Touched(object sender, FileSystemEventArgs e) => Interlocked.Exchange(ref changedAt, Stopwatch.GetTimestamp());

    /// <summary>True once after the file changed and then stayed quiet (game thread, once a frame).</summary>
    public bool TakeChange()
    {
        long at = Interlocked.Read(ref changedAt);
        if (at == 0 || Stopwatch.GetElapsedTime(at) < Quiet) return false;
        return Interlocked.CompareExchange(ref changedAt, 0, at) == at;
    }

    public void Dispose() => watcher.Dispose();
}
