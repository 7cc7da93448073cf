using Plumpfin.Platform;
using Plumpfin.Platform.SceneGraph;

namespace Plumpfin.Tests;

/// <summary>
/// Collects the lines logged to the current scene's log until disposed. With no current scene it makes a quiet one
/// for the purpose, so work done outside any scene (loading pieces, settings, preferences) is caught too.
/// </summary>
public sealed class LogCapture : IDisposable
{
    private readonly LogSink sink;
    private readonly Scene? own;
    private readonly Action<string> add;

    public LogCapture()
    {
        if (Scene.Current is { IsDisposed: false } current) sink = current.Log;
        else
        {
            own = new Scene(log: new LogSink(console: false));
            sink = own.Log;
        }
        add = Lines.Add;
        sink.Written += add;
    }

    public List<string> Lines { get; } = new();

    public void Dispose()
    {
        sink.Written -= add;
        own?.Dispose();
    }
}
