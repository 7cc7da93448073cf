namespace Plumpfin.Platform.Storage;

/// <summary>
/// The data folder (prefs.json, log.txt, event logs), claimed for one run: an OS file lock on its lock file is held
/// until <see cref="Dispose"/>, so a second copy of the game cannot overwrite the first one's files. Read-only, it
/// takes no lock and nothing is written into the folder.
/// </summary>
public sealed class DataFolder : IDisposable
{
    public const string LockFileName = "plumpfin.lock";

    private FileStream? lockFile;

    private DataFolder(string path, bool readOnly, FileStream? lockFile, string? problem)
    {
        Path = path;
        ReadOnly = readOnly;
        this.lockFile = lockFile;
        Problem = problem;
    }

    public string Path { get; }

    /// <summary>Nothing may be written here this run.</summary>
    public bool ReadOnly { get; }

    /// <summary>A line for the log when the folder could not be locked for a reason other than another copy (read-only disk, no permission).</summary>
    public string? Problem { get; }

    public string File(string name) => System.IO.Path.Combine(Path, name);

    /// <summary>
    /// Claims <paramref name="dir"/> for this run (creating it), or, <paramref name="readOnly"/>, only reads from it.
    /// Throws <see cref="DataFolderInUseException"/> when another copy holds it, before anything in it is touched.
    /// </summary>
    public static DataFolder Claim(string dir, bool readOnly)
    {
        var path = System.IO.Path.GetFullPath(dir);
        if (readOnly) return new DataFolder(path, true, null, null);
        Directory.CreateDirectory(path);
        var lockPath = System.IO.Path.Combine(path, LockFileName);
        try
        {
            // FileShare.None is an exclusive flock on Unix and a sharing lock on Windows, held while the stream is open
            var stream = new FileStream(lockPath, FileMode.OpenOrCreate, FileAccess.ReadWrite, FileShare.None);
            return new DataFolder(path, false, stream, null);
        }
        catch (IOException e) when (IsHeldElsewhere(e))
        {
            throw new DataFolderInUseException(path, e);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            // the folder cannot be written at all (no permission, a read-only disk): the run goes on, its saves fail and are reported
            return new DataFolder(path, false, null, "data: cannot create the lock file " + lockPath + " (" + e.Message + "); running unlocked");
        }
    }

    // EWOULDBLOCK from flock (Linux 11, macOS 35); a sharing or lock violation on Windows
    private static bool IsHeldElsewhere(IOException e) => e.HResult is 11 or 35 or unchecked((int)0x80070020) or unchecked((int)0x80070021);

    public void Dispose()
    {
        // the lock file stays: deleting it would let a third copy lock a fresh file while a second still waits on the old one
        lockFile?.Dispose();
        lockFile = null;
    }
}

/// <summary>Another copy of the game holds the data folder.</summary>
public sealed class DataFolderInUseException : IOException
{
    public DataFolderInUseException(string folder, Exception inner)
        : base("the data folder " + folder + " is in use by another copy of the game", inner)
    {
        Folder = folder;
    }

    public string Folder { get; }
}
