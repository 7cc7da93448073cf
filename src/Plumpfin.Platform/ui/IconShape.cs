using System.Numerics;

namespace Plumpfin.Platform.Ui;

/// <summary>
/// One shape of a drawn icon, in a unit square (0..1, origin top-left, y down) that the window fits into the
/// image. Angles are degrees clockwise from twelve o'clock. <see cref="Tone"/> shades the image's colour:
/// below 1 darker, above 1 toward white (2 is white); <see cref="Opacity"/> scales its alpha.
/// </summary>
public sealed record IconShape(IconShapeKind Kind, Vector2 A, Vector2 B, float R0, float R1, float Start, float End, Vector2[]? Points, float Tone, float Opacity)
{
    public static IconShape Circle(float x, float y, float r, float tone = 1f, float opacity = 1f) =>
        new(IconShapeKind.Circle, new Vector2(x, y), default, r, r, 0, 360, null, tone, opacity);

    /// <summary>A ring between two radii; an arc where it runs from <paramref name="start"/> to <paramref name="end"/> degrees.</summary>
    public static IconShape Ring(float x, float y, float inner, float outer, float start = 0, float end = 360, float tone = 1f, float opacity = 1f) =>
        new(IconShapeKind.Ring, new Vector2(x, y), default, inner, outer, start, end, null, tone, opacity);

    /// <summary>A pie slice (a ring with no hole).</summary>
    public static IconShape Sector(float x, float y, float r, float start, float end, float tone = 1f, float opacity = 1f) =>
        Ring(x, y, 0, r, start, end, tone, opacity);

    public static IconShape Rect(float x, float y, float w, float h, float radius = 0, float tone = 1f, float opacity = 1f) =>
        new(IconShapeKind.RoundedRect, new Vector2(x, y), new Vector2(w, h), radius, radius, 0, 0, null, tone, opacity);

    /// <summary>A filled polygon drawn as a fan from its first point, so that point must see every edge (convex, or a star from its centre).</summary>
    public static IconShape Polygon(float tone, params Vector2[] points) =>
        new(IconShapeKind.Polygon, default, default, 0, 0, 0, 0, points, tone, 1f);

    public static IconShape Polygon(params Vector2[] points) => Polygon(1f, points);

    /// <summary>A thick line with round ends.</summary>
    public static IconShape Line(float x0, float y0, float x1, float y1, float thickness, float tone = 1f, float opacity = 1f) =>
        new(IconShapeKind.Line, new Vector2(x0, y0), new Vector2(x1, y1), thickness, thickness, 0, 0, null, tone, opacity);

    /// <summary>A regular star with its points on <paramref name="outer"/> and its notches on <paramref name="inner"/>.</summary>
    public static IconShape Star(float x, float y, float outer, float inner, int points = 5, float tone = 1f)
    {
        var p = new Vector2[points * 2 + 2];
        p[0] = new Vector2(x, y);
        for (int i = 0; i <= points * 2; i++)
        {
            float r = i % 2 == 0 ? outer : inner;
            float a = -MathF.PI / 2 + i * MathF.PI / points;
            p[i + 1] = new Vector2(x + StableMath.Cos(a) * r, y + StableMath.Sin(a) * r);
        }
        return Polygon(tone, p);
    }
}
