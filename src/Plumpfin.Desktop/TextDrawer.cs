using System.Numerics;
using Raylib_cs;

namespace Plumpfin.Desktop;

/// <summary>
/// Lays out and draws text glyph by glyph from one font atlas, without allocating: the game's strings are drawn
/// as they are, measured on the fly from the glyph advances.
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

    public TextDrawer(string fontPath)
    {
        var codepoints = new List<int>();
        for (int c = 32; c < 127; c++) codepoints.Add(c);
        for (int c = 160; c < 384; c++) codepoints.Add(c);  // Latin-1 and Latin Extended-A
        foreach (int c in (ReadOnlySpan<int>)[0x2013, 0x2014, 0x2018, 0x2019, 0x201C, 0x201D, 0x2022, 0x2026, 0x20AC,
                     0x2190, 0x2191, 0x2192, 0x2193, 0x2605, 0x2606, 0x2665, 0x266A, 0x266B, 0x2713, 0x2715])
            codepoints.Add(c);

        font = File.Exists(fontPath)
            ? Raylib.LoadFontEx(fontPath, AtlasSize, codepoints.ToArray(), codepoints.Count)
            : Raylib.GetFontDefault();
        if (font.GlyphCount == 0) font = Raylib.GetFontDefault();
        OwnsFont = File.Exists(fontPath) && font.Texture.Id != Raylib.GetFontDefault().Texture.Id;
        if (OwnsFont)
        {
            var tex = font.Texture;
            Raylib.GenTextureMipmaps(ref tex);
            font.Texture = tex;
            Raylib.SetTextureFilter(font.Texture, TextureFilter.Trilinear);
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

    private int Glyph(char c)
    {
        int i = c < MaxCodepoint ? glyphOf[c] : -1;
        return i >= 0 ? i : fallbackGlyph;
    }

    private float Advance(int glyph, float scale)
    {
        var g = font.Glyphs[glyph];
        return (g.AdvanceX != 0 ? g.AdvanceX : font.Recs[glyph].Width) * scale;
    }

    /// <summary>Width of the line of <paramref name="text"/> starting at <paramref name="start"/>, up to a newline; returns where the next line starts.</summary>
    public float LineWidth(string text, int start, float size, out int next)
    {
        float scale = size / font.BaseSize, w = 0;
        int i = start;
        for (; i < text.Length && text[i] != '\n'; i++)
        {
            if (char.IsLowSurrogate(text[i])) continue;
            w += Advance(Glyph(text[i]), scale);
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
        float scale = size / font.BaseSize;
        float pad = font.GlyphPadding;
        float y = top;
        for (int i = 0; i <= text.Length;)
        {
            int start = i;
            float w = LineWidth(text, start, size, out int next);
            float penX = x - w * align;
            for (int j = start; j < next - 1 && j < text.Length; j++)
            {
                char c = text[j];
                if (char.IsLowSurrogate(c)) continue;
                int g = Glyph(c);
                if (c != ' ')
                {
                    var rec = font.Recs[g];
                    var info = font.Glyphs[g];
                    var src = new Rectangle(rec.X - pad, rec.Y - pad, rec.Width + 2 * pad, rec.Height + 2 * pad);
                    var dst = new Rectangle(penX + (info.OffsetX - pad) * scale, y + (info.OffsetY - pad) * scale,
                        (rec.Width + 2 * pad) * scale, (rec.Height + 2 * pad) * scale);
                    Raylib.DrawTexturePro(font.Texture, src, dst, Vector2.Zero, 0, color);
                }
                penX += Advance(g, scale);
            }
            y += size * LineSpacing;
            i = next;
        }
    }

    /// <summary>Text with a soft dark ring around it, for labels standing in the world.</summary>
    public void DrawOutlined(string text, float x, float top, float size, float align, Color color, Color outline)
    {
        float o = Math.Max(1f, size * 0.06f);
        var soft = outline with { A = (byte)(outline.A * 0.55f) };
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
