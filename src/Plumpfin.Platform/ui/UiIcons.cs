using System.Collections.Concurrent;
using System.Numerics;

namespace Plumpfin.Platform.Ui;

public enum IconShapeKind : byte { Circle, Ring, RoundedRect, Polygon, Line }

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
            p[i + 1] = new Vector2(x + MathF.Cos(a) * r, y + MathF.Sin(a) * r);
        }
        return Polygon(tone, p);
    }
}

/// <summary>
/// The named icons an image can show (<see cref="UiImage.Sprite"/>): each a short list of shapes, painted in order by
/// the window. Game code adds its own with <see cref="Register"/>; names are case-sensitive.
/// </summary>
public static class UiIcons
{
    private static readonly ConcurrentDictionary<string, IconShape[]> Icons = new(StringComparer.Ordinal);

    static UiIcons()
    {
        Register("close",
            IconShape.Line(0.24f, 0.24f, 0.76f, 0.76f, 0.16f),
            IconShape.Line(0.76f, 0.24f, 0.24f, 0.76f, 0.16f));
        Register("play", IconShape.Polygon(new Vector2(0.3f, 0.16f), new Vector2(0.3f, 0.84f), new Vector2(0.86f, 0.5f)));
        Register("pause",
            IconShape.Rect(0.2f, 0.15f, 0.2f, 0.7f, 0.08f),
            IconShape.Rect(0.6f, 0.15f, 0.2f, 0.7f, 0.08f));
        Register("star", IconShape.Star(0.5f, 0.53f, 0.48f, 0.2f));
        Register("coin",
            IconShape.Circle(0.5f, 0.5f, 0.46f, tone: 0.78f),
            IconShape.Circle(0.5f, 0.5f, 0.38f),
            IconShape.Ring(0.5f, 0.5f, 0.26f, 0.31f, tone: 0.86f),
            IconShape.Rect(0.45f, 0.33f, 0.1f, 0.34f, 0.05f, tone: 0.8f),
            IconShape.Sector(0.5f, 0.5f, 0.38f, 290f, 340f, tone: 1.45f));
        Register("check",
            IconShape.Line(0.2f, 0.52f, 0.42f, 0.74f, 0.15f),
            IconShape.Line(0.42f, 0.74f, 0.82f, 0.28f, 0.15f));
        Register("gear", Gear());
        Register("trophy",
            IconShape.Ring(0.26f, 0.33f, 0.07f, 0.13f, 180, 360, tone: 0.75f),
            IconShape.Ring(0.74f, 0.33f, 0.07f, 0.13f, 0, 180, tone: 0.75f),
            IconShape.Rect(0.23f, 0.12f, 0.54f, 0.16f),
            IconShape.Sector(0.5f, 0.28f, 0.27f, 90, 270),
            IconShape.Rect(0.45f, 0.5f, 0.1f, 0.22f, tone: 0.75f),
            IconShape.Rect(0.28f, 0.7f, 0.44f, 0.14f, 0.04f),
            IconShape.Circle(0.4f, 0.24f, 0.05f, tone: 1.6f));
        Register("cart",
            IconShape.Line(0.08f, 0.2f, 0.18f, 0.2f, 0.07f),
            IconShape.Line(0.17f, 0.2f, 0.22f, 0.32f, 0.07f),
            IconShape.Polygon(new Vector2(0.22f, 0.3f), new Vector2(0.9f, 0.3f), new Vector2(0.82f, 0.62f), new Vector2(0.32f, 0.62f)),
            IconShape.Line(0.32f, 0.7f, 0.82f, 0.7f, 0.07f),
            IconShape.Circle(0.38f, 0.8f, 0.08f),
            IconShape.Circle(0.76f, 0.8f, 0.08f));
        Register("speaker", Speaker(off: false));
        Register("speaker-off", Speaker(off: true));
        Register("note", Note(off: false));
        Register("note-off", Note(off: true));
        Register("ice", Ice());
    }

    private static IconShape[] Gear()
    {
        var shapes = new List<IconShape>();
        for (int i = 0; i < 8; i++)
        {
            float a = i * MathF.PI / 4, cos = MathF.Cos(a), sin = MathF.Sin(a);
            Vector2 Corner(float x, float y) => new(0.5f + x * cos - y * sin, 0.5f + x * sin + y * cos);
            shapes.Add(IconShape.Polygon(Corner(-0.085f, -0.46f), Corner(0.085f, -0.46f), Corner(0.085f, 0.46f), Corner(-0.085f, 0.46f)));
        }
        shapes.Add(IconShape.Ring(0.5f, 0.5f, 0.13f, 0.34f));
        return shapes.ToArray();
    }

    private static IconShape[] Speaker(bool off)
    {
        var shapes = new List<IconShape>
        {
            IconShape.Rect(0.12f, 0.38f, 0.16f, 0.24f),
            IconShape.Polygon(new Vector2(0.26f, 0.38f), new Vector2(0.52f, 0.16f), new Vector2(0.52f, 0.84f), new Vector2(0.26f, 0.62f)),
        };
        if (off) shapes.Add(IconShape.Line(0.62f, 0.36f, 0.88f, 0.64f, 0.08f));
        if (off) shapes.Add(IconShape.Line(0.88f, 0.36f, 0.62f, 0.64f, 0.08f));
        else
        {
            shapes.Add(IconShape.Ring(0.52f, 0.5f, 0.14f, 0.2f, 45, 135));
            shapes.Add(IconShape.Ring(0.52f, 0.5f, 0.27f, 0.33f, 45, 135));
        }
        return shapes.ToArray();
    }

    private static IconShape[] Note(bool off)
    {
        var shapes = new List<IconShape>
        {
            IconShape.Circle(0.28f, 0.74f, 0.115f),
            IconShape.Circle(0.72f, 0.66f, 0.115f),
            IconShape.Rect(0.34f, 0.2f, 0.08f, 0.54f),
            IconShape.Rect(0.78f, 0.12f, 0.08f, 0.54f),
            IconShape.Polygon(new Vector2(0.34f, 0.2f), new Vector2(0.86f, 0.12f), new Vector2(0.86f, 0.26f), new Vector2(0.34f, 0.34f)),
        };
        if (off) shapes.Add(IconShape.Line(0.12f, 0.12f, 0.88f, 0.88f, 0.08f));
        return shapes.ToArray();
    }

    /// <summary>An ice cube seen from above a corner: a hexagon of three shaded faces.</summary>
    private static IconShape[] Ice()
    {
        var v = new Vector2[6];
        for (int i = 0; i < 6; i++)
        {
            float a = -MathF.PI / 2 + i * MathF.PI / 3;
            v[i] = new Vector2(0.5f + MathF.Cos(a) * 0.44f, 0.5f + MathF.Sin(a) * 0.44f);
        }
        var c = new Vector2(0.5f, 0.5f);
        return
        [
            IconShape.Polygon(1.45f, c, v[5], v[0], v[1]),
            IconShape.Polygon(0.8f, c, v[1], v[2], v[3]),
            IconShape.Polygon(1f, c, v[3], v[4], v[5]),
            IconShape.Circle(0.412f, 0.258f, 0.04f, tone: 2f, opacity: 0.8f),
        ];
    }

    /// <summary>Adds or replaces the icon <paramref name="name"/>.</summary>
    public static void Register(string name, params IconShape[] shapes)
    {
        ArgumentException.ThrowIfNullOrEmpty(name);
        Icons[name] = shapes;
    }

    public static bool TryGet(string name, out IconShape[] shapes)
    {
        if (Icons.TryGetValue(name, out var s)) { shapes = s; return true; }
        shapes = [];
        return false;
    }

    public static bool Has(string name) => Icons.ContainsKey(name);
}
