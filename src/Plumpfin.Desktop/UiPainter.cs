/*
 * Walks the UI's draw list once per call and turns each element into Raylib draws, in list order,
 * so later elements cover earlier ones. For each element the loop settles the scissor, drops or
 * cuts what the covering element hides, pushes the element's matrix and passes its local rectangle
 * to the image, text or raw-image branch. Those branches therefore work in local units, while the
 * helpers called before the push work in window pixels. Textures for raw images are made on first
 * use, refreshed by version and kept until Dispose, so construction, drawing and disposal all need
 * the open window.
 */
using System.Numerics;
using Plumpfin.Platform.Ui;
using Raylib_cs;
using PColor = Plumpfin.Platform.Color;
using RColor = Raylib_cs.Color;

namespace Plumpfin.Desktop;

/// <summary>
/// Paints the UI as the scene's last layout pass left it, in draw order: each element in its own frame under its
/// matrix (so scale and rotation carry to everything in it), clipped by its scroll view, faded by its groups.
/// Images are rounded, bordered and filled rectangles or named icons painted from their shapes; texts are drawn
/// line by line as Platform broke them.
/// </summary>
internal sealed unsafe class UiPainter : IDisposable
{
    // a light ring on a dark one, so it shows on any colour
    private static readonly PColor FocusRing = PColor.White;
    private static readonly PColor FocusEdge = PColor.Hex("#3D2C5E");

    private readonly TextDrawer text;
    /// <summary>
    /// Scratch space for icon polygons, reused so that painting allocates nothing; DrawIcon drops
    /// the points past its length.
    /// </summary>
    private readonly Vector2[] poly = new Vector2[64];
    /// <summary>
    /// Keyed by identity, so two textures with equal contents keep separate entries. Version is the
    /// last one uploaded, -1 before the first upload.
    /// </summary>
    private readonly Dictionary<UiTexture, (Texture2D Texture, int Version)> textures = new(ReferenceEqualityComparer.Instance);

    /// <summary>
    /// The drawer is borrowed: Dispose here leaves it alone, and it has to stay alive for as long
    /// as Draw is called.
    /// </summary>
    public UiPainter(TextDrawer text)
    {
        this.text = text;
        text.ServeShapes();
    }

    /// <param name="covered">Window pixels that the draw list's element <paramref name="coverer"/> paints opaquely
    /// (-1: none): what comes before it is left out there.</param>
    public void Draw(UiSystem ui, CanvasFit fit, UiRect covered = default, int coverer = -1)
    {
        var list = ui.DrawList;
        if (list.Count == 0) return;
        var toWindow = fit.Matrix;
        var focused = ui.Focused?.Rect;
        bool scissor = false;
        UiRect clip = default;
        // shapes come out with either winding under a mirroring matrix: draw both sides
        Rlgl.DrawRenderBatchActive();
        // Culling is global render state, not part of a queued vertex, so the batch is flushed
        // before each switch, here and at the end.
        Rlgl.DisableBackfaceCulling();
        for (int i = 0; i < list.Count; i++)
        {
            var e = list[i];
            float alpha = e.DrawAlpha;
            // 0.002 of 255 is about half a step of 8-bit alpha, so nothing visible is lost. The
            // scissor is left as it was for the next element.
            if (alpha <= 0.002f) continue;
            // Neighbours in the list often share a clip, and changing the scissor breaks the
            // batch, so it is touched only when the clip really differs.
            if (e.IsClipped != scissor || (scissor && e.Clip != clip))
            {
                if (scissor) Raylib.EndScissorMode();
                scissor = e.IsClipped;
                clip = e.Clip;
                if (scissor) BeginClip(clip, fit);
            }
            // With coverer at -1 this never applies. The focused element is not dropped here
            // because its ring reaches outside its own rectangle.
            if (i < coverer && e != focused && UiOccluder.Hides(covered, e, toWindow)) continue;
            // Row-vector order: local to canvas first, then canvas to window.
            var m = e.WorldMatrix * toWindow;
            if (fit.OffsetX > 0.5f && e is UiImage wide && IsPlainRect(wide, m)) DrawBeside(wide, m, fit, alpha);
            if (i < coverer && e is UiImage plain && IsPlainRect(plain, m))
            {
                // a screen dimming under a dialog: only the part around the panel
                DrawAround(plain, m, covered, alpha);
                continue;
            }
            Rlgl.PushMatrix();
            // The 2D matrix is widened to 4x4 with z untouched. System.Numerics keeps the
            // translation in the last row and Raylib in the last column, hence the transpose.
            Rlgl.MultMatrixf(Matrix4x4.Transpose(new Matrix4x4(m.M11, m.M12, 0, 0, m.M21, m.M22, 0, 0, 0, 0, 1, 0, m.M31, m.M32, 0, 1)));
            var r = e.LocalRect;
            var rect = new Rectangle(r.X, r.Y, r.W, r.H);
            switch (e)
            {
                case UiImage img: DrawImage(img, rect, alpha); break;
                case UiText t: DrawText(t, alpha); break;
                case UiRawImage raw: DrawRaw(raw, rect, alpha); break;
            }
            // Drawn under the element's matrix, so the ring scales and turns with it, and at its
            // place in the list, so later elements can cover it.
            if (e == focused) DrawFocus(rect, alpha);
            Rlgl.PopMatrix();
        }
        // The last element drawn may have been a clipped one, which leaves the scissor on.
        if (scissor) Raylib.EndScissorMode();
        Rlgl.DrawRenderBatchActive();
        Rlgl.EnableBackfaceCulling();
    }

    /// <summary>
    /// Scratch for DrawAround. Cutting one rectangle out of another leaves at most four: above,
    /// below, left and right.
    /// </summary>
    private readonly UiRect[] pieces = new UiRect[4];

    /// <summary>
    /// True when two transformed corners describe the whole shape in window pixels: square corners,
    /// no border or partial fill, and a matrix without rotation, shear or mirroring.
    /// </summary>
    private static bool IsPlainRect(UiImage img, Matrix3x2 m) =>
        img.Sprite == null && img.Fill == FillMethod.None && img.CornerRadius <= 0f && img.BorderWidth <= 0f
        && m.M12 == 0f && m.M21 == 0f && m.M11 > 0f && m.M22 > 0f;

    /// <summary>
    /// A plain band across the canvas' whole width (a screen's dimming, a bar) carries on beside it to the window's
    /// edges, so a wide window's world is dimmed with the rest instead of showing a bright column.
    /// </summary>
    private static void DrawBeside(UiImage img, Matrix3x2 m, CanvasFit fit, float alpha)
    {
        var r = img.LocalRect;
        var a = Vector2.Transform(new Vector2(r.X, r.Y), m);
        var b = Vector2.Transform(new Vector2(r.Right, r.Bottom), m);
        float right = fit.ScreenWidth - fit.OffsetX;
        // The band must span the canvas to within half a pixel. In a 1920 wide window with an
        // offset of 420 the canvas runs from 420 to 1500, and the strips fill 0 to 420 and 1500 to
        // 1920. They start at the band's own edges, so a translucent colour is not laid on twice.
        if (a.X > fit.OffsetX + 0.5f || b.X < right - 0.5f || b.Y <= a.Y) return;
        var color = Colors.ToRl(Tinted(img.Color, img.StateTint), alpha);
        Raylib.DrawRectangleRec(new Rectangle(0, a.Y, a.X, b.Y - a.Y), color);
        Raylib.DrawRectangleRec(new Rectangle(b.X, a.Y, fit.ScreenWidth - b.X, b.Y - a.Y), color);
    }

    private void DrawAround(UiImage img, Matrix3x2 m, UiRect covered, float alpha)
    {
        var r = img.LocalRect;
        var a = Vector2.Transform(new Vector2(r.X, r.Y), m);
        var b = Vector2.Transform(new Vector2(r.Right, r.Bottom), m);
        var color = Colors.ToRl(Tinted(img.Color, img.StateTint), alpha);
        int n = UiOccluder.Around(new UiRect(a.X, a.Y, b.X - a.X, b.Y - a.Y), covered, pieces);
        for (int k = 0; k < n; k++)
        {
            var p = pieces[k];
            Raylib.DrawRectangleRec(new Rectangle(p.X, p.Y, p.W, p.H), color);
        }
    }

    private static void BeginClip(UiRect clip, CanvasFit fit)
    {
        var a = fit.CanvasToWindow(new Vector2(clip.X, clip.Y));
        var b = fit.CanvasToWindow(new Vector2(clip.Right, clip.Bottom));
        // Rounded outwards so partly covered pixels stay visible: 10.4 to 20.2 becomes x 10, width
        // 11. Scissors take window pixels and ignore the pushed matrix, which is why the corners
        // are converted by hand. An inverted clip gets size 0.
        int x = (int)MathF.Floor(a.X), y = (int)MathF.Floor(a.Y);
        Raylib.BeginScissorMode(x, y, Math.Max(0, (int)MathF.Ceiling(b.X) - x), Math.Max(0, (int)MathF.Ceiling(b.Y) - y));
    }

    /// <summary>
    /// Multiplies channel by channel, alpha included, so a white opaque tint changes nothing.
    /// </summary>
    private static PColor Tinted(PColor c, PColor tint) => new(c.R * tint.R, c.G * tint.G, c.B * tint.B, c.A * tint.A);

    // ---- images ----

    private void DrawImage(UiImage img, Rectangle rect, float alpha)
    {
        if (rect.Width <= 0 || rect.Height <= 0) return;
        var pc = Tinted(img.Color, img.StateTint);
        // A known icon replaces the rectangle altogether, so fill, corner radius and border don't
        // apply to it. A sprite name without an icon falls through and is painted as a rectangle.
        if (img.Sprite != null && UiIcons.TryGet(img.Sprite, out var shapes))
        {
            DrawIcon(shapes, rect, pc, alpha);
            return;
        }
        var color = Colors.ToRl(pc, alpha);
        float amount = Math.Clamp(img.FillAmount, 0f, 1f);
        switch (img.Fill)
        {
            case FillMethod.Horizontal:
                if (amount <= 0) return;
                // At 0.25 of a width of 200 the bar is 50 wide, starting at the left edge, or at X
                // + 150 when reversed.
                float w = rect.Width * amount;
                RoundedRect(rect with { X = img.FillReversed ? rect.X + rect.Width - w : rect.X, Width = w }, img.CornerRadius, color);
                break;
            case FillMethod.Vertical:
                if (amount <= 0) return;
                // Y points down, so the normal fill rises from the bottom: 0.3 of a height of 100
                // starts at Y + 70. Reversed, it hangs from the top.
                float h = rect.Height * amount;
                RoundedRect(rect with { Y = img.FillReversed ? rect.Y : rect.Y + rect.Height - h, Height = h }, img.CornerRadius, color);
                break;
            case FillMethod.Radial:
                if (amount <= 0) return;
                var c = new Vector2(rect.X + rect.Width / 2, rect.Y + rect.Height / 2);
                // Starts at twelve o'clock, which is -90 degrees in Raylib. An amount of 0.25
                // sweeps clockwise to 0, or counter-clockwise to -180 when reversed, with 18
                // segments; a full circle gets 72, small slices at least 8.
                float sweep = 360 * amount * (img.FillReversed ? -1 : 1);
                Raylib.DrawCircleSector(c, Math.Min(rect.Width, rect.Height) / 2, -90, -90 + sweep, Math.Max(8, (int)(72 * amount)), color);
                break;
            default:
                RoundedRect(rect, img.CornerRadius, color);
                break;
        }
        if (img.BorderWidth > 0)
        {
            // The border follows the whole rectangle, however little of it the fill covers.
            float roundness = Roundness(rect, img.CornerRadius);
            Raylib.DrawRectangleRoundedLinesEx(rect, roundness, 12, img.BorderWidth, Colors.ToRl(Tinted(img.BorderColor, img.StateTint), alpha));
        }
    }

    private static float Roundness(Rectangle rect, float radius)
    {
        // Raylib wants roundness as a share of the shorter side, from 0 to 1. A radius of 10 on
        // 100 by 40 gives 0.5, and 20 or more gives a full pill. The guard also keeps a zero-sized
        // side out of the division.
        float m = Math.Min(rect.Width, rect.Height);
        return m <= 1f ? 0f : Math.Clamp(2 * radius / m, 0f, 1f);
    }

    private static void RoundedRect(Rectangle rect, float radius, RColor color)
    {
        float roundness = Roundness(rect, radius);
        if (roundness <= 0.001f) Raylib.DrawRectangleRec(rect, color);
        else Raylib.DrawRectangleRounded(rect, roundness, 12, color);
    }

    private void DrawFocus(Rectangle rect, float alpha)
    {
        const float grow = 12f;
        // Sizes are in local units: around 100 by 50 the light ring is 124 by 74 and the dark one
        // 134 by 84. The dark one goes first so the light one lies over it.
        var edge = new Rectangle(rect.X - grow - 5, rect.Y - grow - 5, rect.Width + 2 * grow + 10, rect.Height + 2 * grow + 10);
        var ring = new Rectangle(rect.X - grow, rect.Y - grow, rect.Width + 2 * grow, rect.Height + 2 * grow);
        Raylib.DrawRectangleRoundedLinesEx(edge, Roundness(edge, 40f), 12, 5f, Colors.ToRl(FocusEdge, alpha * 0.8f));
        Raylib.DrawRectangleRoundedLinesEx(ring, Roundness(ring, 36f), 12, 7f, Colors.ToRl(FocusRing, alpha));
    }

    // ---- icons ----

    private static PColor Tone(PColor c, float tone) =>
        tone <= 1f ? new PColor(c.R * tone, c.G * tone, c.B * tone, c.A) : PColor.Lerp(c, PColor.White with { A = c.A }, tone - 1f);

    /// <summary>The icon's shapes in the largest square centred in the rectangle.</summary>
    private void DrawIcon(IconShape[] shapes, Rectangle rect, PColor pc, float alpha)
    {
        // Shape coordinates are fractions of this square. In a 100 by 60 rectangle the square is
        // 60 wide and starts 20 in, so (0.5, 0.5) lands at (50, 30).
        float s = Math.Min(rect.Width, rect.Height);
        var o = new Vector2(rect.X + (rect.Width - s) / 2, rect.Y + (rect.Height - s) / 2);
        for (int i = 0; i < shapes.Length; i++)
        {
            var sh = shapes[i];
            // A tone up to 1 darkens the colour and one above 1 blends it towards white, 1.5 being
            // half way; alpha changes only through the opacity.
            var col = Colors.ToRl(Tone(pc, sh.Tone), alpha * sh.Opacity);
            var a = o + sh.A * s;
            switch (sh.Kind)
            {
                case IconShapeKind.Circle:
                    Raylib.DrawCircleV(a, sh.R0 * s, col);
                    break;
                case IconShapeKind.Ring:
                    // Without an inner radius the ring is a pie slice. Taking 90 off makes angle 0
                    // point up, and 0 segments lets Raylib choose the count.
                    if (sh.R0 <= 0) Raylib.DrawCircleSector(a, sh.R1 * s, sh.Start - 90, sh.End - 90, 0, col);
                    else Raylib.DrawRing(a, sh.R0 * s, sh.R1 * s, sh.Start - 90, sh.End - 90, 0, col);
                    break;
                case IconShapeKind.RoundedRect:
                    // Here B is the size, not a second point, and R0 the corner radius.
                    RoundedRect(new Rectangle(a.X, a.Y, sh.B.X * s, sh.B.Y * s), sh.R0 * s, col);
                    break;
                case IconShapeKind.Line:
                    var b = o + sh.B * s;
                    // R0 is the thickness; the circles of half that radius round off both ends.
                    float th = sh.R0 * s;
                    Raylib.DrawLineEx(a, b, th, col);
                    Raylib.DrawCircleV(a, th / 2, col);
                    Raylib.DrawCircleV(b, th / 2, col);
                    break;
                case IconShapeKind.Polygon:
                    var pts = sh.Points;
                    if (pts == null || pts.Length < 3) break;
                    int n = Math.Min(pts.Length, poly.Length);
                    for (int k = 0; k < n; k++) poly[k] = o + pts[k] * s;
                    // The fan spreads from the first point, so each other point must be visible
                    // from it, as in a convex outline. Either winding works because Draw has
                    // culling off.
                    fixed (Vector2* p = poly) Raylib.DrawTriangleFan(p, n, col);
                    break;
            }
        }
    }

    // ---- raw images ----

    private void DrawRaw(UiRawImage raw, Rectangle rect, float alpha)
    {
        var tex = raw.Texture;
        if (tex == null) return;
        if (!textures.TryGetValue(tex, out var entry))
        {
            // The blank image only fixes the texture's size and its four-byte RGBA format; version
            // -1 then makes the check below upload the real pixels.
            var image = Raylib.GenImageColor(tex.Width, tex.Height, RColor.Blank);
            entry = (Raylib.LoadTextureFromImage(image), -1);
            Raylib.UnloadImage(image);
            Raylib.SetTextureFilter(entry.Texture, TextureFilter.Bilinear);
        }
        if (entry.Version != tex.Version)
        {
            // Raylib reads Width × Height × 4 bytes from this pointer, so Pixels must hold at
            // least that many.
            fixed (byte* px = tex.Pixels) Raylib.UpdateTexture(entry.Texture, px);
            entry.Version = tex.Version;
            // The entry is a value tuple, so the new version has to be stored back or the pixels
            // would be uploaded again on every draw.
            textures[tex] = entry;
        }
        else if (!textures.ContainsKey(tex)) textures[tex] = entry;
        Raylib.DrawTexturePro(entry.Texture, new Rectangle(0, 0, tex.Width, tex.Height), rect, Vector2.Zero, 0,
            Colors.ToRl(Tinted(raw.Color, raw.StateTint), alpha));
    }

    // ---- texts ----

    private void DrawText(UiText t, float alpha)
    {
        int lines = t.LineCount;
        float size = t.LaidOutSize;
        if (lines == 0 || size < 1f) return;
        var baseColor = Tinted(t.Color, t.StateTint);
        // Ring and shadow are given this combined alpha, so they fade along with the text's own
        // colour.
        float a = alpha * Math.Clamp(baseColor.A, 0f, 1f);
        if (a <= 0.002f) return;
        if (t.OutlineWidth > 0)
        {
            var ring = Colors.ToRl(t.OutlineColor, a);
            float w = t.OutlineWidth;
            // One pass works while w * 128 / size is at most 19: at size 32 a width of 4 gives 16
            // and passes, 5 gives 20 and falls back to eight copies, 45 degrees apart.
            if (text.OutlinesInOnePass(size, w))
            {
                // Until EndOutline the drawer samples its outline field instead of the glyphs, so
                // the pair must enclose just the ring's lines.
                text.BeginOutline(size, w, soft: false);
                DrawLines(t, Vector2.Zero, ring, alpha, single: true);
                text.EndOutline();
            }
            else
                for (int k = 0; k < 8; k++)
                {
                    float ang = k * MathF.PI / 4;
                    DrawLines(t, new Vector2(MathF.Cos(ang) * w, MathF.Sin(ang) * w), ring, alpha, single: true);
                }
        }
        if (t.Shadow)
        {
            // At size 40, o is 2 and the copies fall at (0.8, 2.8) and (0, 2). Each has at most
            // 110 of 255 alpha for a up to 1, so the overlap is darker than the rim, which softens
            // the edge.
            float o = Math.Max(1f, size * 0.05f);
            var shadow = new RColor((byte)40, (byte)30, (byte)60, (byte)(110 * a));
            DrawLines(t, new Vector2(o * 0.4f, o * 1.4f), shadow, alpha, single: true);
            DrawLines(t, new Vector2(0, o), shadow, alpha, single: true);
        }
        DrawLines(t, Vector2.Zero, Colors.ToRl(baseColor, alpha), alpha, single: false);
    }

    /// <summary>Every line of the text; <paramref name="single"/> draws all in one colour (outlines, shadows), else each run in its own.</summary>
    private void DrawLines(UiText t, Vector2 offset, RColor color, float alpha, bool single)
    {
        var shown = t.ShownText;
        var runs = t.TextRuns;
        float size = t.LaidOutSize;
        for (int i = 0; i < t.LineCount; i++)
        {
            var line = t.GetLine(i);
            var at = t.LineOrigin(i) + offset;
            if (runs.Count == 0)
            {
                text.DrawRange(shown, line.Start, line.End, at.X, at.Y, size, color, bold: false);
                continue;
            }
            // The pen carries over from run to run, so runs must come in text order; on a text
            // with runs, characters outside them are not drawn.
            float x = at.X;
            for (int r = 0; r < runs.Count; r++)
            {
                var run = runs[r];
                // Cuts the run to this line: a run from 15 to 30 on a line from 10 to 20 draws 15
                // to 20, and the following lines take the rest.
                int from = Math.Max(line.Start, run.Start), to = Math.Min(line.End, run.End);
                if (from >= to) continue;
                var c = color;
                if (!single)
                {
                    // a run's own colour fades with the text's
                    var pc = run.Color is { } own ? own with { A = own.A * t.Color.A }
                        : run.Link != null ? t.LinkColor with { A = t.LinkColor.A * t.Color.A } : t.Color;
                    c = Colors.ToRl(Tinted(pc, t.StateTint), alpha);
                }
                float start = x;
                x = text.DrawRange(shown, from, to, x, at.Y, size, c, run.Bold);
                // The underline spans exactly the pen's travel over this run. It is left out of
                // single-colour passes, so it gets no outline or shadow, and it grows thicker than
                // 2 from about size 34.
                if (run.Link != null && !single)
                    Raylib.DrawRectangleRec(new Rectangle(start, at.Y + size * 0.98f, x - start, Math.Max(2f, size * 0.06f)), c);
            }
        }
    }

    /// <summary>
    /// Must run before the window closes, while the textures can still be released. Clearing the
    /// map means a second call finds nothing to unload.
    /// </summary>
    public void Dispose()
    {
        foreach (var (tex, _) in textures.Values) Raylib.UnloadTexture(tex);
        textures.Clear();
    }
}
