namespace Plumpfin.Platform;

/// <summary>The debug log: console plus log.txt in the data folder.</summary>
public static class Log
{
    private static readonly object Gate = new();
    private static StreamWriter? file;
    private static bool echoToConsole = true;

    [ThreadStatic] private static List<string>? captured;

    /// <summary>Sends the log to a file (null: console only). Called once by the program.</summary>
    public static void Configure(string? filePath, bool console = true)
    {
        lock (Gate)
        {
            file?.Dispose();
            file = null;
            echoToConsole = console;
            if (filePath == null) return;
            try
            {
                Directory.CreateDirectory(Path.GetDirectoryName(Path.GetFullPath(filePath))!);
                file = new StreamWriter(new FileStream(filePath, FileMode.Append, FileAccess.Write, FileShare.Read)) { AutoFlush = true };
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                Console.Error.WriteLine("log: cannot write " + filePath + ": " + e.Message);
            }
        }
    }

    public static void Debug(string text)
    {
        captured?.Add(text);
        lock (Gate)
        {
            if (echoToConsole) Console.WriteLine(text);
            file?.WriteLine(text);
        }
    }

    /// <summary>Collects every line logged on the calling thread from now on (for tests).</summary>
    public static List<string> CaptureOnThisThread()
    {
        captured = new List<string>();
        return captured;
    }

    public static void StopCapture() => captured = null;
}
