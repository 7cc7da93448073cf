/*
 * Paint walks the output picture pixel by pixel and asks Sample for the colour at 16 points in
 * each. Sample works in fixed 256-unit coordinates whatever the output size, and lays shapes over
 * one another from back to front, so the order of its statements decides what hides what. The
 * In... tests answer whether a point lies in a shape, and Over blends a colour on top. Colours
 * stay premultiplied until Paint converts the average to bytes.
 */
using System.Numerics;

namespace Plumpfin.Release;

/// <summary>
/// The game's icon, drawn from the same shapes as the fish itself: an orange-yellow puffed fish with its ring of
/// spikes, a paler belly and big eyes, on the game's peach-to-sky gradient. Each pixel averages 4 × 4 samples.
/// </summary>
public static class IconPainter
{
    private const int Samples = 4;

    /// <summary>
    /// Returns size × size pixels as straight-alpha RGBA bytes, top row first, the layout
    /// Png.Encode takes.
    /// </summary>
    public static byte[] Paint(int size)
    {
        var rgba = new byte[size * size * 4];
        // Units of the 256-unit drawing per output pixel: at size 64 it is 4, so pixel 10 covers
        // units 40 to 44.
        float scale = 256f / size;
        for (int py = 0; py < size; py++)
        {
            for (int px = 0; px < size; px++)
            {
                var sum = Vector4.Zero;
                for (int sy = 0; sy < Samples; sy++)
                    for (int sx = 0; sx < Samples; sx++)
                        sum += Sample(new Vector2((px + (sx + 0.5f) / Samples) * scale, (py + (sy + 0.5f) / Samples) * scale));
                // Averaging is right only on premultiplied values: with 8 of 16 samples inside the
                // square, alpha is 0.5 and the colour is halved too, and dividing by alpha below
                // restores it. Fully transparent pixels skip that division, which would be 0 / 0.
                var c = sum / (Samples * Samples);
                int i = (py * size + px) * 4;
                // premultiplied to straight alpha
                float a = c.W;
                rgba[i] = ToByte(a > 0 ? c.X / a : 0);
                rgba[i + 1] = ToByte(a > 0 ? c.Y / a : 0);
                rgba[i + 2] = ToByte(a > 0 ? c.Z / a : 0);
                rgba[i + 3] = ToByte(a);
            }
        }
        return rgba;
    }

    private static byte ToByte(float v) => (byte)Math.Clamp(MathF.Round(v * 255f), 0, 255);

    private static readonly Vector2 Body = new(138, 134);
    private const float BodyRadius = 70f;

    /// <summary>Premultiplied colour at one point of a 256 × 256 picture (y down).</summary>
    private static Vector4 Sample(Vector2 p)
    {
        var c = Vector4.Zero;
        if (!InRoundedSquare(p, 8, 248, 54)) return c;

        // the game's background: sky at the top, peach at the bottom
        float t = (p.Y - 8) / 240f;
        // The square test above keeps p.Y within 8 to 248, so t stays within 0 to 1. This opaque
        // layer gives every sample inside the square alpha 1; partial alpha comes only from
        // averaging along the square's edge.
        c = Over(c, Vector3.Lerp(Hex(0x8FD3FF), Hex(0xFFD9B3), t));
        // a few bubbles rising behind the fish
        c = Ring(c, p, new Vector2(52, 62), 14, 3.5f, Hex(0xFFFFFF), 0.8f);
        c = Ring(c, p, new Vector2(78, 34), 8, 2.5f, Hex(0xFFFFFF), 0.7f);
        c = Ring(c, p, new Vector2(212, 214), 10, 3f, Hex(0xFFFFFF), 0.6f);

        // tail fin behind the body
        if (InTriangle(p, new Vector2(88, 134), new Vector2(26, 92), new Vector2(26, 176))) c = Over(c, Hex(0xF28C38));
        if (InTriangle(p, new Vector2(80, 134), new Vector2(36, 106), new Vector2(36, 162))) c = Over(c, Hex(0xF6A548));

        // the ring of short cone spikes
        for (int k = 0; k < 14; k++)
        {
            float angle = k * MathF.Tau / 14f + 0.2f;
            var dir = new Vector2(MathF.Cos(angle), MathF.Sin(angle));
            var side = new Vector2(-dir.Y, dir.X);
            // The base sits 64 units from the centre and its corners about 65, inside the radius
            // of 70, so the body painted later hides them and no gap shows. The tips reach 92.
            var baseCentre = Body + dir * (BodyRadius - 6);
            if (InTriangle(p, Body + dir * (BodyRadius + 22), baseCentre + side * 11, baseCentre - side * 11)) c = Over(c, Hex(0xE07F2C));
        }

        // body with a darker rim, a paler belly and a soft top light
        float d = Vector2.Distance(p, Body);
        if (d <= BodyRadius)
        {
            c = Over(c, Hex(0xE8892E));
            if (d <= BodyRadius - 4)
            {
                // 0 at the body's top (y 64) and 1 at its bottom (y 204).
                float shade = Math.Clamp((p.Y - (Body.Y - BodyRadius)) / (2 * BodyRadius), 0, 1);
                c = Over(c, Vector3.Lerp(Hex(0xFFC94D), Hex(0xFFAE2E), shade));
                // The belly ellipse reaches past the body on the lower right; being nested in this
                // distance test cuts it off at the rim.
                if (InEllipse(p, Body + new Vector2(4, 40), 54, 30)) c = Over(c, Hex(0xFFE7A6));
                if (InEllipse(p, Body + new Vector2(-26, -40), 20, 11)) c = Over(c, Hex(0xFFFFFF), 0.55f);
            }
        }

        // side fin, cheeks, eyes and a small round mouth
        if (InEllipse(p, new Vector2(110, 150), 17, 10)) c = Over(c, Hex(0xF29E38));
        if (InEllipse(p, new Vector2(104, 156), 13, 8)) c = Over(c, Hex(0xFF8FA3), 0.55f);
        if (InEllipse(p, new Vector2(186, 156), 13, 8)) c = Over(c, Hex(0xFF8FA3), 0.55f);
        c = Eye(c, p, new Vector2(124, 118));
        c = Eye(c, p, new Vector2(172, 118));
        if (InEllipse(p, new Vector2(148, 164), 9, 7)) c = Over(c, Hex(0xB5502A));
        if (InEllipse(p, new Vector2(148, 165), 5, 4)) c = Over(c, Hex(0x7A2E1A));
        return c;
    }

    private static Vector4 Eye(Vector4 c, Vector2 p, Vector2 centre)
    {
        float d = Vector2.Distance(p, centre);
        if (d <= 22) c = Over(c, Hex(0x5A3418));
        if (d <= 19.5f) c = Over(c, Hex(0xFFFFFF));
        if (Vector2.Distance(p, centre + new Vector2(4, 3)) <= 11) c = Over(c, Hex(0x111111));
        // The highlight stays within the pupil: its centre is about 6.4 from the pupil's, and 6.4
        // + 4.5 is just under 11.
        if (Vector2.Distance(p, centre + new Vector2(0, -2)) <= 4.5f) c = Over(c, Hex(0xFFFFFF));
        return c;
    }

    /// <summary>
    /// The radius is the outer edge and the width goes inward: 14 and 3.5 colour distances 10.5 to
    /// 14.
    /// </summary>
    private static Vector4 Ring(Vector4 c, Vector2 p, Vector2 centre, float radius, float width, Vector3 colour, float alpha)
    {
        float d = Vector2.Distance(p, centre);
        return d <= radius && d >= radius - width ? Over(c, colour, alpha) : c;
    }

    /// <summary>
    /// Takes a straight colour over a premultiplied one. Alpha 1 replaces what was there; 0.55
    /// keeps 0.45 of it.
    /// </summary>
    private static Vector4 Over(Vector4 under, Vector3 colour, float alpha = 1f) =>
        new Vector4(colour * alpha, alpha) + under * (1 - alpha);

    private static Vector3 Hex(int rgb) => new(((rgb >> 16) & 0xFF) / 255f, ((rgb >> 8) & 0xFF) / 255f, (rgb & 0xFF) / 255f);

    private static bool InEllipse(Vector2 p, Vector2 centre, float rx, float ry)
    {
        var q = (p - centre) / new Vector2(rx, ry);
        return q.LengthSquared() <= 1;
    }

    private static bool InRoundedSquare(Vector2 p, float min, float max, float radius)
    {
        // The nearest point of the inner square, 62 to 194 for the icon. Beside a straight edge it
        // is at most the radius away; the corner (8, 8) is about 76 from (62, 62), more than 54,
        // so it is cut off.
        var q = Vector2.Clamp(p, new Vector2(min + radius), new Vector2(max - radius));
        return p.X >= min && p.X <= max && p.Y >= min && p.Y <= max && Vector2.Distance(p, q) <= radius;
    }

    /// <summary>
    /// A point is inside when it is on the same side of all three edges, so the corners may come in
    /// either winding. Points on an edge give 0 and count as inside.
    /// </summary>
    private static bool InTriangle(Vector2 p, Vector2 a, Vector2 b, Vector2 c)
    {
        float d1 = Cross(p, a, b), d2 = Cross(p, b, c), d3 = Cross(p, c, a);
        bool negative = d1 < 0 || d2 < 0 || d3 < 0, positive = d1 > 0 || d2 > 0 || d3 > 0;
        return !(negative && positive);
    }

    private static float Cross(Vector2 p, Vector2 a, Vector2 b) => (p.X - b.X) * (a.Y - b.Y) - (a.X - b.X) * (p.Y - b.Y);
}
