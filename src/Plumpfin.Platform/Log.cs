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
