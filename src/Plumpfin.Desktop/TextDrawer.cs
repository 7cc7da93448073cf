using System.Numerics;
using Plumpfin.Platform.Ui;
using Raylib_cs;

namespace Plumpfin.Desktop;

/// <summary>
/// Draws text glyph by glyph from one font atlas, without allocating. Pens advance by the font's own metrics as
/// Platform reads them (<see cref="UiFont"/>), so glyphs land where the headless layout put them.
/// </summary>
internal sealed unsafe class TextDrawer : IDisposable
{
    /// <summary>Pixel height the atlas is rendered at; large so big captions stay crisp, mipmapped for small ones.</summary>
    public const int AtlasSize = 128;
    public const float LineSpacing = 1.12f;

    private const int MaxCodepoint = 0x2700;
    private readonly short[] glyphOf = new short[MaxCodepoint];
    private readonly int fallbackGlyph;
    private Font font;
    private readonly UiFont metrics;

    // The outline field: distances from the ink up to OutlineReach atlas pixels, so an outline is one draw under
    // the fill rather than eight shifted copies. It has its own layout at half resolution (fieldRecs).
    public const int OutlineReach = 20;
    private const int FieldReach = OutlineReach / 2;
    private Texture2D outlines;
    private Rectangle[] fieldRecs = [];
    private Shader outlineShader;
    private bool hasOutlines;
    private int locReach, locSoft;
    // while an outline is being drawn: its reach in atlas pixels, 0 otherwise
    private float outlining;

    /// <summary>
    /// The outline: everything nearer the ink than `reach`, with a one-pixel rim. A soft outline is denser near the
    /// ink and thins outwards, like a ring of shifted copies, and its colour's alpha is the densest it gets.
    /// </summary>
    private static readonly string OutlineFragment = "#version 330\n#define REACH " + OutlineReach + ".0\n" + """
        in vec2 fragTexCoord;
        in vec4 fragColor;
        uniform sampler2D texture0;
        uniform float reach;   // atlas pixels
        uniform float soft;    // 0 or 1
        out vec4 finalColor;
        void main()
        {
            float d = (1.0 - texture(texture0, fragTexCoord).r) * REACH;
            float rim = clamp((reach - d) / max(fwidth(d), 0.05) + 0.5, 0.0, 1.0);
            float a = fragColor.a;
            float copies = 1.0 + 2.546479 * acos(clamp(d / reach, 0.0, 1.0));
            a = mix(a, 1.0 - pow(1.0 - min(a, 0.999), copies / 9.0), soft);
            finalColor = vec4(fragColor.rgb, a * rim);
        }
        """;

    public TextDrawer(string fontPath)
    {
        metrics = UiFont.Load(fontPath);
        var codepoints = new List<int>();
        for (int c = 32; c < MaxCodepoint; c++)
            if (UiFont.IsSupported((char)c)) codepoints.Add(c);

        font = File.Exists(fontPath)
            ? Raylib.LoadFontEx(fontPath, AtlasSize, codepoints.ToArray(), codepoints.Count)
            : Raylib.GetFontDefault();
        if (font.GlyphCount == 0) font = Raylib.GetFontDefault();
        OwnsFont = File.Exists(fontPath) && font.Texture.Id != Raylib.GetFontDefault().Texture.Id;
        if (OwnsFont)
        {
            var atlas = Raylib.LoadImageFromTexture(font.Texture);
            Raylib.UnloadTexture(font.Texture);
            if (atlas.Format == PixelFormat.UncompressedGrayAlpha) LoadOutlineField(atlas);
            AddWhitePatch(ref atlas);
            font.Texture = LoadMipmapped(atlas);
        }

        Array.Fill(glyphOf, (short)-1);
        for (int i = 0; i < font.GlyphCount; i++)
        {
            int cp = font.Glyphs[i].Value;
            if (cp >= 0 && cp < MaxCodepoint) glyphOf[cp] = (short)i;
        }
        int q = '?';
        fallbackGlyph = glyphOf[q] >= 0 ? glyphOf[q] : 0;
    }

    // an opaque white block below the glyphs, for the UI's shapes: drawn from the font's own texture they join the
    // glyphs' draw calls instead of starting one of their own at every switch between a shape and a text
    private const int Patch = 16;
    private Rectangle whiteRec;
    private bool hasWhite;

    private void AddWhitePatch(ref Image atlas)
    {
        int h = atlas.Height;
        Raylib.ImageResizeCanvas(ref atlas, atlas.Width, h + Patch, 0, 0, new Color(255, 255, 255, 0));
        if (atlas.Format != PixelFormat.UncompressedGrayAlpha || atlas.Height != h + Patch) return;
        var px = (byte*)atlas.Data;
        for (int y = h; y < h + Patch; y++)
            for (int x = 0; x < Patch; x++)
            {
                px[2 * (y * atlas.Width + x)] = 255;
                px[2 * (y * atlas.Width + x) + 1] = 255;
            }
        // the middle of the block, so filtering never reaches its edge
        whiteRec = new Rectangle(Patch / 2 - 1, h + Patch / 2 - 1, 2, 2);
        hasWhite = true;
    }

    /// <summary>Raylib draws its shapes from the font's texture from now on (until <see cref="Dispose"/>).</summary>
    public void ServeShapes()
    {
        if (hasWhite) Raylib.SetShapesTexture(font.Texture, whiteRec);
    }

    /// <summary>
    /// Lays the glyphs out again, at half the atlas's resolution (distances stay smooth when magnified) and far
    /// enough apart that no neighbour reaches into a glyph's field, and builds each one's field from the atlas.
    /// </summary>
    private void LoadOutlineField(Image atlas)
    {
        const int width = 1024, margin = FieldReach + 1;
        int count = font.GlyphCount;
        fieldRecs = new Rectangle[count];
        var cells = new (int X, int Y, int W, int H)[count];
        int x = 0, y = 0, rowHeight = 0;
        for (int i = 0; i < count; i++)
        {
            var r = font.Recs[i];
            int w = (int)MathF.Ceiling(r.Width / 2f) + 2 * margin, h = (int)MathF.Ceiling(r.Height / 2f) + 2 * margin;
            if (x + w > width) { x = 0; y += rowHeight; rowHeight = 0; }
            cells[i] = (x, y, w, h);
            fieldRecs[i] = new Rectangle(x + margin, y + margin, r.Width / 2f, r.Height / 2f);
            x += w;
            rowHeight = Math.Max(rowHeight, h);
        }
        int height = (y + rowHeight + 3) / 4 * 4;
        var field = new byte[width * height];
        var px = (byte*)atlas.Data;
        int aw = atlas.Width, ah = atlas.Height;
        var recs = font.Recs;
        Parallel.For(0, count, i =>
        {
            var (cx, cy, cw, ch) = cells[i];
            var r = recs[i];
            int ox = (int)r.X - 2 * margin, oy = (int)r.Y - 2 * margin;
            var cover = new byte[cw * ch];
            for (int v = 0; v < ch; v++)
                for (int u = 0; u < cw; u++)
                {
                    // each field pixel is the mean of the 2 × 2 atlas pixels under it, nothing beyond the glyph's box
                    int sum = 0;
                    for (int k = 0; k < 4; k++)
                    {
                        int ax = ox + 2 * u + (k & 1), ay = oy + 2 * v + (k >> 1);
                        if (ax >= r.X && ax < r.X + r.Width && ay >= r.Y && ay < r.Y + r.Height && ax < aw && ay < ah)
                            sum += px[2 * (ay * aw + ax) + 1];
                    }
                    cover[v * cw + u] = (byte)((sum + 2) / 4);
                }
            var cell = OutlineField.Build(cover, cw, ch, FieldReach);
            for (int v = 0; v < ch; v++) cell.AsSpan(v * cw, cw).CopyTo(field.AsSpan((cy + v) * width + cx, cw));
        });
        fixed (byte* f = field)
        {
            var image = new Image { Data = f, Width = width, Height = height, Mipmaps = 1, Format = PixelFormat.UncompressedGrayscale };
            outlines = LoadMipmapped(Raylib.ImageCopy(image));
        }
        outlineShader = Raylib.LoadShaderFromMemory(Shaders.BackgroundVertex, OutlineFragment);
        hasOutlines = Raylib.IsShaderValid(outlineShader) && outlineShader.Id != Rlgl.GetShaderIdDefault();
        if (hasOutlines)
        {
            locReach = Raylib.GetShaderLocation(outlineShader, "reach");
            locSoft = Raylib.GetShaderLocation(outlineShader, "soft");
        }
        else Raylib.UnloadTexture(outlines);
    }

    public bool OwnsFont { get; }

    /// <summary>
    /// Uploads <paramref name="image"/> (Raylib's memory, freed here) with mipmaps made on the CPU, filtered
    /// trilinear. Mesa's software renderer spends about 0.1 s building the shader for the first mipmap it
    /// makes itself, a tenth of the whole start-up.
    /// </summary>
    public static Texture2D LoadMipmapped(Image image)
    {
        Raylib.ImageMipmaps(ref image);
        var tex = Raylib.LoadTextureFromImage(image);
        Raylib.UnloadImage(image);
        Raylib.SetTextureFilter(tex, TextureFilter.Trilinear);
        return tex;
    }

    private int Glyph(char c)
    {
        int i = c < MaxCodepoint ? glyphOf[c] : -1;
        return i >= 0 ? i : fallbackGlyph;
    }

    private float Advance(char c, float size) => metrics.Advance(c) * size;

    /// <summary>Width of the line of <paramref name="text"/> starting at <paramref name="start"/>, up to a newline; returns where the next line starts.</summary>
    public float LineWidth(string text, int start, float size, out int next)
    {
        float w = 0;
        int i = start;
        for (; i < text.Length && text[i] != '\n'; i++)
        {
            if (char.IsLowSurrogate(text[i])) continue;
            w += Advance(text[i], size);
        }
        next = i + 1;
        return w;
    }

    public Vector2 Measure(string text, float size)
    {
        float max = 0;
        int lines = 0;
        for (int i = 0; i <= text.Length;)
        {
            max = Math.Max(max, LineWidth(text, i, size, out i));
            lines++;
        }
        return new Vector2(max, size * (1 + (lines - 1) * LineSpacing));
    }

    /// <summary>
    /// Draws the text with its top edge at <paramref name="top"/>; each line placed by <paramref name="align"/>
    /// (0 left of x, 0.5 centred on x, 1 right of x).
    /// </summary>
    public void Draw(string text, float x, float top, float size, float align, Color color)
    {
        float y = top;
        for (int i = 0; i <= text.Length;)
        {
            int start = i;
            float w = LineWidth(text, start, size, out int next);
            DrawRange(text, start, Math.Min(next - 1, text.Length), x - w * align, y, size, color, bold: false);
            y += size * LineSpacing;
            i = next;
        }
    }

    /// <summary>Draws characters [start, end) of one line from pen position <paramref name="x"/>; returns the pen after them.</summary>
    public float DrawRange(string text, int start, int end, float x, float top, float size, Color color, bool bold)
    {
        float scale = size / font.BaseSize;
        float pad = font.GlyphPadding;
        // an outline's quads reach as far out as it does
        bool outline = outlining > 0f;
        if (outline) pad = MathF.Min(OutlineReach + 2f, MathF.Ceiling(outlining) + 2f);
        var texture = outline ? outlines : font.Texture;
        // bold thickens the (already bold) face by drawing it twice, a hair apart
        float thicken = bold ? size * UiFont.BoldExtra * 0.5f : 0f;
        for (int j = start; j < end; j++)
        {
            char c = text[j];
            if (char.IsLowSurrogate(c)) continue;
            if (c != ' ')
            {
                int g = Glyph(c);
                var rec = font.Recs[g];
                var info = font.Glyphs[g];
                var src = new Rectangle(rec.X - pad, rec.Y - pad, rec.Width + 2 * pad, rec.Height + 2 * pad);
                if (outline)
                {
                    var f = fieldRecs[g];
                    src = new Rectangle(f.X - pad / 2f, f.Y - pad / 2f, f.Width + pad, f.Height + pad);
                }
                var dst = new Rectangle(x + (info.OffsetX - pad) * scale, top + (info.OffsetY - pad) * scale,
                    (rec.Width + 2 * pad) * scale, (rec.Height + 2 * pad) * scale);
                Raylib.DrawTexturePro(texture, src, dst, Vector2.Zero, 0, color);
                if (bold) Raylib.DrawTexturePro(texture, src, dst with { X = dst.X + thicken }, Vector2.Zero, 0, color);
            }
            x += Advance(c, size) + (bold ? size * UiFont.BoldExtra : 0f);
        }
        return x;
    }

    /// <summary>Whether an outline <paramref name="width"/> wide around text of <paramref name="size"/> is drawn in one pass.</summary>
    public bool OutlinesInOnePass(float size, float width) => hasOutlines && size > 0f && width * AtlasSize / size <= OutlineReach - 1;

    /// <summary>
    /// Until <see cref="EndOutline"/>, the text drawn is the outline, <paramref name="width"/> wide around text of
    /// <paramref name="size"/>, in the colour given to the draws. Only where <see cref="OutlinesInOnePass"/> holds.
    /// </summary>
    public void BeginOutline(float size, float width, bool soft)
    {
        // the reach is a uniform: what is queued was drawn with the last one
        Rlgl.DrawRenderBatchActive();
        outlining = width * AtlasSize / size;
        Raylib.SetShaderValue(outlineShader, locReach, outlining, ShaderUniformDataType.Float);
        Raylib.SetShaderValue(outlineShader, locSoft, soft ? 1f : 0f, ShaderUniformDataType.Float);
        Raylib.BeginShaderMode(outlineShader);
    }

    public void EndOutline()
    {
        Raylib.EndShaderMode();
        outlining = 0f;
    }

    /// <summary>How many shifted copies make an outline that cannot be drawn in one pass.</summary>
    public const int OutlineLayers = 9;

    /// <summary>
    /// Text with a soft dark ring around it, for labels standing in the world; <paramref name="outline"/>'s alpha is
    /// the ring's densest, near the letters.
    /// </summary>
    public void DrawOutlined(string text, float x, float top, float size, float align, Color color, Color outline, float width = 0.06f)
    {
        float o = Math.Max(1f, size * width);
        if (OutlinesInOnePass(size, o))
        {
            BeginOutline(size, o, soft: true);
            Draw(text, x, top, size, align, outline);
            EndOutline();
        }
        else
        {
            // each copy gets the share that makes the stack as opaque as wanted
            float layer = 1f - MathF.Pow(1f - MathF.Min(outline.A / 255f, 0.999f), 1f / OutlineLayers);
            var soft = outline with { A = (byte)(layer * 255f + 0.5f) };
            for (int k = 0; k < 8; k++)
            {
                float a = k * MathF.PI / 4;
                Draw(text, x + MathF.Cos(a) * o, top + MathF.Sin(a) * o, size, align, soft);
            }
            Draw(text, x, top + o * 0.8f, size, align, soft);
        }
        Draw(text, x, top, size, align, color);
    }

    public void Dispose()
    {
        if (OwnsFont)
        {
            if (hasWhite) Raylib.SetShapesTexture(new Texture2D { Id = Rlgl.GetTextureIdDefault(), Width = 1, Height = 1, Mipmaps = 1, Format = PixelFormat.UncompressedR8G8B8A8 }, new Rectangle(0, 0, 1, 1));
            Raylib.UnloadFont(font);
            if (hasOutlines)
            {
                Raylib.UnloadTexture(outlines);
                Raylib.UnloadShader(outlineShader);
            }
        }
        font = default;
    }
}
