/*
 * Checks where the UI layout pass puts elements, in canvas units with the origin at the top left,
 * y down and a 1080 × 1920 canvas. Each test builds its own UiRig scene, sets anchors, transforms
 * or a UiLayout, calls Scene.Ui.Refresh() and only then reads Bounds, DrawAlpha or hit tests.
 * Nothing is shared between tests, and no engine frame is ticked, so Refresh is the step that has
 * to bring those results up to date.
 */
using System.Numerics;
using Plumpfin.Platform.Ui;

namespace Plumpfin.Tests.Platform;

public class UiLayoutTests
{
    /// <summary>
    /// Compares the four components separately with a tolerance of 0.01 canvas units, since scaling
    /// and rotating in floats rarely lands on exact values.
    /// </summary>
    private static void Near(UiRect expected, UiRect actual)
    {
        Assert.True(MathF.Abs(expected.X - actual.X) < 0.01f && MathF.Abs(expected.Y - actual.Y) < 0.01f
            && MathF.Abs(expected.W - actual.W) < 0.01f && MathF.Abs(expected.H - actual.H) < 0.01f, "expected " + expected + ", got " + actual);
    }

    /// <summary>
    /// The arguments run anchor min, anchor max, pivot, position, size, then the expected
    /// rectangle. In the second row, anchor (1, 1) is the point (1080, 1920), position −10 moves it
    /// to (1070, 1910), and pivot (1, 1) makes that the bottom-right corner, so the rectangle
    /// starts at (970, 1860). In the first stretched row the width is 1080 − 40 = 1040, and the
    /// centred pivot splits the missing 40 into 20 on either side.
    /// </summary>
    [Theory]
    // anchors pin a point of the parent; position moves the pivot from it
    [InlineData(0f, 0f, 0f, 0f, 0f, 0f, 10f, 20f, 100f, 50f, 10f, 20f, 100f, 50f)]
    [InlineData(1f, 1f, 1f, 1f, 1f, 1f, -10f, -10f, 100f, 50f, 970f, 1860f, 100f, 50f)]
    [InlineData(0.5f, 0f, 0.5f, 0f, 0.5f, 0f, 0f, 100f, 200f, 80f, 440f, 100f, 200f, 80f)]
    // different anchors stretch: the parent's span plus the size
    [InlineData(0f, 0f, 1f, 0f, 0.5f, 0f, 0f, 0f, -40f, 120f, 20f, 0f, 1040f, 120f)]
    [InlineData(0f, 0f, 1f, 1f, 0.5f, 0.5f, 0f, 0f, 0f, 0f, 0f, 0f, 1080f, 1920f)]
    public void Anchors_pivot_position_and_size_place_a_rectangle_on_the_canvas(
        float minX, float minY, float maxX, float maxY, float pivotX, float pivotY, float posX, float posY, float w, float h,
        float x, float y, float ew, float eh)
    {
        using var rig = new UiRig();
        var canvas = rig.Canvas("C");
        var e = UiRig.Element<UiPanel>(rig.Scene.CreateObject("E", canvas.Transform), new Vector2(posX, posY), new Vector2(w, h));
        e.AnchorMin = new Vector2(minX, minY);
        e.AnchorMax = new Vector2(maxX, maxY);
        e.Pivot = new Vector2(pivotX, pivotY);
        rig.Scene.Ui.Refresh();
        Near(new UiRect(x, y, ew, eh), e.Bounds);
    }

    [Fact]
    public void Scale_rotation_and_alpha_carry_to_children_about_the_parents_pivot()
    {
        using var rig = new UiRig();
        var canvas = rig.Canvas("C");
        var panelObj = rig.Scene.CreateObject("Panel", canvas.Transform);
        var group = panelObj.AddComponent<CanvasGroup>();
        // The group sits on the same object as the panel, so the child's draw alpha is the product
        // of three factors: 0.5 from the group, 0.8 from the panel and 0.5 of its own, which gives
        // 0.2.
        group.Alpha = 0.5f;
        var panel = UiRig.Element<UiImage>(panelObj, Vector2.Zero, new Vector2(400, 400));
        panel.Alpha = 0.8f;
        var child = UiRig.Element<UiImage>(rig.Scene.CreateObject("Child", panelObj.Transform), new Vector2(100, 0), new Vector2(50, 50));
        child.Alpha = 0.5f;

        panel.Scale = new Vector2(2, 2);
        rig.Scene.Ui.Refresh();
        // the child's offset doubles with the panel: its centre moves from 640 to 740 and it is twice as big
        Near(new UiRect(540 + 200 - 50, 960 - 50, 100, 100), child.Bounds);
        Assert.Equal(0.5f * 0.8f * 0.5f, child.DrawAlpha, 4);

        panel.Scale = Vector2.One;
        panel.Rotation = 90; // clockwise on screen: right of the pivot turns to below it
        rig.Scene.Ui.Refresh();
        // Unrotated, the child's centre is 100 to the right of the pivot at (540, 960). A quarter
        // turn puts it at (540, 1060), and its square shape keeps the bounds at 50 × 50.
        Near(new UiRect(540 - 25, 960 + 100 - 25, 50, 50), child.Bounds);
        Assert.True(child.ContainsCanvasPoint(new Vector2(540, 1060)));
        // This is the child's centre before the turn, so a hit test that ignored rotation would
        // wrongly find it here.
        Assert.False(child.ContainsCanvasPoint(new Vector2(640, 960)));
    }

    [Theory]
    [InlineData(LayoutKind.Vertical, new[] { 20f, 10f, 100f, 40f, 20f, 160f, 100f, 40f, 20f, 210f, 100f, 40f })]
    [InlineData(LayoutKind.Horizontal, new[] { 20f, 10f, 100f, 40f, 130f, 10f, 100f, 40f, 240f, 10f, 100f, 40f })]
    // a grid of 150-unit cells in 400 units less padding: two columns
    [InlineData(LayoutKind.Grid, new[] { 20f, 10f, 150f, 150f, 180f, 10f, 150f, 150f, 20f, 170f, 150f, 150f })]
    public void Layouts_place_children_in_order_with_spacing_and_padding(LayoutKind kind, float[] rects)
    {
        using var rig = new UiRig();
        var canvas = rig.Canvas("C");
        var list = rig.Scene.CreateObject("List", canvas.Transform);
        var e = UiRig.Element<UiPanel>(list, Vector2.Zero, new Vector2(400, 600));
        // Anchor and pivot at zero put the list's corner on the canvas origin, so the expected
        // rectangles are also offsets within the list.
        e.Anchor = Vector2.Zero;
        e.Pivot = Vector2.Zero;
        var layout = list.AddComponent<UiLayout>();
        layout.Kind = kind;
        layout.Spacing = 10;
        layout.Padding = new UiPadding(20, 10, 20, 10);
        layout.ChildAlignment = Vector2.Zero;
        // With 20 of padding on the left and right, 360 units remain. Two cells and a gap take 310
        // and a third would need 470, so the third child wraps to y = 10 + 150 + 10 = 170.
        layout.CellSize = new Vector2(150, 150);
        var children = new UiPanel[3];
        // The position of 999 is a value the layout has to overwrite; a child that kept it would
        // miss its expected rectangle.
        for (int i = 0; i < 3; i++)
            children[i] = UiRig.Element<UiPanel>(rig.Scene.CreateObject("Item" + i, list.Transform), new Vector2(999, 999), new Vector2(100, i == 0 ? 140 : 40));
        // a taller first row shows the column stacking by height; rows and grids keep them even
        children[0].Size = new Vector2(100, kind == LayoutKind.Vertical ? 140 : 40);
        var hidden = UiRig.Element<UiPanel>(rig.Scene.CreateObject("Hidden", list.Transform), Vector2.Zero, new Vector2(100, 40));
        hidden.SceneObject.SetActive(false);

        rig.Scene.Ui.Refresh();
        for (int i = 0; i < 3; i++)
        {
            var expected = new UiRect(rects[4 * i], rects[4 * i + 1], rects[4 * i + 2], rects[4 * i + 3]);
            // The data rows give the first child a height of 40, but in the vertical case it is
            // 140. The second child's y of 160 already counts on that: 10 + 140 + 10.
            if (kind == LayoutKind.Vertical && i == 0) expected = expected with { H = 140 };
            Near(expected, children[i].Bounds);
        }
    }

    [Fact]
    public void Fit_content_grows_a_list_to_hold_its_children()
    {
        using var rig = new UiRig();
        var canvas = rig.Canvas("C");
        var list = rig.Scene.CreateObject("List", canvas.Transform);
        var e = UiRig.Element<UiPanel>(list, Vector2.Zero, new Vector2(400, 10));
        var layout = list.AddComponent<UiLayout>();
        layout.Spacing = 10;
        layout.Padding = UiPadding.All(5);
        layout.FitContent = true;
        for (int i = 0; i < 4; i++) UiRig.Element<UiPanel>(rig.Scene.CreateObject("Row" + i, list.Transform), Vector2.Zero, new Vector2(300, 100));
        rig.Scene.Ui.Refresh();
        // Padding, four rows and the three gaps between them add up to 440, which replaces the
        // starting height of 10.
        Assert.Equal(5 + 4 * 100 + 3 * 10 + 5, e.Bounds.H, 3);
    }
}
