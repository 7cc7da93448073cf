using System.Numerics;
using Plumpfin.Platform.Rendering;
using Plumpfin.Platform.Ui;

namespace Plumpfin.Desktop.Passes;

/// <summary>
/// Texts standing in the world (score pops, labels), far first, drawn over the 3D pass at the window's own
/// resolution: sized by their distance, kept clear of the score's band at the top and faded at the edges.
/// </summary>
internal static class WorldTextPass
{
    /// <summary>Draws the texts seen through <paramref name="view"/>, the camera as the 3D pass drew it.</summary>
    public static void Draw(DrawLists lists, Camera cam, ViewVolume view, TextDrawer text, int w, int h)
    {
        int count = lists.WorldTextCount;
        if (count == 0 || !cam.DrawWorldTexts) return;
        var items = lists.WorldTexts;
        var camPos = view.Position;
        for (int i = 0; i < count; i++)
            items[i].Depth = Vector3.DistanceSquared(camPos, items[i].Item.Transform.Position);
        items.AsSpan(0, count).Sort(DepthItem<WorldText>.FarFirst);

        float tanHalf = MathF.Tan(cam.DrawnFieldOfView * 0.5f * MathF.PI / 180f);
        // the score's band lies in the letterboxed portrait canvas
        var fit = CanvasFit.For(w, h);
        float topClear = fit.OffsetY + cam.TextTopBand * Canvas.Height * fit.Scale;
        for (int i = 0; i < count; i++)
        {
            var wt = items[i].Item;
            var at = wt.Transform.Position;
            float z = Vector3.Dot(at - view.Position, view.Forward);
            if (z <= cam.Near || view.ToPixel(at, w, h) is not { } centre) continue;
            float pixelsPerUnit = h / (2f * z * tanHalf);
            float size = wt.Size * pixelsPerUnit * wt.Transform.LossyScale.Y;
            if (size < 2f) continue;
            if (wt.MaxScreenHeight > 0f) size = MathF.Min(size, wt.MaxScreenHeight * h);
            var measured = text.Measure(wt.Text, size);
            float alpha = WorldTextFit.Fit(ref centre, ref measured, ref size, new Vector2(w, h), topClear, h * 0.015f) * wt.Color.A;
            if (alpha <= 0.01f) continue;
            // the outline fades faster than the fill, so a fading text keeps its colour instead of going muddy
            float outline = wt.OutlineColor.A * alpha * alpha;
            text.DrawOutlined(wt.Text, centre.X, centre.Y - measured.Y * 0.5f, size, 0.5f,
                Colors.ToRl(wt.Color.WithAlpha(alpha)), Colors.ToRl(wt.OutlineColor.WithAlpha(outline)), wt.OutlineWidth);
        }
    }
}
