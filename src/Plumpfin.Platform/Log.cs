namespace Plumpfin.Platform;

/// <summary>The debug log: console plus log.txt in the data folder.</summary>
public static class Log
{
    private static readonly object Gate = new();
    private static StreamWriter? file;
    private static string? fileName;
    private static bool echoToConsole = true;

    [ThreadStatic] private static List<string>? captured;

    /// <summary>Sends the log to a file (null: console only). Called once by the program.</summary>
    public static void Configure(string? filePath, bool console = true)
    {
        lock (Gate)
        {
            try { file?.Dispose(); }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException) { } // its last lines could not be written: nothing to do now
            file = null;
            fileName = filePath;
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
            if (echoToConsole)
            {
                try { Console.WriteLine(text); }
                catch (IOException) { echoToConsole = false; } // a closed console is no reason to stop the game
            }
            if (file == null) return;
            try { file.WriteLine(text); }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException or ObjectDisposedException)
            {
                // the log must never take the game down (a full disk): drop the file, say so once
                var broken = file;
                file = null;
                try { broken.Dispose(); }
                catch (Exception x) when (x is IOException or UnauthorizedAccessException) { }
                try { Console.Error.WriteLine("log: cannot write " + fileName + " any more (" + e.Message + "); logging to the console only"); }
                catch (IOException) { }
            }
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
