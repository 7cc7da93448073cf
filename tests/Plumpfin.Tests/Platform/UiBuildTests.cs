/*
 * Checks how UI elements are attached, laid out and styled. The layout tests build a canvas
 * through UiRig, add elements by name and must call Ui.Refresh before they read Bounds. The style
 * test needs no scene, since setting Style writes straight to the element's own properties.
 */
using System.Numerics;
using Plumpfin.Platform;
using Plumpfin.Platform.Ui;

namespace Plumpfin.Tests.Platform;

public class UiBuildTests
{
    /// <summary>
    /// Expected top-left corners of a 100 by 50 element on a 1080 by 1920 canvas, with y growing
    /// downwards. The centre is (1080 - 100) / 2 = 490 and (1920 - 50) / 2 = 935.
    /// </summary>
    public static TheoryData<string, float, float> Points => new()
    {
        { nameof(Anchor.TopLeft), 0f, 0f },
        { nameof(Anchor.TopRight), 980f, 0f },
        { nameof(Anchor.CentreLeft), 0f, 935f },
        { nameof(Anchor.Centre), 490f, 935f },
        { nameof(Anchor.BottomCentre), 490f, 1870f },
        { nameof(Anchor.BottomRight), 980f, 1870f },
    };

    [Theory]
    [MemberData(nameof(Points))]
    public void An_element_added_by_name_hangs_under_its_parent_at_the_named_point(string point, float x, float y)
    {
        using var rig = new UiRig();
        var canvas = rig.Canvas("C");
        var at = (Vector2)typeof(Anchor).GetField(point)!.GetValue(null)!;
        // Using one point as both anchor and pivot puts the element's own corner on the canvas's
        // matching corner.
        var e = canvas.Add("E", new UiPanel { Anchor = at, Pivot = at, Size = new(100, 50) });
        rig.Scene.Ui.Refresh();
        Assert.Equal("E", e.SceneObject.Name);
        Assert.Same(canvas.Transform, e.SceneObject.Transform.Parent);
        Assert.Equal(new UiRect(x, y, 100, 50), e.Bounds);
    }

    [Fact]
    public void A_stretched_child_covers_its_parent_exactly()
    {
        using var rig = new UiRig();
        var panel = rig.Canvas("C").Add("Panel", new UiPanel { Anchor = Anchor.TopLeft, Pivot = Anchor.TopLeft, Position = new(100, 200), Size = new(300, 400) });
        var dim = panel.AddStretched("Dim", new UiImage());
        rig.Scene.Ui.Refresh();
        Assert.Equal(panel.Bounds, dim.Bounds);
    }

    [Fact]
    public void A_style_sets_each_part_of_the_look_and_a_colour_it_leaves_open_stays_the_elements()
    {
        var red = Color.Hex("#FF0000");
        // Initialisers run in order, so red is set before the style, which gives no outline colour
        // and must leave it.
        var text = new UiText { OutlineColor = red, Style = new TextStyle(40, Color.White) { Outline = 3, Shadow = false, Align = TextAlign.Left } };
        Assert.Equal((40f, Color.White, 3f, red, false, TextAlign.Left), (text.FontSize, text.Color, text.OutlineWidth, text.OutlineColor, text.Shadow, text.Align));
        Assert.Equal(new TextStyle(40, Color.White) { Outline = 3, OutlineColor = red, Shadow = false, Align = TextAlign.Left }, text.Style);

        var plate = new UiImage { BorderColor = red, Style = new BoxStyle(Color.White, 20, 4) };
        Assert.Equal((Color.White, 20f, 4f, red), (plate.Color, plate.CornerRadius, plate.BorderWidth, plate.BorderColor));
    }
}
