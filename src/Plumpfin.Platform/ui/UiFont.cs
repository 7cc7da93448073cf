using System.Buffers.Binary;
using System.Collections.Concurrent;

namespace Plumpfin.Platform.Ui;

/// <summary>
/// The advance widths of the shipped TrueType font, read from its tables once. Text is laid out with these both
/// headless and in the window (the window draws each glyph where this puts it), so line breaks never differ.
/// Sizes are pixel heights from the font's ascender to its descender, the way the window's rasteriser sizes it.
/// </summary>
public sealed class UiFont
{
    /// <summary>The characters the window's glyph atlas holds; anything else lays out and draws as '?'.</summary>
    public static bool IsSupported(char c) =>
        c is >= ' ' and < (char)127 or >= (char)160 and < (char)384
        || ExtraCodepoints.Contains(c);

    public static ReadOnlySpan<char> ExtraCodepoints =>
    [
        '\u2013', '\u2014', '\u2018', '\u2019', '\u201C', '\u201D', '\u2022', '\u2026', '\u20AC',
        '\u2190', '\u2191', '\u2192', '\u2193', '\u2605', '\u2606', '\u2665', '\u266A', '\u266B', '\u2713', '\u2715',
    ];

    /// <summary>Width added to each glyph drawn bold (the shipped face is bold already; rich-text bold thickens it).</summary>
    public const float BoldExtra = 0.04f;

    private static readonly ConcurrentDictionary<string, UiFont> Cache = new(StringComparer.Ordinal);

    private readonly float[] advance = new float[char.MaxValue + 1];

    private UiFont(string name) => Name = name;

    public string Name { get; }

    /// <summary>A stand-in where no font file could be read: every glyph half a size wide.</summary>
    public static UiFont Fallback { get; } = MakeFallback();

    private static UiFont MakeFallback()
    {
        var f = new UiFont("fallback");
        Array.Fill(f.advance, 0.5f);
        return f;
    }

    /// <summary>Advance of <paramref name="c"/> per unit of size.</summary>
    public float Advance(char c) => advance[IsSupported(c) ? c : '?'];

    /// <summary>The font at <paramref name="path"/>, read once per process; the fallback (logged) if it cannot be read.</summary>
    public static UiFont Load(string path)
    {
        var full = Path.GetFullPath(path);
        return Cache.GetOrAdd(full, static p =>
        {
            try
            {
                return Parse(File.ReadAllBytes(p), Path.GetFileName(p));
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException or FormatException or ArgumentOutOfRangeException or IndexOutOfRangeException)
            {
                Log.Debug("ui: cannot read the font " + p + " (" + e.Message + "); laying text out with fixed widths");
                return Fallback;
            }
        });
    }

    /// <summary>Reads head, hhea, hmtx and the Unicode cmap (format 4) of a TrueType file.</summary>
    public static UiFont Parse(ReadOnlySpan<byte> ttf, string name)
    {
        int numTables = U16(ttf, 4);
        int head = -1, hhea = -1, hmtx = -1, cmap = -1;
        for (int i = 0; i < numTables; i++)
        {
            int rec = 12 + 16 * i;
            uint tag = BinaryPrimitives.ReadUInt32BigEndian(ttf[rec..]);
            int offset = checked((int)BinaryPrimitives.ReadUInt32BigEndian(ttf[(rec + 8)..]));
            switch (tag)
            {
                case 0x68656164: head = offset; break; // head
                case 0x68686561: hhea = offset; break; // hhea
                case 0x686D7478: hmtx = offset; break; // hmtx
                case 0x636D6170: cmap = offset; break; // cmap
            }
        }
        if (head < 0 || hhea < 0 || hmtx < 0 || cmap < 0) throw new FormatException("not a TrueType font with head, hhea, hmtx and cmap tables");

        int ascender = S16(ttf, hhea + 4), descender = S16(ttf, hhea + 6);
        int numMetrics = U16(ttf, hhea + 34);
        float height = ascender - descender;
        if (height <= 0 || numMetrics == 0) throw new FormatException("font has no vertical extent or no metrics");

        int sub = FindUnicodeSubtable(ttf, cmap);
        var font = new UiFont(name);
        int segCount = U16(ttf, sub + 6) / 2;
        int ends = sub + 14, starts = ends + 2 * segCount + 2, deltas = starts + 2 * segCount, ranges = deltas + 2 * segCount;
        for (int c = 0; c <= char.MaxValue; c++)
        {
            if (!IsSupported((char)c)) continue;
            int glyph = GlyphOf(ttf, c, segCount, ends, starts, deltas, ranges);
            int m = Math.Min(glyph, numMetrics - 1);
            font.advance[c] = U16(ttf, hmtx + 4 * m) / height;
        }
        return font;
    }

    private static int FindUnicodeSubtable(ReadOnlySpan<byte> ttf, int cmap)
    {
        int n = U16(ttf, cmap + 2);
        int best = -1;
        for (int i = 0; i < n; i++)
        {
            int rec = cmap + 4 + 8 * i;
            int platform = U16(ttf, rec), encoding = U16(ttf, rec + 2);
            int offset = cmap + checked((int)BinaryPrimitives.ReadUInt32BigEndian(ttf[(rec + 4)..]));
            if (U16(ttf, offset) != 4) continue;
            if (platform == 3 && encoding == 1) return offset;
            if (platform == 0) best = offset;
        }
        if (best < 0) throw new FormatException("font has no Unicode character map (format 4)");
        return best;
    }

    private static int GlyphOf(ReadOnlySpan<byte> ttf, int c, int segCount, int ends, int starts, int deltas, int ranges)
    {
        for (int s = 0; s < segCount; s++)
        {
            if (c > U16(ttf, ends + 2 * s)) continue;
            int start = U16(ttf, starts + 2 * s);
            if (c < start) return 0;
            int rangeOffset = U16(ttf, ranges + 2 * s);
            int delta = S16(ttf, deltas + 2 * s);
            if (rangeOffset == 0) return (c + delta) & 0xFFFF;
            int at = ranges + 2 * s + rangeOffset + 2 * (c - start);
            int g = U16(ttf, at);
            return g == 0 ? 0 : (g + delta) & 0xFFFF;
        }
        return 0;
    }

    private static int U16(ReadOnlySpan<byte> b, int at) => BinaryPrimitives.ReadUInt16BigEndian(b[at..]);
    private static int S16(ReadOnlySpan<byte> b, int at) => BinaryPrimitives.ReadInt16BigEndian(b[at..]);
}
