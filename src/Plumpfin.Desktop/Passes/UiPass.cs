using Plumpfin.Platform.SceneGraph;
using Plumpfin.Platform.Ui;
using Raylib_cs;

namespace Plumpfin.Desktop.Passes;

/// <summary>The UI canvas over everything, at the window's resolution, and the bars above and below the portrait canvas.</summary>
internal sealed class UiPass : IDisposable
{
    private readonly UiPainter painter;

    public UiPass(TextDrawer text) => painter = new UiPainter(text);

    public void Draw(Scene scene, CanvasFit fit, in UiCover cover, SkyPass sky, int w, int h)
    {
        painter.Draw(scene.Ui, fit, cover.Rect, cover.Coverer);
        DrawLetterbox(fit, sky, w, h);
    }

    /// <summary>
    /// The bars above and below the portrait canvas in a window taller than it, in a darker tint of the sky. A wider
    /// window gets none: the world carries on at its sides.
    /// </summary>
    private static void DrawLetterbox(CanvasFit fit, SkyPass sky, int w, int h)
    {
        int oy = (int)MathF.Floor(fit.OffsetY);
        if (oy <= 0) return;
        Raylib.DrawRectangle(0, 0, w, oy, Colors.ToRl(sky.Top.Scaled(0.5f)));
        Raylib.DrawRectangle(0, h - oy, w, oy + 1, Colors.ToRl(sky.Bottom.Scaled(0.5f)));
    }

    public void Dispose() => painter.Dispose();
}
