using Plumpfin.Platform.SceneGraph;

namespace Plumpfin.Platform;

/// <summary>The debug log: a line goes to the current scene's <see cref="LogSink"/>, or to the console outside any scene.</summary>
public static class Log
{
    private static readonly LogSink ConsoleOnly = new();

    public static void Debug(string text) => (Scene.Current?.Log ?? ConsoleOnly).Write(text);

    /// <summary>A line put together in a buffer, for frames that must not allocate: no string is made unless something listens for lines.</summary>
    public static void Debug(ReadOnlySpan<char> text) => (Scene.Current?.Log ?? ConsoleOnly).Write(text);
}

/// <summary>Where one scene's log lines go: the console (unless muted) and, when given, a file (log.txt in the data folder).</summary>
public sealed class LogSink : IDisposable
{
    private readonly object gate = new();
    private readonly string? fileName;
    private StreamWriter? file;
    private bool echoToConsole;

    public LogSink(string? filePath = null, bool console = true)
    {
        echoToConsole = console;
        fileName = filePath;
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

    public bool EchoToConsole
    {
        get { lock (gate) return echoToConsole; }
        set { lock (gate) echoToConsole = value; }
    }

    /// <summary>Raised with every line written, on the thread that wrote it (an in-game console, a test).</summary>
    public event Action<string>? Written;

    public void Write(string text)
    {
        Written?.Invoke(text);
        Emit(text);
    }

    public void Write(ReadOnlySpan<char> text)
    {
        Written?.Invoke(text.ToString());
        Emit(text);
    }

    private void Emit(ReadOnlySpan<char> text)
    {
        lock (gate)
        {
            if (echoToConsole)
            {
                try { Console.Out.WriteLine(text); }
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

    public void Dispose()
    {
        lock (gate)
        {
            try { file?.Dispose(); }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException) { } // its last lines could not be written: nothing to do now
            file = null;
        }
    }
}
