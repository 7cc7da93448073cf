using Raylib_cs;

namespace Plumpfin.Desktop;

/// <summary>The open window and the renderer that owns its drawing resources; disposing closes both.</summary>
internal sealed class GameWindow : IDisposable
{
    public GameWindow(Renderer renderer, double frameSeconds)
    {
        Renderer = renderer;
        FrameSeconds = frameSeconds;
    }

    public Renderer Renderer { get; }

    /// <summary>The shortest time a frame takes: one refresh of the display, or 0 when the frames run uncapped.</summary>
    public double FrameSeconds { get; }

    public void Dispose()
    {
        Renderer.Dispose();
        Raylib.CloseWindow();
    }
}
