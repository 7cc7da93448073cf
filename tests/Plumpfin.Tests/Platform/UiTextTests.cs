/*
 * Checks how a text element breaks, shrinks and styles its text, with a UiRig in place of a
 * window. Label puts an element on a canvas and refreshes the layout, and the tests then read
 * lines, runs and the laid-out size from it. Offsets of lines and runs count characters of
 * ShownText, which differs from Text once tags are taken out. A test that changes Text has to
 * refresh again before it reads the layout.
 */
using System.Numerics;
using Plumpfin.Platform.Ui;

namespace Plumpfin.Tests.Platform;

public class UiTextTests
{
    private static UiText Label(UiRig rig, string text, float size, Vector2 box, bool wrap = true, bool shrink = false, bool rich = false)
    {
        var canvas = rig.Canvas("C");
        var t = UiRig.Element<UiText>(rig.Scene.CreateObject("T", canvas.Transform), Vector2.Zero, box);
        t.Text = text;
        t.FontSize = size;
        t.Wrap = wrap;
        t.ShrinkToFit = shrink;
        t.RichText = rich;
        rig.Scene.Ui.Refresh();
        return t;
    }

    private static string[] Lines(UiText t)
    {
        var lines = new string[t.LineCount];
        for (int i = 0; i < lines.Length; i++)
        {
            var l = t.GetLine(i);
            // Start..End leaves out the character at End, and the offsets belong to ShownText;
            // cutting Text instead would go wrong as soon as it holds tags.
            lines[i] = t.ShownText[l.Start..l.End];
        }
        return lines;
    }

    [Fact]
    public void The_shipped_font_gives_each_glyph_its_own_width()
    {
        var font = UiFont.Load(Path.Combine(AppContext.BaseDirectory, "content", "fonts", "DejaVuSans-Bold.ttf"));
        // Rules out the fallback font, so the widths below are those of the file.
        Assert.NotSame(UiFont.Fallback, font);
        Assert.True(font.Advance('W') > 2 * font.Advance('i'));
        Assert.Equal(font.Advance('?'), font.Advance('\u4E00')); // not in the atlas: drawn and measured as '?'
        // DejaVu Sans Bold: 'M' advances 2038 units; ascender 1901, descender -483
        Assert.Equal(2038f / (1901 + 483), font.Advance('M'), 4);
    }

    [Theory]
    // widths from the font's tables: "Hold to puff" is 440 units at size 76, "Hold to" 267
    [InlineData("Hold to puff up!", 76f, 450f, new[] { "Hold to puff", "up!" })]
    [InlineData("Hold to puff up!", 76f, 420f, new[] { "Hold to", "puff up!" })]
    [InlineData("Hold to puff up!", 76f, 2000f, new[] { "Hold to puff up!" })]
    [InlineData("one\ntwo  three", 60f, 2000f, new[] { "one", "two  three" })]
    // a word wider than the line breaks where it must
    [InlineData("Supercalifragilistic", 80f, 300f, new[] { "Superc", "alifragil", "istic" })]
    public void Lines_break_at_spaces_to_fit_the_width_without_a_window(string text, float size, float width, string[] expected)
    {
        using var rig = new UiRig();
        var t = Label(rig, text, size, new Vector2(width, 400));
        Assert.Equal(expected, Lines(t));
        // The 0.01 leaves room for float rounding in the summed advances.
        for (int i = 0; i < t.LineCount; i++) Assert.True(t.GetLine(i).Width <= width + 0.01f);
    }

    [Fact]
    public void Shrink_to_fit_lowers_the_size_until_the_text_fits_its_rectangle()
    {
        using var rig = new UiRig();
        var t = Label(rig, "A long caption that will not fit", 120f, new Vector2(500, 200), shrink: true);
        Assert.True(t.LaidOutSize < 120f);
        Assert.True(t.LaidOutExtent.Y <= 200.01f && t.LaidOutExtent.X <= 500.01f, "fits: " + t.LaidOutExtent);
        // A short text goes back to the full 120, so shrinking has to start from FontSize at each
        // layout and not from the last shrunken size.
        t.Text = "Fits";
        rig.Scene.Ui.Refresh();
        Assert.Equal(120f, t.LaidOutSize);
    }

    [Fact]
    public void Rich_text_runs_carry_bold_colour_and_links_and_a_tap_on_a_link_raises_its_target()
    {
        using var rig = new UiRig();
        var t = Label(rig, "Read the <b>terms</b> and <color=#FF0000>our <link=https://example.org/privacy>privacy policy</link></color>.", 60f,
            new Vector2(1000, 300), rich: true);
        Assert.Equal("Read the terms and our privacy policy.", t.ShownText);
        Assert.Contains(t.TextRuns, r => r.Bold && t.ShownText[r.Start..r.End] == "terms");
        var link = Assert.Single(t.TextRuns, r => r.Link != null);
        // The link sits inside the colour tag, so its run has to carry both the target and the red
        // of the outer tag.
        Assert.Equal(("privacy policy", "https://example.org/privacy"), (t.ShownText[link.Start..link.End], link.Link));
        Assert.Equal(new Plumpfin.Platform.Color(1, 0, 0), link.Color);

        var clicked = new List<string>();
        t.LinkClicked += clicked.Add;
        // the middle of the link's first character, in canvas units
        var origin = t.LineOrigin(0);
        float x = origin.X;
        for (int i = 0; i < link.Start; i++) x += t.CharAdvance(i, t.LaidOutSize);
        // Five units in and half a line along lands inside the character, and WorldMatrix takes
        // the point out of the element's own space for Tap.
        var at = Vector2.Transform(new Vector2(x + 5, origin.Y + t.LaidOutSize / 2), t.WorldMatrix);
        rig.Tap(at);
        rig.Tap(Vector2.Transform(new Vector2(origin.X + 5, origin.Y + t.LaidOutSize / 2), t.WorldMatrix)); // "Read": no link
        Assert.Equal(["https://example.org/privacy"], clicked);
        // Neither tap may count as a press in the game, not even the one that hit no link.
        Assert.Equal(0, rig.Game.Presses);
    }

    [Fact]
    public void Unknown_tags_stay_as_text()
    {
        using var rig = new UiRig();
        var t = Label(rig, "1 <3 you <i>x</i>", 60f, new Vector2(1000, 300), rich: true);
        // Rich text is on here, so both the lone "<" and the unsupported i tag have to survive
        // parsing.
        Assert.Equal("1 <3 you <i>x</i>", t.ShownText);
    }
}
