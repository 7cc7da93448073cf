using Plumpfin.Platform;
using Plumpfin.Platform.SceneGraph;
using Raylib_cs;

namespace Plumpfin.Desktop;

/// <summary>"--empty-frames": a frame cleared and shown, nothing drawn; the floor the draw times stand on.</summary>
internal sealed class EmptyFrames : IFrameRenderer
{
    public void Draw(Scene scene)
    {
        Raylib.BeginDrawing();
        Raylib.ClearBackground(Raylib_cs.Color.SkyBlue);
        Raylib.EndDrawing();
    }
}
