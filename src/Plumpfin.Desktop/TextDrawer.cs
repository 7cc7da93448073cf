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
                var dst = new Rectangle(x + (info.OffsetX - pad) * scale, top + (info.OffsetY - pad) * scale,
                    (rec.Width + 2 * pad) * scale, (rec.Height + 2 * pad) * scale);
                Raylib.DrawTexturePro(font.Texture, src, dst, Vector2.Zero, 0, color);
                if (bold) Raylib.DrawTexturePro(font.Texture, src, dst with { X = dst.X + thicken }, Vector2.Zero, 0, color);
            }
            x += Advance(c, size) + (bold ? size * UiFont.BoldExtra : 0f);
        }
        return x;
    }

    /// <summary>Text with a soft dark ring around it, for labels standing in the world.</summary>
    /// <summary>How many copies of the text <see cref="DrawOutlined"/> stacks for the outline.</summary>
    public const int OutlineLayers = 9;

    public void DrawOutlined(string text, float x, float top, float size, float align, Color color, Color outline, float width = 0.06f)
    {
        float o = Math.Max(1f, size * width);
        var soft = outline;
        for (int k = 0; k < 8; k++)
        {
            float a = k * MathF.PI / 4;
            Draw(text, x + MathF.Cos(a) * o, top + MathF.Sin(a) * o, size, align, soft);
        }
        Draw(text, x, top + o * 0.8f, size, align, soft);
        Draw(text, x, top, size, align, color);
    }

    public void Dispose()
    {
        if (OwnsFont) Raylib.UnloadFont(font);
        font = default;
    }
}
