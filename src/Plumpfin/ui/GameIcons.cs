/*
 * Builds vector icons as lists of shapes in a unit square, with y running downwards, and hands
 * them to UiIcons under string names. Register is the entry point and does its work once. It
 * passes builders to Glyph, which runs each one with different ink and cut tones for the plain
 * icon and for the button. Ice, the two fingers, the spinner and the underline skip Glyph, so they
 * have no button version. Builders depend on list order: a later shape covers an earlier one, so
 * details and slashes are added after the body they mark.
 */
using System.Numerics;
using Plumpfin.Platform;
using Plumpfin.Platform.Ui;

namespace Plumpfin.Ui;

/// <summary>
/// The game's drawn icons. Each glyph is built from two tones: ink (the shape) and cut (details carved out of
/// it). A plain icon inks in the image's colour; a button icon ("gearButton") sits white on a round plate of the
/// image's colour with its details cut in the plate's colour.
/// </summary>
public static class GameIcons
{
    public const string ButtonSuffix = "Button";
    /// <summary>
    /// The ink tone for glyphs on a button. Tone 1 is the image's own colour, so a glyph inked at 1
    /// would vanish into its plate.
    /// </summary>
    private const float White = 2f;

    /// <summary>
    /// Goes from 0 to 1 on the first Register call, before any icon is built, and is not set back.
    /// </summary>
    private static int registered;

    /// <summary>Registers every icon once per process (idempotent, thread-safe).</summary>
    public static void Register()
    {
        if (Interlocked.Exchange(ref registered, 1) == 1) return;
        Glyph("gear", Gear);
        Glyph("trophy", Trophy);
        Glyph("cart", Cart);
        Glyph("calendar", Calendar);
        Glyph("speaker", (ink, cut) => Speaker(ink, cut, on: true));
        Glyph("speakerOff", (ink, cut) => Speaker(ink, cut, on: false));
        Glyph("note", (ink, cut) => Note(ink, cut, on: true));
        Glyph("noteOff", (ink, cut) => Note(ink, cut, on: false));
        Glyph("vibration", (ink, cut) => Vibration(ink, cut, on: true));
        Glyph("vibrationOff", (ink, cut) => Vibration(ink, cut, on: false));
        Glyph("pause", Pause);
        Glyph("play", Play);
        Glyph("close", Close);
        // Guarded like the plain glyphs, so an "ice" already known to UiIcons is kept; the four
        // registrations after it are made without asking.
        if (!UiIcons.Has("ice")) UiIcons.Register("ice", Ice());
        UiIcons.Register("fingerUp", Finger(pressed: false));
        UiIcons.Register("fingerDown", Finger(pressed: true));
        UiIcons.Register("spinner", Spinner());
        // The corner radius 0.3 is half the bar's height of 0.6, so both ends come out fully
        // round.
        UiIcons.Register("underline", IconShape.Rect(0f, 0.2f, 1f, 0.6f, 0.3f));
    }

    /// <summary>The button version of a glyph's name.</summary>
    public static string Button(string glyph) => glyph + ButtonSuffix;

    // the platform's own plain icons of the same name stay as they are
    private static void Glyph(string name, Func<float, float, IconShape[]> build, bool plain = true)
    {
        // A plain icon inks at 1 and cuts at 0.62, a darker shade of the same colour. Only this
        // half depends on Has; the button version below is registered either way.
        if (plain && !UiIcons.Has(name)) UiIcons.Register(name, build(1f, 0.62f));
        var glyph = build(White, 1f);
        // Back to front: a darker disc set 0.035 lower, which shows as a lip under the plate and
        // just reaches the bottom edge (0.535 + 0.465 = 1), then the plate at tone 1, then a
        // lighter rim. The glyph must follow, or the plate would hide it.
        var shapes = new List<IconShape>
        {
            IconShape.Circle(0.5f, 0.535f, 0.465f, tone: 0.68f),
            IconShape.Circle(0.5f, 0.5f, 0.465f),
            IconShape.Ring(0.5f, 0.5f, 0.41f, 0.465f, tone: 1.14f),
        };
        foreach (var s in glyph) shapes.Add(Scaled(s, 0.58f));
        UiIcons.Register(Button(name), shapes.ToArray());
    }

    /// <summary>A shape shrunk about the icon's centre.</summary>
    private static IconShape Scaled(IconShape s, float k)
    {
        // Moves a point towards the centre: with k = 0.58, x = 0.14 becomes 0.5 - 0.36 * 0.58 =
        // 0.291. Use it for positions only; lengths and radii are just multiplied. That is why B
        // goes through P for a line, where it is the end point, but is only scaled for a
        // rectangle, where it is the size. Kinds that reach the last arm keep B as it is.
        Vector2 P(Vector2 p) => new Vector2(0.5f) + (p - new Vector2(0.5f)) * k;
        return s.Kind switch
        {
            IconShapeKind.RoundedRect => s with { A = P(s.A), B = s.B * k, R0 = s.R0 * k, R1 = s.R1 * k },
            IconShapeKind.Line => s with { A = P(s.A), B = P(s.B), R0 = s.R0 * k, R1 = s.R1 * k },
            IconShapeKind.Polygon => s with { Points = Array.ConvertAll(s.Points!, p => P(p)) },
            _ => s with { A = P(s.A), R0 = s.R0 * k, R1 = s.R1 * k },
        };
    }

    private static IconShape[] Gear(float ink, float cut)
    {
        var shapes = new List<IconShape>();
        // Eight teeth, 45 degrees apart, the first pointing up. For i = 2 the direction is (1, 0),
        // so the tooth runs from x = 0.8 to 0.9. Teeth start at radius 0.3, inside the ring's
        // outer 0.34, so no gap shows between them. The hole is the ring's open middle, so cut is
        // not needed.
        for (int i = 0; i < 8; i++)
        {
            float a = i * MathF.PI / 4f;
            var d = new Vector2(StableMath.Sin(a), -StableMath.Cos(a));
            var p0 = new Vector2(0.5f) + d * 0.3f;
            var p1 = new Vector2(0.5f) + d * 0.4f;
            shapes.Add(IconShape.Line(p0.X, p0.Y, p1.X, p1.Y, 0.15f, ink));
        }
        shapes.Add(IconShape.Ring(0.5f, 0.5f, 0.13f, 0.34f, tone: ink));
        return shapes.ToArray();
    }

    /// <summary>
    /// The star comes last because it is cut out of the cup; any ink shape after it could cover it.
    /// </summary>
    private static IconShape[] Trophy(float ink, float cut) =>
    [
        IconShape.Ring(0.26f, 0.33f, 0.07f, 0.13f, 180f, 360f, ink),
        IconShape.Ring(0.74f, 0.33f, 0.07f, 0.13f, 0f, 180f, ink),
        IconShape.Polygon(ink, new(0.25f, 0.16f), new(0.75f, 0.16f), new(0.68f, 0.46f), new(0.32f, 0.46f)),
        IconShape.Circle(0.5f, 0.43f, 0.19f, ink),
        IconShape.Rect(0.445f, 0.58f, 0.11f, 0.16f, 0f, ink),
        IconShape.Rect(0.3f, 0.72f, 0.4f, 0.12f, 0.04f, ink),
        IconShape.Star(0.5f, 0.37f, 0.12f, 0.05f, 5, cut),
    ];

    // a page of the calendar with its rings on top and a grid of days, today's filled
    private static IconShape[] Calendar(float ink, float cut)
    {
        var shapes = new List<IconShape>
        {
            IconShape.Rect(0.14f, 0.2f, 0.72f, 0.66f, 0.08f, ink),
            IconShape.Rect(0.14f, 0.34f, 0.72f, 0.05f, 0f, cut),
            IconShape.Line(0.33f, 0.1f, 0.33f, 0.27f, 0.08f, ink),
            IconShape.Line(0.67f, 0.1f, 0.67f, 0.27f, 0.08f, ink),
        };
        // Day cells are cut out of the page, and skipping row 1, column 1 leaves plain ink there,
        // which reads as the filled day. The grid spans x 0.24 to 0.75 and y 0.45 to 0.79, inside
        // the page; a wider step or another row has to stay within 0.86.
        for (int row = 0; row < 3; row++)
            for (int col = 0; col < 3; col++)
                if (row != 1 || col != 1) shapes.Add(IconShape.Rect(0.24f + col * 0.19f, 0.45f + row * 0.13f, 0.13f, 0.08f, 0.02f, cut));
        return shapes.ToArray();
    }

    /// <summary>
    /// The three cut bars must follow the basket they are carved from. The rail at y = 0.64 is 0.06
    /// thick, so its top at 0.61 leaves a thin gap below the basket's edge at 0.58.
    /// </summary>
    private static IconShape[] Cart(float ink, float cut) =>
    [
        IconShape.Line(0.08f, 0.2f, 0.2f, 0.24f, 0.07f, ink),
        IconShape.Line(0.2f, 0.24f, 0.3f, 0.62f, 0.07f, ink),
        IconShape.Polygon(ink, new(0.22f, 0.28f), new(0.88f, 0.28f), new(0.8f, 0.58f), new(0.3f, 0.58f)),
        IconShape.Line(0.3f, 0.64f, 0.8f, 0.64f, 0.06f, ink),
        IconShape.Line(0.43f, 0.34f, 0.45f, 0.52f, 0.045f, cut),
        IconShape.Line(0.56f, 0.34f, 0.56f, 0.52f, 0.045f, cut),
        IconShape.Line(0.69f, 0.34f, 0.67f, 0.52f, 0.045f, cut),
        IconShape.Circle(0.37f, 0.78f, 0.075f, ink),
        IconShape.Circle(0.72f, 0.78f, 0.075f, ink),
    ];

    private static IconShape[] Speaker(float ink, float cut, bool on)
    {
        var shapes = new List<IconShape>
        {
            IconShape.Rect(0.12f, 0.37f, 0.18f, 0.26f, 0.04f, ink),
            IconShape.Polygon(ink, new(0.26f, 0.37f), new(0.5f, 0.17f), new(0.5f, 0.83f), new(0.26f, 0.63f)),
        };
        // Ring angles are in degrees clockwise from the top, so both arcs centre on 90, to the
        // right of the cone. When off, a cross takes the arcs' place instead of a Slash across the
        // whole glyph.
        if (on)
        {
            shapes.Add(IconShape.Ring(0.5f, 0.5f, 0.13f, 0.2f, 50f, 130f, ink));
            shapes.Add(IconShape.Ring(0.5f, 0.5f, 0.27f, 0.34f, 45f, 135f, ink));
        }
        else
        {
            shapes.Add(IconShape.Line(0.62f, 0.37f, 0.86f, 0.63f, 0.08f, ink));
            shapes.Add(IconShape.Line(0.86f, 0.37f, 0.62f, 0.63f, 0.08f, ink));
        }
        return shapes.ToArray();
    }

    private static IconShape[] Note(float ink, float cut, bool on)
    {
        var shapes = new List<IconShape>
        {
            IconShape.Circle(0.32f, 0.72f, 0.12f, ink),
            IconShape.Circle(0.72f, 0.64f, 0.12f, ink),
            IconShape.Line(0.42f, 0.72f, 0.42f, 0.24f, 0.075f, ink),
            IconShape.Line(0.82f, 0.64f, 0.82f, 0.16f, 0.075f, ink),
            IconShape.Polygon(ink, new(0.385f, 0.2f), new(0.855f, 0.12f), new(0.855f, 0.27f), new(0.385f, 0.35f)),
        };
        // Has to come after all the ink, since the slash's band must cut through heads, stems and
        // beam alike.
        if (!on) Slash(shapes, ink, cut);
        return shapes.ToArray();
    }

    private static IconShape[] Vibration(float ink, float cut, bool on)
    {
        var shapes = new List<IconShape>
        {
            IconShape.Rect(0.35f, 0.16f, 0.3f, 0.68f, 0.07f, ink),
            IconShape.Rect(0.395f, 0.24f, 0.21f, 0.46f, 0.02f, cut),
            IconShape.Circle(0.5f, 0.76f, 0.03f, cut),
        };
        // Draws one zigzag of four strokes on each side of the body, mirrored by the sign: x
        // swings between 0.25 and 0.17 on the left, 0.75 and 0.83 on the right.
        foreach (float side in new[] { -1f, 1f })
        {
            float x0 = 0.5f + side * 0.25f, x1 = 0.5f + side * 0.33f;
            shapes.Add(IconShape.Line(x0, 0.32f, x1, 0.41f, 0.05f, ink));
            shapes.Add(IconShape.Line(x1, 0.41f, x0, 0.5f, 0.05f, ink));
            shapes.Add(IconShape.Line(x0, 0.5f, x1, 0.59f, 0.05f, ink));
            shapes.Add(IconShape.Line(x1, 0.59f, x0, 0.68f, 0.05f, ink));
        }
        if (!on) Slash(shapes, ink, cut);
        return shapes.ToArray();
    }

    // a stroke through the glyph, parted from it by a band of the background
    private static void Slash(List<IconShape> shapes, float ink, float cut)
    {
        // The wide band goes first and the thinner stroke on top, leaving (0.2 - 0.085) / 2 =
        // 0.0575 of cut tone on either side. Swapped, the band would hide the stroke.
        shapes.Add(IconShape.Line(0.16f, 0.16f, 0.84f, 0.84f, 0.2f, cut));
        shapes.Add(IconShape.Line(0.16f, 0.16f, 0.84f, 0.84f, 0.085f, ink));
    }

    private static IconShape[] Pause(float ink, float cut) =>
    [
        IconShape.Rect(0.24f, 0.18f, 0.17f, 0.64f, 0.06f, ink),
        IconShape.Rect(0.59f, 0.18f, 0.17f, 0.64f, 0.06f, ink),
    ];

    /// <summary>
    /// The triangle's corners average x = 0.487, so its weight sits near the centre although its
    /// tip reaches further right than its back does left.
    /// </summary>
    private static IconShape[] Play(float ink, float cut) =>
        [IconShape.Polygon(ink, new(0.3f, 0.16f), new(0.3f, 0.84f), new(0.86f, 0.5f))];

    private static IconShape[] Close(float ink, float cut) =>
    [
        IconShape.Line(0.24f, 0.24f, 0.76f, 0.76f, 0.15f, ink),
        IconShape.Line(0.76f, 0.24f, 0.24f, 0.76f, 0.15f, ink),
    ];

    /// <summary>
    /// Layers from back to front: a dark outline, the body slightly smaller inside it, a lighter
    /// left half, a still lighter top facet that overlaps that half, and a white glint. The tones
    /// are fixed here, not passed in.
    /// </summary>
    private static IconShape[] Ice() =>
    [
        IconShape.Polygon(0.72f, new(0.5f, 0.06f), new(0.8f, 0.3f), new(0.8f, 0.7f), new(0.5f, 0.94f), new(0.2f, 0.7f), new(0.2f, 0.3f)),
        IconShape.Polygon(1f, new(0.5f, 0.12f), new(0.74f, 0.32f), new(0.74f, 0.68f), new(0.5f, 0.88f), new(0.26f, 0.68f), new(0.26f, 0.32f)),
        IconShape.Polygon(1.35f, new(0.5f, 0.12f), new(0.5f, 0.88f), new(0.26f, 0.68f), new(0.26f, 0.32f)),
        IconShape.Polygon(1.65f, new(0.5f, 0.12f), new(0.74f, 0.32f), new(0.5f, 0.42f), new(0.26f, 0.32f)),
        IconShape.Star(0.68f, 0.26f, 0.1f, 0.03f, 4, 2f),
    ];

    /// <summary>A pointing hand; pressed, it sits lower and rings spread from the fingertip.</summary>
    private static IconShape[] Finger(bool pressed)
    {
        float dy = pressed ? 0.08f : 0f;
        // The meaning of v depends on the kind: a line has two end points and a thickness, a
        // rectangle has x, y, width, height and corner radius, a circle has centre and radius. The
        // switch below reads them by index, and its last arm treats any other kind as a circle.
        var hand = new (IconShapeKind kind, float[] v)[]
        {
            (IconShapeKind.Line, [0.46f, 0.22f, 0.46f, 0.56f, 0.15f]),
            (IconShapeKind.Line, [0.34f, 0.66f, 0.24f, 0.52f, 0.12f]),
            (IconShapeKind.RoundedRect, [0.33f, 0.5f, 0.4f, 0.34f, 0.13f]),
            (IconShapeKind.Circle, [0.6f, 0.53f, 0.075f]),
            (IconShapeKind.Circle, [0.7f, 0.57f, 0.07f]),
        };
        var shapes = new List<IconShape>();
        // The rings are added first so the hand covers them. They stay centred at y = 0.22 while
        // dy moves the finger's upper end to 0.30.
        if (pressed)
        {
            shapes.Add(IconShape.Ring(0.46f, 0.22f, 0.12f, 0.15f, opacity: 0.7f));
            shapes.Add(IconShape.Ring(0.46f, 0.22f, 0.2f, 0.23f, opacity: 0.4f));
        }
        // a dark rim under the white hand, so it reads on the bright sky
        foreach (var (grow, tone) in new[] { (0.035f, 0.3f), (0f, 1f) })
        {
            foreach (var (kind, v) in hand)
            {
                // Widens a part by grow on each side: thickness and sizes gain it twice, radii
                // once, and a rectangle's corner moves back by it. The palm's x of 0.33 and width
                // of 0.4 become 0.295 and 0.47 in the rim pass. The whole rim is drawn before any
                // fill, otherwise one part's rim would cross its neighbour.
                shapes.Add(kind switch
                {
                    IconShapeKind.Line => IconShape.Line(v[0], v[1] + dy, v[2], v[3] + dy, v[4] + 2 * grow, tone),
                    IconShapeKind.RoundedRect => IconShape.Rect(v[0] - grow, v[1] + dy - grow, v[2] + 2 * grow, v[3] + 2 * grow, v[4] + grow, tone),
                    _ => IconShape.Circle(v[0], v[1] + dy, v[2] + grow, tone),
                });
            }
        }
        return shapes.ToArray();
    }

    private static IconShape[] Spinner()
    {
        var shapes = new IconShape[10];
        // Ten segments of 26 degrees, one every 30, leave 4-degree gaps; the last ends at 296, so
        // the circle stays open up to 360. Opacity climbs from 0.15 at i = 0 to 1 at i = 9, giving
        // a fading tail. The product with 0.85f comes before the division, which keeps it in
        // floating point.
        for (int i = 0; i < shapes.Length; i++)
        {
            float start = i * 30f;
            shapes[i] = IconShape.Ring(0.5f, 0.5f, 0.3f, 0.44f, start, start + 26f, opacity: 0.15f + 0.85f * i / (shapes.Length - 1));
        }
        return shapes;
    }
}
