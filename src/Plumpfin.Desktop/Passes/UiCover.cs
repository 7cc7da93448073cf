using Plumpfin.Platform.SceneGraph;
using Plumpfin.Platform.Ui;

namespace Plumpfin.Desktop.Passes;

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
