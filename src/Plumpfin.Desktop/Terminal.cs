using System.Runtime.InteropServices;

namespace Plumpfin.Desktop;

/// <summary>
/// The program's own lines on stdout and stderr. Either may be closed (started with <c>&gt;&amp;-</c>) or a pipe
/// whose reader has gone: the game plays on all the same.
/// </summary>
internal static class Terminal
{
    /// <summary>
    /// Puts /dev/null where stdin, stdout or stderr is closed, before anything else opens a file: the lowest free
    /// descriptor goes to the next file opened, and the console would then write into the lock file or prefs.json.
    /// </summary>
    public static void KeepStandardStreams()
    {
        if (OperatingSystem.IsWindows()) return;
        for (int i = 0; i < 3; i++)
        {
            int fd = open("/dev/null", 0x2); // O_RDWR
            if (fd < 0) return;
            if (fd > 2)
            {
                close(fd);
                return;
            }
        }
    }

    public static void Error(string line) => Try(Console.Error, line, newLine: true);

    public static void Out(string text, bool newLine = true) => Try(Console.Out, text, newLine);

    public static void ErrorText(string text) => Try(Console.Error, text, newLine: false);

    private static void Try(TextWriter to, string text, bool newLine)
    {
        try
        {
            if (newLine) to.WriteLine(text);
            else to.Write(text);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ObjectDisposedException or NotSupportedException) { }
    }

    [DllImport("libc", SetLastError = true)]
    private static extern int open([MarshalAs(UnmanagedType.LPUTF8Str)] string path, int flags);

    [DllImport("libc")]
    private static extern int close(int fd);
}
