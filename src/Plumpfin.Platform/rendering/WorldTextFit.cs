using System.Numerics;

namespace Plumpfin.Platform.Rendering;

/// <summary>
/// Keeps a text standing in the world readable on screen: shrunk to fit the window's width, never cut by its
/// sides or bottom and never under the band at the top that belongs to the score. A text whose anchor has left
/// the free area slides along its edge and fades out, so texts far off screen do not pile up at the edges.
/// </summary>
public static class WorldTextFit
{
    /// <summary>
    /// <paramref name="centre"/> in pixels from the top-left, <paramref name="size"/> the text's measured pixel size at
    /// letter height <paramref name="height"/>; all three are adjusted. <paramref name="topClear"/>: the pixels at the
    /// top kept clear. Returns the opacity to draw it with (0 to 1).
    /// </summary>
    public static float Fit(ref Vector2 centre, ref Vector2 size, ref float height, Vector2 screen, float topClear, float margin)
    {
        float room = screen.X - 2f * margin;
        if (size.X > room && size.X > 0f)
        {
            float k = room / size.X;
            size *= k;
            height *= k;
        }
        var wanted = centre;
        float top = topClear + margin + size.Y * 0.5f;
        float bottom = screen.Y - margin - size.Y * 0.5f;
        centre.X = Math.Clamp(centre.X, margin + size.X * 0.5f, MathF.Max(margin + size.X * 0.5f, screen.X - margin - size.X * 0.5f));
        centre.Y = Math.Clamp(centre.Y, top, MathF.Max(top, bottom));
        // pushed by more than its own height (or a tenth of the width across): gone
        float across = MathF.Max(0f, MathF.Max(-wanted.X, wanted.X - screen.X)) / MathF.Max(1f, 0.1f * screen.X);
        float along = MathF.Abs(wanted.Y - centre.Y) / MathF.Max(1f, size.Y);
        return Math.Clamp(1f - MathF.Max(across, along), 0f, 1f);
    }
}
