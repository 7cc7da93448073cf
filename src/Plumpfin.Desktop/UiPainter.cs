using System.Numerics;
using Plumpfin.Platform.Ui;
using Raylib_cs;
using PColor = Plumpfin.Platform.Color;
using RColor = Raylib_cs.Color;

namespace Plumpfin.Desktop;

/// <summary>
/// Draws the UI canvas: rounded images with fills, the named icons built from shapes, and shadowed texts, in
/// Order then creation order, each faded by its canvas groups.
/// </summary>
internal sealed unsafe class UiPainter : IDisposable
{
    public struct Item
    {
        public UiElement Element;
        public int Order;
        public int Sequence;
    }

    /// <summary>A cached delegate: sorting through an IComparer would allocate one every call.</summary>
    private static readonly Comparison<Item> ByOrder = static (a, b) => a.Order != b.Order ? a.Order.CompareTo(b.Order) : a.Sequence.CompareTo(b.Sequence);

    private readonly TextDrawer text;
    private readonly Vector2[] poly = new Vector2[64];

    public UiPainter(TextDrawer text) => this.text = text;

    public void Draw(Item[] items, int count, CanvasFit fit)
    {
        if (count == 0) return;
        items.AsSpan(0, count).Sort(ByOrder);
        // shapes are built in screen space (y down), so their winding varies: draw both sides
        Rlgl.DrawRenderBatchActive();
        Rlgl.DisableBackfaceCulling();
        for (int i = 0; i < count; i++)
        {
            var e = items[i].Element;
            float alpha = e.GroupAlpha();
            if (alpha <= 0.002f) continue;
            var r = e.CanvasRect();
            var rect = new Rectangle(fit.OffsetX + r.X * fit.Scale, fit.OffsetY + r.Y * fit.Scale, r.W * fit.Scale, r.H * fit.Scale);
            bool rotated = MathF.Abs(e.Rotation) > 0.01f;
            if (rotated)
            {
                var pivot = new Vector2(rect.X + e.Pivot.X * rect.Width, rect.Y + e.Pivot.Y * rect.Height);
                Rlgl.PushMatrix();
                Rlgl.Translatef(pivot.X, pivot.Y, 0);
                Rlgl.Rotatef(e.Rotation, 0, 0, 1);
                Rlgl.Translatef(-pivot.X, -pivot.Y, 0);
            }
            switch (e)
            {
                case UiImage img: DrawImage(img, rect, alpha, fit.Scale); break;
                case UiText t: DrawText(t, rect, alpha, fit.Scale); break;
            }
            if (rotated) Rlgl.PopMatrix();
        }
        Rlgl.DrawRenderBatchActive();
        Rlgl.EnableBackfaceCulling();
        Array.Clear(items, 0, count);
    }

    // ---- images ----

    private void DrawImage(UiImage img, Rectangle rect, float alpha, float scale)
    {
        if (rect.Width <= 0 || rect.Height <= 0) return;
        var color = Renderer.ToRl(img.Color, alpha);
        if (color.A == 0) return;
        if (img.Sprite != null)
        {
            DrawIcon(img.Sprite, rect, img.Color, alpha);
            return;
        }
        float radius = img.CornerRadius * scale;
        switch (img.Fill)
        {
            case FillMethod.Horizontal:
                float amount = Math.Clamp(img.FillAmount, 0f, 1f);
                if (amount <= 0) return;
                RoundedRect(rect with { Width = rect.Width * amount }, radius, color);
                break;
            case FillMethod.Radial:
                float fill = Math.Clamp(img.FillAmount, 0f, 1f);
                if (fill <= 0) return;
                var c = new Vector2(rect.X + rect.Width / 2, rect.Y + rect.Height / 2);
                Raylib.DrawCircleSector(c, Math.Min(rect.Width, rect.Height) / 2, -90, -90 + 360 * fill, Math.Max(8, (int)(64 * fill)), color);
                break;
            default:
                RoundedRect(rect, radius, color);
                break;
        }
    }

    private static void RoundedRect(Rectangle rect, float radius, RColor color)
    {
        float m = Math.Min(rect.Width, rect.Height);
        if (radius <= 0.5f || m <= 1f)
        {
            Raylib.DrawRectangleRec(rect, color);
            return;
        }
        float roundness = Math.Clamp(2 * radius / m, 0f, 1f);
        Raylib.DrawRectangleRounded(rect, roundness, 12, color);
    }

    // ---- icons ----

    private static RColor Tone(PColor c, float k, float alpha) => Renderer.ToRl(new PColor(c.R * k, c.G * k, c.B * k, c.A), alpha);

    private static RColor Toward(PColor c, PColor target, float t, float alpha) => Renderer.ToRl(PColor.Lerp(c, target with { A = c.A }, t), alpha);

    /// <summary>The named sprites, each drawn into the largest square that fits the rectangle.</summary>
    private void DrawIcon(string name, Rectangle rect, PColor pc, float alpha)
    {
        float s = Math.Min(rect.Width, rect.Height);
        var c = new Vector2(rect.X + rect.Width / 2, rect.Y + rect.Height / 2);
        var col = Renderer.ToRl(pc, alpha);
        switch (name)
        {
            case "gear": Gear(c, s, col); break;
            case "trophy": Trophy(c, s, pc, alpha); break;
            case "cart": Cart(c, s, col); break;
            case "speaker": Speaker(c, s, col); break;
            case "note": Note(c, s, col); break;
            case "play": Play(c, s, col); break;
            case "pause":
                Raylib.DrawRectangleRounded(new Rectangle(c.X - s * 0.3f, c.Y - s * 0.35f, s * 0.2f, s * 0.7f), 0.5f, 6, col);
                Raylib.DrawRectangleRounded(new Rectangle(c.X + s * 0.1f, c.Y - s * 0.35f, s * 0.2f, s * 0.7f), 0.5f, 6, col);
                break;
            case "star": Star(c, s * 0.48f, s * 0.2f, col); break;
            case "coin": Coin(c, s, pc, alpha); break;
            case "ice": Ice(c, s, pc, alpha); break;
            default: RoundedRect(rect, s * 0.2f, col); break;
        }
    }

    private static void Gear(Vector2 c, float s, RColor col)
    {
        const int teeth = 8;
        float outer = s * 0.34f;
        for (int i = 0; i < teeth; i++)
        {
            float a = i * 360f / teeth;
            Raylib.DrawRectanglePro(new Rectangle(c.X, c.Y, s * 0.17f, s * 0.92f), new Vector2(s * 0.085f, s * 0.46f), a, col);
        }
        Raylib.DrawRing(c, s * 0.13f, outer, 0, 360, 48, col);
    }

    private static void Trophy(Vector2 c, float s, PColor pc, float alpha)
    {
        var col = Renderer.ToRl(pc, alpha);
        var dark = Tone(pc, 0.75f, alpha);
        // handles, then the cup over them
        Raylib.DrawRing(new Vector2(c.X - s * 0.24f, c.Y - s * 0.17f), s * 0.07f, s * 0.13f, 90, 270, 16, dark);
        Raylib.DrawRing(new Vector2(c.X + s * 0.24f, c.Y - s * 0.17f), s * 0.07f, s * 0.13f, -90, 90, 16, dark);
        Raylib.DrawRectangleRec(new Rectangle(c.X - s * 0.27f, c.Y - s * 0.38f, s * 0.54f, s * 0.16f), col);
        Raylib.DrawCircleSector(new Vector2(c.X, c.Y - s * 0.22f), s * 0.27f, 0, 180, 24, col);
        Raylib.DrawRectangleRec(new Rectangle(c.X - s * 0.05f, c.Y, s * 0.1f, s * 0.22f), dark);
        Raylib.DrawRectangleRounded(new Rectangle(c.X - s * 0.22f, c.Y + s * 0.2f, s * 0.44f, s * 0.14f), 0.4f, 6, col);
        Raylib.DrawCircleV(new Vector2(c.X - s * 0.1f, c.Y - s * 0.26f), s * 0.05f, Toward(pc, PColor.White, 0.6f, alpha));
    }

    private static void Cart(Vector2 c, float s, RColor col)
    {
        float th = Math.Max(1.5f, s * 0.07f);
        var handle = new Vector2(c.X - s * 0.42f, c.Y - s * 0.3f);
        var basketTopLeft = new Vector2(c.X - s * 0.28f, c.Y - s * 0.18f);
        Raylib.DrawLineEx(handle, new Vector2(c.X - s * 0.32f, c.Y - s * 0.3f), th, col);
        Raylib.DrawLineEx(new Vector2(c.X - s * 0.33f, c.Y - s * 0.3f), basketTopLeft, th, col);
        // the basket, a trapezoid narrowing downwards
        var a = new Vector2(c.X - s * 0.28f, c.Y - s * 0.2f);
        var b = new Vector2(c.X + s * 0.4f, c.Y - s * 0.2f);
        var d = new Vector2(c.X - s * 0.18f, c.Y + s * 0.12f);
        var e = new Vector2(c.X + s * 0.32f, c.Y + s * 0.12f);
        Raylib.DrawTriangle(a, d, b, col);
        Raylib.DrawTriangle(b, d, e, col);
        Raylib.DrawLineEx(new Vector2(d.X, d.Y + s * 0.08f), new Vector2(e.X, e.Y + s * 0.08f), th, col);
        Raylib.DrawCircleV(new Vector2(c.X - s * 0.12f, c.Y + s * 0.3f), s * 0.08f, col);
        Raylib.DrawCircleV(new Vector2(c.X + s * 0.26f, c.Y + s * 0.3f), s * 0.08f, col);
    }

    private static void Speaker(Vector2 c, float s, RColor col)
    {
        Raylib.DrawRectangleRec(new Rectangle(c.X - s * 0.38f, c.Y - s * 0.12f, s * 0.16f, s * 0.24f), col);
        var a = new Vector2(c.X - s * 0.24f, c.Y - s * 0.12f);
        var b = new Vector2(c.X - s * 0.24f, c.Y + s * 0.12f);
        var t = new Vector2(c.X + s * 0.02f, c.Y - s * 0.34f);
        var u = new Vector2(c.X + s * 0.02f, c.Y + s * 0.34f);
        Raylib.DrawTriangle(a, b, u, col);
        Raylib.DrawTriangle(a, u, t, col);
        var o = new Vector2(c.X + s * 0.02f, c.Y);
        Raylib.DrawRing(o, s * 0.14f, s * 0.2f, -45, 45, 16, col);
        Raylib.DrawRing(o, s * 0.27f, s * 0.33f, -45, 45, 16, col);
    }

    private static void Note(Vector2 c, float s, RColor col)
    {
        float th = s * 0.08f;
        var h1 = new Vector2(c.X - s * 0.22f, c.Y + s * 0.24f);
        var h2 = new Vector2(c.X + s * 0.22f, c.Y + s * 0.16f);
        Raylib.DrawEllipse((int)h1.X, (int)h1.Y, s * 0.13f, s * 0.1f, col);
        Raylib.DrawEllipse((int)h2.X, (int)h2.Y, s * 0.13f, s * 0.1f, col);
        float x1 = h1.X + s * 0.1f, x2 = h2.X + s * 0.1f;
        Raylib.DrawRectangleRec(new Rectangle(x1 - th / 2, c.Y - s * 0.3f, th, h1.Y - (c.Y - s * 0.3f)), col);
        Raylib.DrawRectangleRec(new Rectangle(x2 - th / 2, c.Y - s * 0.38f, th, h2.Y - (c.Y - s * 0.38f)), col);
        var p = new Vector2(x1 - th / 2, c.Y - s * 0.3f);
        var q = new Vector2(x2 + th / 2, c.Y - s * 0.38f);
        Raylib.DrawTriangle(p, new Vector2(p.X, p.Y + s * 0.14f), q, col);
        Raylib.DrawTriangle(q, new Vector2(p.X, p.Y + s * 0.14f), new Vector2(q.X, q.Y + s * 0.14f), col);
    }

    private static void Play(Vector2 c, float s, RColor col)
    {
        var a = new Vector2(c.X - s * 0.22f, c.Y - s * 0.34f);
        var b = new Vector2(c.X - s * 0.22f, c.Y + s * 0.34f);
        var d = new Vector2(c.X + s * 0.36f, c.Y);
        Raylib.DrawTriangle(a, b, d, col);
    }

    private void Star(Vector2 c, float outer, float inner, RColor col)
    {
        poly[0] = c;
        for (int i = 0; i <= 10; i++)
        {
            float r = i % 2 == 0 ? outer : inner;
            float a = -MathF.PI / 2 + i * MathF.PI / 5;
            poly[i + 1] = new Vector2(c.X + MathF.Cos(a) * r, c.Y + MathF.Sin(a) * r);
        }
        fixed (Vector2* p = poly) Raylib.DrawTriangleFan(p, 12, col);
    }

    private static void Coin(Vector2 c, float s, PColor pc, float alpha)
    {
        Raylib.DrawCircleV(c, s * 0.46f, Tone(pc, 0.78f, alpha));
        Raylib.DrawCircleV(c, s * 0.38f, Renderer.ToRl(pc, alpha));
        Raylib.DrawRing(c, s * 0.26f, s * 0.31f, 0, 360, 40, Tone(pc, 0.86f, alpha));
        Raylib.DrawRectangleRounded(new Rectangle(c.X - s * 0.05f, c.Y - s * 0.17f, s * 0.1f, s * 0.34f), 0.5f, 6, Tone(pc, 0.8f, alpha));
        Raylib.DrawCircleSector(c, s * 0.38f, 200, 250, 12, Toward(pc, PColor.White, 0.45f, alpha));
    }

    private static void Ice(Vector2 c, float s, PColor pc, float alpha)
    {
        // an ice cube seen from above a corner: a hexagon with three shaded faces
        float r = s * 0.44f;
        Span<Vector2> v = stackalloc Vector2[6];
        for (int i = 0; i < 6; i++)
        {
            float a = -MathF.PI / 2 + i * MathF.PI / 3;
            v[i] = new Vector2(c.X + MathF.Cos(a) * r, c.Y + MathF.Sin(a) * r);
        }
        var top = Toward(pc, PColor.White, 0.45f, alpha);
        var left = Renderer.ToRl(pc, alpha);
        var right = Tone(pc, 0.8f, alpha);
        Raylib.DrawTriangle(v[0], c, v[1], top);
        Raylib.DrawTriangle(v[0], v[5], c, top);
        Raylib.DrawTriangle(c, v[3], v[2], right);
        Raylib.DrawTriangle(c, v[2], v[1], right);
        Raylib.DrawTriangle(c, v[5], v[4], left);
        Raylib.DrawTriangle(c, v[4], v[3], left);
        Raylib.DrawCircleV(new Vector2(c.X - r * 0.2f, c.Y - r * 0.55f), r * 0.09f, Renderer.ToRl(PColor.White, alpha * 0.8f));
    }

    // ---- texts ----

    private void DrawText(UiText t, Rectangle rect, float alpha, float scale)
    {
        if (t.Text.Length == 0) return;
        float size = t.FontSize * scale;
        if (size < 1f) return;
        var measured = text.Measure(t.Text, size);
        float top = rect.Y + (rect.Height - measured.Y) * 0.5f;
        float align = t.Align switch { TextAlign.Left => 0f, TextAlign.Right => 1f, _ => 0.5f };
        float x = rect.X + rect.Width * align;
        if (t.Shadow)
        {
            float o = Math.Max(1f, size * 0.05f);
            var shadow = new RColor((byte)40, (byte)30, (byte)60, (byte)(110 * Math.Clamp(alpha * t.Color.A, 0f, 1f)));
            text.Draw(t.Text, x + o * 0.4f, top + o * 1.4f, size, align, shadow);
            text.Draw(t.Text, x, top + o, size, align, shadow);
        }
        text.Draw(t.Text, x, top, size, align, Renderer.ToRl(t.Color, alpha));
    }

    public void Dispose() { }
}
