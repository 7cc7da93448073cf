using System.Runtime.InteropServices;
using Microsoft.Win32.SafeHandles;

namespace Plumpfin.Platform.Storage;

/// <summary>
/// Reads files the game did not write itself (level pieces, prefs.json) without being held up by what a name may
/// hide: a named pipe would block the opening forever, a device would never end.
/// </summary>
public static class RegularFile
{
    /// <summary>
    /// The bytes of the regular file <paramref name="path"/>, of at most <paramref name="maxBytes"/>. Throws
    /// IOException saying why not (a folder, a pipe or device, too large) or UnauthorizedAccessException.
    /// </summary>
    public static byte[] ReadAll(string path, int maxBytes)
    {
        if (Directory.Exists(path)) throw new IOException("it is a folder, not a file");
        using var stream = Open(path);
        if (!stream.CanSeek) throw new IOException("it is not a regular file (a pipe or a device)");
        var buffer = new byte[(int)Math.Min(Math.Max(stream.Length, 4096), maxBytes + 1L)];
        int total = 0;
        while (true)
        {
            if (total == buffer.Length)
            {
                if (total > maxBytes) throw new IOException("it is larger than " + maxBytes + " bytes");
                Array.Resize(ref buffer, (int)Math.Min(buffer.Length * 2L, maxBytes + 1L));
            }
            int n = stream.Read(buffer, total, buffer.Length - total);
            if (n == 0) break;
            total += n;
        }
        Array.Resize(ref buffer, total);
        return buffer;
    }

    /// <summary>
    /// Appends to the regular file <paramref name="path"/>, made when missing; never through a symbolic link, and
    /// never into a pipe or a device. Throws IOException saying why not, or UnauthorizedAccessException.
    /// </summary>
    public static FileStream OpenAppend(string path)
    {
        try
        {
            // made new, it cannot be anything but a fresh regular file: an exclusive create never follows a link
            return new FileStream(path, FileMode.CreateNew, FileAccess.Write, FileShare.Read);
        }
        catch (IOException) when (File.Exists(path) || Directory.Exists(path) || new FileInfo(path).LinkTarget != null) { }
        if (OperatingSystem.IsWindows())
        {
            if (new FileInfo(path).LinkTarget != null) throw new IOException("it is a symbolic link, which is not followed");
            return new FileStream(path, FileMode.Append, FileAccess.Write, FileShare.Read);
        }
        bool mac = OperatingSystem.IsMacOS();
        int noFollow = mac ? 0x100 : RuntimeInformation.ProcessArchitecture is Architecture.Arm64 or Architecture.Arm ? 0x8000 : 0x20000;
        int flags = (mac ? 0x1 | 0x8 | 0x4 | 0x1000000 : 0x1 | 0x400 | 0x800 | 0x80000) | noFollow; // O_WRONLY | O_APPEND | O_NONBLOCK | O_CLOEXEC
        int fd = open(path, flags);
        if (fd < 0)
        {
            int errno = Marshal.GetLastPInvokeError();
            if (errno == (mac ? 62 : 40)) throw new IOException("it is a symbolic link, which is not followed"); // ELOOP
            if (errno is 1 or 13) throw new UnauthorizedAccessException("Access to the path '" + path + "' is denied.");
            if (errno is 6 or 21) throw new IOException("it is not a regular file"); // ENXIO: a pipe without a reader; EISDIR
            throw new IOException("cannot open it (" + Marshal.GetPInvokeErrorMessage(errno) + ")");
        }
        var stream = new FileStream(new SafeFileHandle(fd, ownsHandle: true), FileAccess.Write, 4096);
        if (!stream.CanSeek)
        {
            stream.Dispose();
            throw new IOException("it is not a regular file (a pipe or a device)");
        }
        stream.Seek(0, SeekOrigin.End);
        return stream;
    }

    private static FileStream Open(string path)
    {
        if (OperatingSystem.IsWindows()) return new FileStream(path, FileMode.Open, FileAccess.Read, FileShare.Read);
        // non-blocking, so that a pipe opens at once (and is refused) instead of waiting for a writer
        int flags = OperatingSystem.IsMacOS() ? 0x4 | 0x1000000 : 0x800 | 0x80000; // O_NONBLOCK | O_CLOEXEC
        int fd = open(path, flags);
        if (fd < 0)
        {
            int errno = Marshal.GetLastPInvokeError();
            if (errno is 2 or 20) throw new FileNotFoundException("no such file", path);
            if (errno is 1 or 13) throw new UnauthorizedAccessException("Access to the path '" + path + "' is denied.");
            throw new IOException("cannot open it (" + Marshal.GetPInvokeErrorMessage(errno) + ")");
        }
        return new FileStream(new SafeFileHandle(fd, ownsHandle: true), FileAccess.Read, 1);
    }

    [DllImport("libc", EntryPoint = "open", SetLastError = true)]
    private static extern int open([MarshalAs(UnmanagedType.LPUTF8Str)] string path, int flags);
}
