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
    public static bool Find(UiSystem ui, Matrix3x2 toWindow, float minArea, out UiRect covered) =>
        Find(ui, toWindow, minArea, out covered, out _);

    /// <inheritdoc cref="Find(UiSystem, Matrix3x2, float, out UiRect)"/>
    /// <param name="index">The panel's place in the draw list: what comes before it is painted over inside <paramref name="covered"/>.</param>
    public static bool Find(UiSystem ui, Matrix3x2 toWindow, float minArea, out UiRect covered, out int index)
    {
        covered = default;
        index = -1;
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
            var a = StableMath.Transform(new Vector2(r.X + inset, r.Y + inset), m);
            var b = StableMath.Transform(new Vector2(r.Right - inset, r.Bottom - inset), m);
            float x0 = MathF.Min(a.X, b.X) + 4f, x1 = MathF.Max(a.X, b.X) - 4f;
            float y0 = MathF.Min(a.Y, b.Y) + 4f, y1 = MathF.Max(a.Y, b.Y) - 4f;
            if (x1 <= x0 || y1 <= y0) continue;
            float area = (x1 - x0) * (y1 - y0);
            if (area <= best) continue;
            best = area;
            covered = new UiRect(x0, y0, x1 - x0, y1 - y0);
            index = i;
        }
        return covered.W > 0f;
    }

    /// <summary>
    /// Whether all <paramref name="e"/> paints lies inside <paramref name="covered"/> (window space, under
    /// <paramref name="toWindow"/>): a text's glyphs, outline and shadow may stand out of its box by part of its size.
    /// </summary>
    public static bool Hides(UiRect covered, UiElement e, Matrix3x2 toWindow)
    {
        var r = e.LocalRect;
        float grow = e switch
        {
            UiText t => t.LaidOutSize * 0.6f + t.OutlineWidth,
            UiImage img => img.BorderWidth + 1f,
            _ => 1f,
        };
        var m = e.WorldMatrix * toWindow;
        float x0 = float.MaxValue, y0 = float.MaxValue, x1 = float.MinValue, y1 = float.MinValue;
        for (int k = 0; k < 4; k++)
        {
            var p = StableMath.Transform(new Vector2((k & 1) == 0 ? r.X - grow : r.Right + grow, (k & 2) == 0 ? r.Y - grow : r.Bottom + grow), m);
            x0 = MathF.Min(x0, p.X); x1 = MathF.Max(x1, p.X);
            y0 = MathF.Min(y0, p.Y); y1 = MathF.Max(y1, p.Y);
        }
        return x0 >= covered.X && y0 >= covered.Y && x1 <= covered.Right && y1 <= covered.Bottom;
    }

    /// <summary>
    /// <paramref name="rect"/> less <paramref name="hole"/>, as at most four rectangles (bands above and below, then
    /// the sides) written to <paramref name="pieces"/>; returns how many.
    /// </summary>
    public static int Around(UiRect rect, UiRect hole, Span<UiRect> pieces)
    {
        float x0 = MathF.Max(rect.X, hole.X), x1 = MathF.Min(rect.Right, hole.Right);
        float y0 = MathF.Max(rect.Y, hole.Y), y1 = MathF.Min(rect.Bottom, hole.Bottom);
        if (x1 <= x0 || y1 <= y0)
        {
            pieces[0] = rect;
            return 1;
        }
        int n = 0;
        if (y0 > rect.Y) pieces[n++] = new UiRect(rect.X, rect.Y, rect.W, y0 - rect.Y);
        if (y1 < rect.Bottom) pieces[n++] = new UiRect(rect.X, y1, rect.W, rect.Bottom - y1);
        if (x0 > rect.X) pieces[n++] = new UiRect(rect.X, y0, x0 - rect.X, y1 - y0);
        if (x1 < rect.Right) pieces[n++] = new UiRect(x1, y0, rect.Right - x1, y1 - y0);
        return n;
    }
}
