using System.Globalization;
using System.Numerics;

namespace Plumpfin.Platform.Ui;

/// <summary>
/// A label. Lines break at spaces to fit the rectangle's width (or at newlines only, without <see cref="Wrap"/>);
/// <see cref="ShrinkToFit"/> lowers the size until the text fits. With <see cref="RichText"/> the markup
/// &lt;b&gt;, &lt;color=#RRGGBB&gt; and &lt;link=TARGET&gt; (each closed by its &lt;/..&gt;) styles spans; a tap on a
/// link raises <see cref="LinkClicked"/> with its target. The layout is cached and redone only on a change.
/// </summary>
public sealed class UiText : UiElement, IUiPointerHandler
{
    public string Text = "";
    public float FontSize = 64f;
    public Color Color = Color.White;
    public TextAlign Align = TextAlign.Center;
    public VerticalAlign VerticalAlign = VerticalAlign.Middle;
    public bool Wrap = true;
    public bool ShrinkToFit;
    public float MinFontSize = 24f;
    public float LineSpacing = 1.12f;
    /// <summary>A soft drop shadow under the glyphs.</summary>
    public bool Shadow = true;
    /// <summary>Width of a ring around the glyphs in canvas units; 0 draws none.</summary>
    public float OutlineWidth;
    public Color OutlineColor = new(0.16f, 0.1f, 0.26f, 0.9f);
    public bool RichText;
    public Color LinkColor = Color.Hex("#5FC8FF");

    public event Action<string>? LinkClicked;

    /// <summary>The look as one value; setting it sets each of its parts.</summary>
    public TextStyle Style
    {
        get => new(FontSize, Color) { Outline = OutlineWidth, OutlineColor = OutlineColor, Shadow = Shadow, Align = Align };
        set
        {
            FontSize = value.Size;
            Color = value.Color;
            OutlineWidth = value.Outline;
            if (value.OutlineColor is { } outline) OutlineColor = outline;
            Shadow = value.Shadow;
            Align = value.Align;
        }
    }

    private readonly List<TextRun> runs = new();
    // room for the usual few lines: a text's first layout comes when its screen first shows, in play
    private readonly List<TextLine> lines = new(4);
    private string shown = "";
    private bool hasLinks;
    /// <summary>What the type is grown by (<see cref="TextGrowth.Type"/>), set by the layout pass.</summary>
    internal float TypeZoom = 1f;
    // what the cached layout was made for
    private string? laidText;
    private float laidFontSize = -1, laidW = -1, laidH = -1, laidSpacing = -1;
    private bool laidWrap, laidShrink, laidRich;
    private UiFont? laidFont;
    private string? pressedLink;

    /// <summary>The text as drawn (markup removed).</summary>
    public string ShownText => shown;
    public int LineCount => lines.Count;
    public TextLine GetLine(int i) => lines[i];
    /// <summary>The styled spans of rich text (empty for plain text).</summary>
    public IReadOnlyList<TextRun> TextRuns => runs;
    /// <summary>The size the text was laid out at (below <see cref="FontSize"/> when shrunk to fit).</summary>
    public float LaidOutSize { get; private set; }
    /// <summary>The widest line and the height of all lines, in canvas units.</summary>
    public Vector2 LaidOutExtent { get; private set; }
    public UiFont Font => laidFont ?? UiFont.Fallback;

    internal override bool CatchesPresses => RaycastTarget || hasLinks;
    internal bool HasLinks => hasLinks;

    /// <summary>Lays the text out again if anything it depends on changed. Allocates only when the text changed.</summary>
    internal void UpdateLayout(UiFont font)
    {
        var size = LocalBox;
        float fontSize = FontSize * TypeZoom;
        if (ReferenceEquals(laidText, Text) && laidFontSize == fontSize && laidW == size.W && laidH == size.H && laidWrap == Wrap
            && laidShrink == ShrinkToFit && laidRich == RichText && laidSpacing == LineSpacing && ReferenceEquals(laidFont, font))
            return;
        if (!ReferenceEquals(laidText, Text) || laidRich != RichText) Parse();
        laidText = Text;
        laidFontSize = fontSize;
        laidW = size.W;
        laidH = size.H;
        laidWrap = Wrap;
        laidShrink = ShrinkToFit;
        laidRich = RichText;
        laidSpacing = LineSpacing;
        laidFont = font;

        float s = Math.Max(1f, fontSize);
        while (true)
        {
            BreakLines(font, s, Wrap ? size.W : float.PositiveInfinity);
            if (!ShrinkToFit || s <= MinFontSize || Fits(size, s)) break;
            s = Math.Max(MinFontSize, s * 0.92f);
        }
        LaidOutSize = s;
        float widest = 0;
        for (int i = 0; i < lines.Count; i++) widest = Math.Max(widest, lines[i].Width);
        LaidOutExtent = new Vector2(widest, BlockHeight(s));
    }

    private bool Fits(UiRect rect, float s)
    {
        if (BlockHeight(s) > rect.H + 0.01f) return false;
        for (int i = 0; i < lines.Count; i++)
            if (lines[i].Width > rect.W + 0.01f) return false;
        if (Wrap)
            // a word broken inside counts as not fitting
            for (int i = 1; i < lines.Count; i++)
            {
                int at = lines[i].Start;
                if (at > 0 && at < shown.Length && shown[at - 1] != ' ' && shown[at - 1] != '\n' && shown[at] != ' ') return false;
            }
        return true;
    }

    private float BlockHeight(float s) => lines.Count == 0 ? 0 : s * (1 + (lines.Count - 1) * LineSpacing);

    /// <summary>Width of character <paramref name="i"/> of the shown text at size <paramref name="s"/>.</summary>
    public float CharAdvance(int i, float s) => (Font.Advance(shown[i]) + (IsBold(i) ? UiFont.BoldExtra : 0f)) * s;

    private float Advance(UiFont font, int i, float s) => (font.Advance(shown[i]) + (IsBold(i) ? UiFont.BoldExtra : 0f)) * s;

    public bool IsBold(int i)
    {
        for (int r = 0; r < runs.Count; r++)
            if (i >= runs[r].Start && i < runs[r].End) return runs[r].Bold;
        return false;
    }

    private void BreakLines(UiFont font, float s, float maxW)
    {
        lines.Clear();
        int n = shown.Length, i = 0;
        bool wrapped = false;
        while (true)
        {
            if (wrapped)
                while (i < n && shown[i] == ' ') i++;
            int start = i, lastSpace = -1;
            float w = 0;
            int j = i;
            for (; j < n && shown[j] != '\n'; j++)
            {
                char c = shown[j];
                float a = Advance(font, j, s);
                if (c == ' ') lastSpace = j;
                else if (w + a > maxW && j > start)
                {
                    int end = lastSpace > start ? lastSpace : j;
                    AddLine(font, start, end, s);
                    i = lastSpace > start ? lastSpace + 1 : j;
                    break;
                }
                w += a;
            }
            if (j < n && shown[j] != '\n') { wrapped = true; continue; }
            AddLine(font, start, j, s);
            if (j >= n) return;
            i = j + 1;
            wrapped = false;
        }
    }

    private void AddLine(UiFont font, int start, int end, float s)
    {
        int trimmed = end;
        while (trimmed > start && shown[trimmed - 1] == ' ') trimmed--;
        float w = 0;
        for (int k = start; k < trimmed; k++) w += Advance(font, k, s);
        lines.Add(new TextLine(start, trimmed, w));
    }

    /// <summary>Where line <paramref name="i"/> starts (left edge, top) in the element's own frame.</summary>
    public Vector2 LineOrigin(int i)
    {
        var r = LocalBox;
        float s = LaidOutSize;
        float block = LaidOutExtent.Y;
        float top = VerticalAlign switch
        {
            VerticalAlign.Top => r.Y,
            VerticalAlign.Bottom => r.Bottom - block,
            _ => r.Y + (r.H - block) * 0.5f,
        };
        float w = lines[i].Width;
        float x = Align switch
        {
            TextAlign.Left => r.X,
            TextAlign.Right => r.Right - w,
            _ => r.X + (r.W - w) * 0.5f,
        };
        return new Vector2(x, top + i * s * LineSpacing);
    }

    /// <summary>The character under a point of the element's own frame, or -1.</summary>
    public int CharAt(Vector2 p)
    {
        float s = LaidOutSize;
        for (int i = 0; i < lines.Count; i++)
        {
            var o = LineOrigin(i);
            if (p.Y < o.Y || p.Y > o.Y + s * LineSpacing) continue;
            float x = o.X;
            var line = lines[i];
            for (int k = line.Start; k < line.End; k++)
            {
                float a = CharAdvance(k, s);
                if (p.X >= x && p.X < x + a) return k;
                x += a;
            }
        }
        return -1;
    }

    /// <summary>The link target at a point of the element's own frame, or null.</summary>
    public string? LinkAt(Vector2 p)
    {
        int k = CharAt(p);
        if (k < 0) return null;
        for (int r = 0; r < runs.Count; r++)
            if (k >= runs[r].Start && k < runs[r].End) return runs[r].Link;
        return null;
    }

    // ---- markup ----

    /// <summary><paramref name="text"/> as rich text that shows it as it is: a "&lt;" in it starts no tag.</summary>
    public static string Escape(string text) => text.Replace("<", "<lt>", StringComparison.Ordinal);

    private void Parse()
    {
        runs.Clear();
        hasLinks = false;
        if (!RichText || Text.IndexOf('<') < 0)
        {
            shown = Text;
            return;
        }
        var sb = new System.Text.StringBuilder(Text.Length);
        var colors = new List<Color>();
        var links = new List<string>();
        int bold = 0, runStart = 0;
        void Close()
        {
            if (sb.Length > runStart)
                runs.Add(new TextRun(runStart, sb.Length, colors.Count > 0 ? colors[^1] : null, bold > 0, links.Count > 0 ? links[^1] : null));
            runStart = sb.Length;
        }
        for (int i = 0; i < Text.Length; i++)
        {
            char c = Text[i];
            int close = c == '<' ? Text.IndexOf('>', i + 1) : -1;
            if (close < 0)
            {
                sb.Append(c);
                continue;
            }
            var tag = Text.AsSpan(i + 1, close - i - 1);
            bool known = true;
            if (tag.SequenceEqual("b")) { Close(); bold++; }
            else if (tag.SequenceEqual("/b")) { Close(); bold = Math.Max(0, bold - 1); }
            else if (tag.StartsWith("color=") && TryColor(tag[6..].ToString(), out var col)) { Close(); colors.Add(col); }
            else if (tag.SequenceEqual("/color")) { Close(); if (colors.Count > 0) colors.RemoveAt(colors.Count - 1); }
            else if (tag.StartsWith("link=")) { Close(); links.Add(tag[5..].ToString().Trim('"')); }
            else if (tag.SequenceEqual("/link")) { Close(); if (links.Count > 0) links.RemoveAt(links.Count - 1); }
            else if (tag.SequenceEqual("lt")) sb.Append('<');
            else known = false;
            if (known) i = close;
            else sb.Append(c);
        }
        Close();
        shown = sb.ToString();
        for (int r = 0; r < runs.Count; r++)
            if (runs[r].Link != null) hasLinks = true;
    }

    private static bool TryColor(string s, out Color c)
    {
        c = default;
        var hex = s.Trim('"').TrimStart('#');
        if ((hex.Length != 6 && hex.Length != 8) || !uint.TryParse(hex, NumberStyles.HexNumber, CultureInfo.InvariantCulture, out _)) return false;
        c = Color.Hex(hex);
        return true;
    }

    // ---- links ----

    bool IUiPointerHandler.AcceptsPointer => hasLinks && IsActiveAndEnabled && InteractableInTree;

    void IUiPointerHandler.PointerDown(Vector2 canvasPoint) => pressedLink = LinkAt(CanvasToLocal(canvasPoint));

    void IUiPointerHandler.PointerMove(Vector2 canvasPoint) { }

    void IUiPointerHandler.PointerUp(Vector2 canvasPoint, bool inside)
    {
        var link = pressedLink;
        pressedLink = null;
        if (inside && link != null && link == LinkAt(CanvasToLocal(canvasPoint))) LinkClicked?.Invoke(link);
    }

    void IUiPointerHandler.PointerCancel() => pressedLink = null;
}
