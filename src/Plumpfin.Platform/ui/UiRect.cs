/*
 * Immutable box arithmetic shared by layout, clipping and occlusion, with the right and bottom
 * edges derived from position plus size on each read.
 */
using System.Numerics;

namespace Plumpfin.Platform.Ui;

/// <summary>An axis-aligned rectangle in canvas units (origin top-left, y down).</summary>
public readonly record struct UiRect(float X, float Y, float W, float H)
{
    /// <summary>
    /// All four edges count as inside, so a point on the border two touching rectangles share is in
    /// both.
    /// </summary>
    public bool Contains(Vector2 p) => p.X >= X && p.X <= X + W && p.Y >= Y && p.Y <= Y + H;
    public Vector2 Center => new(X + W / 2, Y + H / 2);
    public float Right => X + W;
    public float Bottom => Y + H;

    public UiRect Intersect(UiRect o)
    {
        // Without overlap the size clamps to zero instead of going negative: X 0, W 10 against X
        // 20, W 5 gives X 20, W 0.
        float x0 = Math.Max(X, o.X), y0 = Math.Max(Y, o.Y);
        float x1 = Math.Min(Right, o.Right), y1 = Math.Min(Bottom, o.Bottom);
        return new UiRect(x0, y0, Math.Max(0, x1 - x0), Math.Max(0, y1 - y0));
    }

    /// <summary>The bounds of this rectangle's corners carried through <paramref name="m"/>.</summary>
    public UiRect Transformed(in Matrix3x2 m)
    {
        // Under rotation any corner may be the extreme, so all four are carried: a 10 by 10 square
        // turned 45 degrees gets bounds about 14.1 wide.
        var a = StableMath.Transform(new Vector2(X, Y), m);
        var b = StableMath.Transform(new Vector2(Right, Y), m);
        var c = StableMath.Transform(new Vector2(X, Bottom), m);
        var d = StableMath.Transform(new Vector2(Right, Bottom), m);
        float x0 = MathF.Min(MathF.Min(a.X, b.X), MathF.Min(c.X, d.X)), x1 = MathF.Max(MathF.Max(a.X, b.X), MathF.Max(c.X, d.X));
        float y0 = MathF.Min(MathF.Min(a.Y, b.Y), MathF.Min(c.Y, d.Y)), y1 = MathF.Max(MathF.Max(a.Y, b.Y), MathF.Max(c.Y, d.Y));
        return new UiRect(x0, y0, x1 - x0, y1 - y0);
    }
}
