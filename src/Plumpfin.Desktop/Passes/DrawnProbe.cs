using System.Numerics;
using Plumpfin.Platform.Rendering;

namespace Plumpfin.Desktop.Passes;

/// <summary>
/// Follows one renderer as it is drawn, for the frame timings: how far its drawn position moved on the screen
/// since the frame before, both positions seen through this frame's view, so the camera following it does not
/// hide a frame in which it stood still against the level.
/// </summary>
internal sealed class DrawnProbe
{
    private Vector3 last;
    private bool hasLast;

    /// <summary>The renderer to follow, or null.</summary>
    public MeshRenderer? Target { get; set; }

    /// <summary>Pixels its drawn position moved in the last frame drawn; NaN when it was not drawn then or the frame before.</summary>
    public float StepPixels { get; private set; } = float.NaN;

    /// <summary>Reads where the target is drawn in this frame (inside the 3D pass, whose pose is the drawn one).</summary>
    public void Sample(ViewVolume view, int w, int h)
    {
        StepPixels = float.NaN;
        if (Target == null)
        {
            hasLast = false;
            return;
        }
        var m = Target.WorldMatrix;
        var now = new Vector3(m.M41, m.M42, m.M43);
        if (hasLast && view.ToPixel(now, w, h) is { } a && view.ToPixel(last, w, h) is { } b)
            StepPixels = Vector2.Distance(a, b);
        last = now;
        hasLast = true;
    }

    /// <summary>A frame without a 3D pass breaks the trail.</summary>
    public void Skip()
    {
        StepPixels = float.NaN;
        hasLast = false;
    }
}
