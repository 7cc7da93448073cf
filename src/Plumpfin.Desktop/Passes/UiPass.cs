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

/// <summary>
/// The opaque UI panel that hides part of this frame's 3D pass, if there is one: its sure rectangle in window
/// pixels and its place among the canvas's elements (what lies under it is not painted either).
/// </summary>
internal readonly record struct UiCover(bool Any, UiRect Rect, int Coverer)
{
    /// <summary>
    /// Lays the UI out again after the late step, so what moved this frame is drawn where it now is, and finds a
    /// panel covering at least a fortieth of the window (a dialog, or in play the ad banner).
    /// </summary>
    public static UiCover Find(Scene scene, CanvasFit fit, int w, int h)
    {
        scene.Ui.Refresh();
        bool any = UiOccluder.Find(scene.Ui, fit.Matrix, (float)w * h / 40f, out var covered, out int coverer);
        return new UiCover(any, covered, coverer);
    }
}
