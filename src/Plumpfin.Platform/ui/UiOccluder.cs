using System.Numerics;

namespace Plumpfin.Platform.Ui;

/// <summary>
/// Finds the part of the window an opaque UI panel (a dialog's) will paint over, so the renderer can leave the 3D
/// behind it undrawn.
/// </summary>
public static class UiOccluder
{
    /// <summary>
    /// The largest opaque, unrotated plain rectangle in the UI's draw list, shrunk to what its rounded corners surely
    /// cover, in the space <paramref name="toWindow"/> maps the canvas to. False if none covers more than
    /// <paramref name="minArea"/>.
    /// </summary>
    public static bool Find(UiSystem ui, Matrix3x2 toWindow, float minArea, out UiRect covered)
    {
        covered = default;
        float best = minArea;
        var list = ui.DrawList;
        for (int i = 0; i < list.Count; i++)
        {
            if (list[i] is not UiImage img || img.Sprite != null || img.Fill != FillMethod.None || img.IsClipped) continue;
            if (img.DrawAlpha < 0.999f || img.Color.A * img.StateTint.A < 0.999f) continue;
            var m = img.WorldMatrix * toWindow;
            if (m.M12 != 0f || m.M21 != 0f) continue;
            var r = img.LocalRect;
            // a corner's arc passes through the rectangle inset by (1 - 1/sqrt 2) of its radius; a few pixels more so
            // the edge smoothing never reads what lies under it
            float inset = Math.Min(img.CornerRadius, Math.Min(r.W, r.H) / 2f) * 0.293f;
            var a = Vector2.Transform(new Vector2(r.X + inset, r.Y + inset), m);
            var b = Vector2.Transform(new Vector2(r.Right - inset, r.Bottom - inset), m);
            float x0 = MathF.Min(a.X, b.X) + 4f, x1 = MathF.Max(a.X, b.X) - 4f;
            float y0 = MathF.Min(a.Y, b.Y) + 4f, y1 = MathF.Max(a.Y, b.Y) - 4f;
            if (x1 <= x0 || y1 <= y0) continue;
            float area = (x1 - x0) * (y1 - y0);
            if (area <= best) continue;
            best = area;
            covered = new UiRect(x0, y0, x1 - x0, y1 - y0);
        }
        return covered.W > 0f;
    }
}
