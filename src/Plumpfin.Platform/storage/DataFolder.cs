using System.Diagnostics;
using System.Globalization;

namespace Plumpfin.Platform.Storage;

/// <summary>
/// The data folder (prefs.json, log.txt, event logs), claimed for one run: an OS file lock on its lock file is held
/// until <see cref="Dispose"/>, so a second copy of the game cannot overwrite the first one's files. A copy that
/// cannot hold the lock writes nothing: it is refused, or runs read-only when asked to, taking no lock and writing
/// nothing into the folder.
/// </summary>
public sealed class DataFolder : IDisposable
{
    public const string LockFileName = "plumpfin.lock";
    public const string AppName = "Plumpfin";

    private const UnixFileMode OwnerOnly = UnixFileMode.UserRead | UnixFileMode.UserWrite | UnixFileMode.UserExecute;

    private readonly string lockPath;
    private FileStream? lockFile;
    // where the kernel says our lock file is; names the file the lock is on, so a deleted one shows
    private string? lockLink;
    private string? lost;

    private DataFolder(string path, bool readOnly, FileStream? lockFile)
    {
        Path = path;
        ReadOnly = readOnly;
        lockPath = System.IO.Path.Combine(path, LockFileName);
        Hold(lockFile);
    }

    public string Path { get; }

    /// <summary>Nothing may be written here this run.</summary>
    public bool ReadOnly { get; }

    public string File(string name) => System.IO.Path.Combine(Path, name);

    /// <summary>
    /// Claims <paramref name="dir"/> for this run (creating it, for the owner alone), or, <paramref name="readOnly"/>,
    /// only reads from it. Throws <see cref="DataFolderInUseException"/> when another copy holds it and
    /// <see cref="DataFolderLockException"/> when its lock cannot be held for another reason, before anything in it
    /// is touched.
    /// </summary>
    public static DataFolder Claim(string dir, bool readOnly)
    {
        var path = System.IO.Path.GetFullPath(dir);
        if (readOnly) return new DataFolder(path, true, null);
        return new DataFolder(path, false, TakeLock(path));
    }

    private static FileStream TakeLock(string path)
    {
        var lockPath = System.IO.Path.Combine(path, LockFileName);
        try
        {
            Create(path);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            throw new DataFolderLockException(path, "the data folder " + path + " cannot be made (" + e.Message + ")", e);
        }
        try
        {
            // FileShare.None is an exclusive flock on Unix and a sharing lock on Windows, held while the stream is open
            return new FileStream(lockPath, FileMode.OpenOrCreate, FileAccess.ReadWrite, FileShare.None);
        }
        catch (IOException e) when (IsHeldElsewhere(e))
        {
            throw new DataFolderInUseException(path, e);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            // never "stale": a lock file this user may not open may still be held by the copy that made it
            throw new DataFolderLockException(path, WhyNot(path, lockPath, e), e);
        }
    }

    private static string WhyNot(string path, string lockPath, Exception e)
    {
        if (Directory.Exists(lockPath)) return "its lock file " + lockPath + " is a folder; remove it";
        if (System.IO.File.Exists(lockPath) && e is UnauthorizedAccessException)
        {
            var owner = Owner(lockPath);
            return "its lock file " + lockPath + (owner != null ? " belongs to " + owner + " and" : "")
                + " cannot be opened by " + Environment.UserName + "; remove it or give it back (chown) once no copy of the game runs as "
                + (owner ?? "its owner");
        }
        return "the data folder " + path + " cannot be locked (" + e.Message + ")";
    }

    // .NET has no call for a file's owner; this is only for the message, so a missing stat(1) leaves it out
    private static string? Owner(string file)
    {
        if (!OperatingSystem.IsLinux()) return null;
        try
        {
            var psi = new ProcessStartInfo("stat") { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
            psi.ArgumentList.Add("--format=%U");
            psi.ArgumentList.Add("--");
            psi.ArgumentList.Add(file);
            using var p = Process.Start(psi)!;
            var name = p.StandardOutput.ReadToEnd().Trim();
            return p.WaitForExit(2000) && p.ExitCode == 0 && name.Length > 0 ? name : null;
        }
        catch (Exception e) when (e is System.ComponentModel.Win32Exception or InvalidOperationException or IOException)
        {
            return null;
        }
    }

    // EWOULDBLOCK from flock (Linux 11, macOS 35); a sharing or lock violation on Windows
    private static bool IsHeldElsewhere(IOException e) => e.HResult is 11 or 35 or unchecked((int)0x80070020) or unchecked((int)0x80070021);

    /// <summary>Makes <paramref name="path"/> with its parents; the folder itself for its owner alone.</summary>
    private static void Create(string path)
    {
        if (Directory.Exists(path)) return;
        var parent = System.IO.Path.GetDirectoryName(path);
        if (!string.IsNullOrEmpty(parent)) Directory.CreateDirectory(parent);
        if (OperatingSystem.IsWindows()) Directory.CreateDirectory(path);
        else Directory.CreateDirectory(path, OwnerOnly);
    }

    private void Hold(FileStream? stream)
    {
        lockFile = stream;
        lockLink = stream != null && OperatingSystem.IsLinux()
            ? "/proc/self/fd/" + stream.SafeFileHandle.DangerousGetHandle().ToString(CultureInfo.InvariantCulture)
            : null;
    }

    /// <summary>
    /// Null while this copy still holds the folder and may write to it; else why not. A lock file deleted under the
    /// run (or the folder with it) is taken again, and said so in the log; when another copy has taken it meanwhile,
    /// this one stops saving for the rest of the run, said once.
    /// </summary>
    public string? WriteProblem()
    {
        if (ReadOnly) return "the data folder is read-only for this run";
        if (lost != null || lockFile == null || StillOurs()) return lost;
        try
        {
            var again = TakeLock(Path);
            lockFile.Dispose();
            Hold(again);
            Log.Debug("data: the lock file " + lockPath + " was deleted under this run; taken again");
            return null;
        }
        catch (IOException e)
        {
            lost = "the lock file " + lockPath + " was deleted under this run and cannot be taken again (" + e.Message + ")";
            Log.Debug("data: " + lost + "; nothing more is saved this run");
            return lost;
        }
    }

    // the kernel names a deleted file "... (deleted)", a moved one by its new name
    private bool StillOurs()
    {
        if (lockLink == null) return System.IO.File.Exists(lockPath);
        try { return new FileInfo(lockLink).LinkTarget == lockPath; }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException) { return true; } // cannot tell: keep going
    }

    /// <summary>
    /// The user's data folder for the game: <c>$XDG_DATA_HOME/Plumpfin</c> when that is an absolute path, else
    /// <c>~/.local/share/Plumpfin</c>; <c>%APPDATA%\Plumpfin</c> on Windows, <c>~/Library/Application Support/Plumpfin</c>
    /// on macOS. Never the program's folder, whatever exists yet. Throws IOException when there is no home folder.
    /// </summary>
    public static string UserFolder() =>
        UserFolder(Environment.GetEnvironmentVariable("XDG_DATA_HOME"), Environment.GetFolderPath(Environment.SpecialFolder.UserProfile));

    public static string UserFolder(string? xdgDataHome, string? home)
    {
        if (OperatingSystem.IsWindows())
        {
            var appData = Environment.GetFolderPath(Environment.SpecialFolder.ApplicationData);
            if (string.IsNullOrEmpty(appData)) throw new IOException("there is no application data folder (%APPDATA%); give one with --data-dir");
            return System.IO.Path.Combine(appData, AppName);
        }
        if (string.IsNullOrEmpty(home) || !System.IO.Path.IsPathFullyQualified(home))
        {
            if (!OperatingSystem.IsMacOS() && !string.IsNullOrEmpty(xdgDataHome) && System.IO.Path.IsPathFullyQualified(xdgDataHome))
                return System.IO.Path.Combine(xdgDataHome, AppName);
            throw new IOException("there is no home folder ($HOME) to keep the game's data in; give one with --data-dir");
        }
        if (OperatingSystem.IsMacOS()) return System.IO.Path.Combine(home, "Library", "Application Support", AppName);
        // a relative $XDG_DATA_HOME is to be ignored
        if (!string.IsNullOrEmpty(xdgDataHome) && System.IO.Path.IsPathFullyQualified(xdgDataHome)) return System.IO.Path.Combine(xdgDataHome, AppName);
        return System.IO.Path.Combine(home, ".local", "share", AppName);
    }

    /// <summary>
    /// Older builds kept the data beside the program (<c>data/Plumpfin</c> in <paramref name="programDir"/>) when
    /// ~/.local/share was missing. When that folder exists and <paramref name="userFolder"/> does not, it is moved
    /// there once; returns a line for the log saying so, or null when there was nothing to move. Read-only, nothing
    /// is moved: the older folder is the one to read.
    /// </summary>
    public static string? MoveOlderFolder(string programDir, string userFolder, bool readOnly, out string folder)
    {
        folder = userFolder;
        var older = System.IO.Path.Combine(programDir, "data", AppName);
        if (!Directory.Exists(older) || Directory.Exists(userFolder) || System.IO.File.Exists(userFolder)) return null;
        if (readOnly)
        {
            folder = older;
            return "data: reading an older build's data folder " + older + " (it moves to " + userFolder + " on the next start that may write)";
        }
        try
        {
            var parent = System.IO.Path.GetDirectoryName(userFolder);
            if (!string.IsNullOrEmpty(parent)) Directory.CreateDirectory(parent);
            try
            {
                Directory.Move(older, userFolder);
                return "data: moved an older build's data folder from " + older + " to " + userFolder;
            }
            catch (IOException)
            {
                // another disk (or a program folder this user may read but not change): copied whole, then put in place
                var copy = userFolder + ".moving-" + Environment.ProcessId.ToString(CultureInfo.InvariantCulture);
                CopyTree(older, copy);
                Directory.Move(copy, userFolder);
                try { Directory.Delete(older, recursive: true); }
                catch (Exception e) when (e is IOException or UnauthorizedAccessException)
                {
                    return "data: copied an older build's data folder from " + older + " to " + userFolder + " (the old one could not be removed: " + e.Message + ")";
                }
                return "data: moved an older build's data folder from " + older + " to " + userFolder;
            }
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            return "data: could not move an older build's data folder from " + older + " to " + userFolder + " (" + e.Message + "); starting a new one";
        }
    }

    private static void CopyTree(string from, string to)
    {
        Directory.CreateDirectory(to);
        foreach (var f in Directory.GetFiles(from)) System.IO.File.Copy(f, System.IO.Path.Combine(to, System.IO.Path.GetFileName(f)));
        foreach (var d in Directory.GetDirectories(from)) CopyTree(d, System.IO.Path.Combine(to, System.IO.Path.GetFileName(d)));
    }

    public void Dispose()
    {
        // the lock file stays: deleting it would let a third copy lock a fresh file while a second still waits on the old one
        lockFile?.Dispose();
        lockFile = null;
    }
}
