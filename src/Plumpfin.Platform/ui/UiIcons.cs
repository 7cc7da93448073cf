/*
 * Keeps one process-wide table from icon name to shape list, which the static constructor fills
 * with the built-in drawings before a caller can reach it. Simple icons are spelled out there,
 * while those that need trigonometry or an on/off variant come from private helpers returning an
 * array. Both kinds go through Register, the same path game code takes, so a later registration
 * under a built-in name replaces it. Shapes are laid out in a unit square with y pointing down,
 * and later entries paint over earlier ones, so list order is part of each drawing.
 */
using System.Collections.Concurrent;
using System.Numerics;

namespace Plumpfin.Platform.Ui;

/// <summary>
/// The named icons an image can show (<see cref="UiImage.Sprite"/>): each a short list of shapes, painted in order by
/// the window. Game code adds its own with <see cref="Register"/>; names are case-sensitive.
/// </summary>
public static class UiIcons
{
    /// <summary>
    /// Concurrent, so registering and looking up may happen on different threads; entries are
    /// replaced but never removed.
    /// </summary>
    private static readonly ConcurrentDictionary<string, IconShape[]> Icons = new(StringComparer.Ordinal);

    static UiIcons()
    {
        Register("close",
            IconShape.Line(0.24f, 0.24f, 0.76f, 0.76f, 0.16f),
            IconShape.Line(0.76f, 0.24f, 0.24f, 0.76f, 0.16f));
        Register("play", IconShape.Polygon(new Vector2(0.3f, 0.16f), new Vector2(0.3f, 0.84f), new Vector2(0.86f, 0.5f)));
        // Rect takes left, top, width and height: the bars span 0.2 to 0.4 and 0.6 to 0.8, even
        // about the centre.
        Register("pause",
            IconShape.Rect(0.2f, 0.15f, 0.2f, 0.7f, 0.08f),
            IconShape.Rect(0.6f, 0.15f, 0.2f, 0.7f, 0.08f));
        Register("star", IconShape.Star(0.5f, 0.53f, 0.48f, 0.2f));
        // The second disc covers all but the outer 0.08 of the first (0.46 less 0.38), which
        // leaves a rim in the first one's tone.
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
        // The handles come first so the cup overlaps their ends. The half disc sits at y 0.28, the
        // bottom of the cup's rectangle (0.12 + 0.16), and its radius 0.27 is half the width 0.54,
        // so the two join without a step.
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
            float a = i * MathF.PI / 4, cos = StableMath.Cos(a), sin = StableMath.Sin(a);
            // Turns a point given relative to the centre by the angle, then moves it to (0.5,
            // 0.5). At i = 2 the cosine is 0 and the sine 1, so (-0.085, -0.46) lands on (0.96,
            // 0.415).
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
        // The else belongs to this test; both tests read the same flag, so off gives two crossing
        // strokes and on gives the two arcs.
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
        // Added last so that the stroke lies over the note.
        if (off) shapes.Add(IconShape.Line(0.12f, 0.12f, 0.88f, 0.88f, 0.08f));
        return shapes.ToArray();
    }

    /// <summary>An ice cube seen from above a corner: a hexagon of three shaded faces.</summary>
    private static IconShape[] Ice()
    {
        var v = new Vector2[6];
        for (int i = 0; i < 6; i++)
        {
            // Starts at the top and steps 60 degrees clockwise: v[0] is (0.5, 0.06) and v[3] is
            // (0.5, 0.94).
            float a = -MathF.PI / 2 + i * MathF.PI / 3;
            v[i] = new Vector2(0.5f + StableMath.Cos(a) * 0.44f, 0.5f + StableMath.Sin(a) * 0.44f);
        }
        var c = new Vector2(0.5f, 0.5f);
        // Each face is the centre plus three successive corners; neighbours share v[1], v[3] or
        // v[5], so the faces tile the hexagon without gaps.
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
        // A null or empty name throws before the table is touched.
        ArgumentException.ThrowIfNullOrEmpty(name);
        // Stores the array itself, so changing an array passed in also changes the icon.
        Icons[name] = shapes;
    }

    public static bool TryGet(string name, out IconShape[] shapes)
    {
        if (Icons.TryGetValue(name, out var s)) { shapes = s; return true; }
        // A miss yields an empty array, so callers can loop over the result without a null check.
        shapes = [];
        return false;
    }

    public static bool Has(string name) => Icons.ContainsKey(name);
}
