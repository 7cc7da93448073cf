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
