using System.Globalization;
using System.Runtime.InteropServices;
using System.Text;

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

/// <summary>prefs.json on disk.</summary>
public sealed class PrefsFile : IPrefsFile
{
    private readonly string path;
    // one per process: two copies on one folder (one of them read-only) must never rename each other's half-written file
    private readonly string tmp;
    private readonly string dir;
    // the temporary file's name as the C library takes it (UTF-8, ends in 0), or null: the portable path is taken
    private readonly byte[]? tmpName;

    public PrefsFile(string path) : this(path, DirectCalls.Available) { }

    /// <summary><paramref name="direct"/>: save through the C library where there is one (else the portable path).</summary>
    internal PrefsFile(string path, bool direct)
    {
        this.path = Path.GetFullPath(path);
        dir = Path.GetDirectoryName(this.path)!;
        tmp = this.path + ".tmp-" + Environment.ProcessId.ToString(CultureInfo.InvariantCulture);
        if (direct && DirectCalls.Available) tmpName = Encoding.UTF8.GetBytes(tmp + "\0");
    }

    /// <summary>Saves go through the C library, not through a file handle object.</summary>
    internal bool SavesDirect => tmpName != null;

    public string Name => path;

    /// <summary>Far more than any real preferences; a larger file is not one.</summary>
    public const int MaxBytes = 16 << 20;

    public byte[]? Read()
    {
        if (!File.Exists(path) && !Directory.Exists(path)) return null;
        // a folder, a pipe or a device under the name is "cannot be read": it is neither moved nor replaced
        try { return RegularFile.ReadAll(path, MaxBytes); }
        catch (FileNotFoundException) { return null; }
    }

    public string MoveAside()
    {
        var stem = path + ".corrupt-" + DateTime.UtcNow.ToString("yyyyMMddTHHmmssZ", CultureInfo.InvariantCulture);
        for (int n = 1; ; n++)
        {
            var aside = n == 1 ? stem : stem + "-" + n.ToString(CultureInfo.InvariantCulture);
            if (File.Exists(aside) || Directory.Exists(aside)) continue;
            try
            {
                File.Move(path, aside, overwrite: false);
                return aside;
            }
            catch (IOException) when (File.Exists(aside) && n < 1000) { } // taken meanwhile: next number
        }
    }

    public void RemoveLeftovers()
    {
        var dir = Path.GetDirectoryName(path)!;
        if (!Directory.Exists(dir)) return;
        foreach (var f in Directory.GetFiles(dir, Path.GetFileName(path) + ".tmp-*"))
        {
            try { File.Delete(f); }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException) { }
        }
    }

    public void Write(ReadOnlySpan<byte> data)
    {
        // checked first: making it when it is there makes garbage on every save
        if (!Directory.Exists(dir)) Directory.CreateDirectory(dir);
        try
        {
            if (tmpName != null) DirectCalls.WriteDurably(tmpName, tmp, data);
            else
            {
                // a bare handle rather than a stream: a save makes next to no garbage (the handle object itself)
                using var h = File.OpenHandle(tmp, FileMode.Create, FileAccess.Write, FileShare.None);
                RandomAccess.Write(h, data, 0);
                RandomAccess.FlushToDisk(h);
            }
            File.Move(tmp, path, overwrite: true);
        }
        catch
        {
            // a full disk leaves a truncated temporary file behind; it is never read, but it takes room
            try { File.Delete(tmp); }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException) { }
            throw;
        }
    }
}

/// <summary>
/// Writing and flushing a file through the C library by its descriptor, on 64-bit Intel and Arm Linux: a save every
/// few seconds of play then makes no garbage at all (the portable path makes a handle object each time).
/// </summary>
internal static class DirectCalls
{
    // open() takes its mode as a variadic argument, which these two pass in a register like any other; Apple's Arm
    // calling convention puts it on the stack, where a plain call would hand open() garbage permissions
    public static readonly bool Available = OperatingSystem.IsLinux()
        && RuntimeInformation.ProcessArchitecture is Architecture.X64 or Architecture.Arm64;

    // O_WRONLY | O_CREAT | O_TRUNC | O_CLOEXEC
    private const int CreateFlags = 0x1 | 0x40 | 0x200 | 0x80000;
    private const int ReadWriteForAll = 0x1B6; // 0666, less the umask, as the portable path makes it
    private const int Interrupted = 4; // EINTR

    /// <summary>
    /// Replaces the content of the file <paramref name="name"/> (named <paramref name="shownName"/> in messages) with
    /// <paramref name="data"/> and flushes it to the disk. Throws IOException, or UnauthorizedAccessException when denied.
    /// </summary>
    public static void WriteDurably(byte[] name, string shownName, ReadOnlySpan<byte> data)
    {
        int fd;
        do fd = open(name, CreateFlags, ReadWriteForAll);
        while (fd < 0 && Marshal.GetLastPInvokeError() == Interrupted);
        if (fd < 0) throw Failure(Marshal.GetLastPInvokeError(), shownName);
        try
        {
            while (data.Length > 0)
            {
                nint n = write(fd, ref MemoryMarshal.GetReference(data), data.Length);
                if (n < 0)
                {
                    int errno = Marshal.GetLastPInvokeError();
                    if (errno == Interrupted) continue;
                    throw Failure(errno, shownName);
                }
                if (n == 0) throw new IOException("nothing could be written : '" + shownName + "'");
                data = data[(int)n..];
            }
            if (fsync(fd) != 0) throw Failure(Marshal.GetLastPInvokeError(), shownName);
        }
        finally
        {
            // a close that fails after the flush has lost nothing; before it, the error above is the one to report
            close(fd);
        }
    }

    private static Exception Failure(int errno, string name)
    {
        var why = Marshal.GetPInvokeErrorMessage(errno);
        // EPERM, EACCES: refused, as the portable path reports it
        if (errno is 1 or 13) return new UnauthorizedAccessException("Access to the path '" + name + "' is denied.");
        return new IOException(why + " : '" + name + "'", errno);
    }

    [DllImport("libc", SetLastError = true)]
    private static extern int open(byte[] path, int flags, int mode);

    [DllImport("libc", SetLastError = true)]
    private static extern nint write(int fd, ref byte buffer, nint count);

    [DllImport("libc", SetLastError = true)]
    private static extern int fsync(int fd);

    [DllImport("libc", SetLastError = true)]
    private static extern int close(int fd);
}
