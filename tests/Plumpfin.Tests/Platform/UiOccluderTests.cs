/*
 * Checks which parts of the window an opaque UI panel hides, so that what lies behind need not
 * show through. PanelRig builds one panel in a chosen state, and the tests pass its UI and the
 * canvas-to-window matrix to UiOccluder.Find. Around is tested alone on plain rectangles, and
 * Hides on a text element. The canvas is shown at half scale in a 540 × 960 window, so covered
 * areas and radii are compared in window pixels.
 */
using System.Numerics;
using Plumpfin.Platform.Ui;

namespace Plumpfin.Tests.Platform;

public class UiOccluderTests
{
    /// <summary>
    /// Opaque is the state expected to cover something; the others each change one property that
    /// must stop it.
    /// </summary>
    public enum Panel { Opaque, Translucent, FadingGroup, Rotated, Icon, Filling, Small }

    /// <summary>
    /// Returns the rig undisposed, so the caller owns it and has to dispose it. The usual 900 ×
    /// 1400 panel becomes 450 × 700 window pixels, or 315,000 in area, well over the 64,800 (an
    /// eighth of the window) that the tests pass to Find. Small becomes 100 × 100, or 10,000, and
    /// falls below it.
    /// </summary>
    private static (UiRig Rig, UiImage Image) PanelRig(Panel kind)
    {
        var rig = new UiRig();
        var canvas = rig.Canvas("Dialog");
        var o = rig.Scene.CreateObject("Panel", canvas.Transform);
        var img = UiRig.Element<UiImage>(o, Vector2.Zero, kind == Panel.Small ? new Vector2(200, 200) : new Vector2(900, 1400));
        img.CornerRadius = 56;
        switch (kind)
        {
            case Panel.Translucent: img.Color = img.Color.WithAlpha(0.9f); break;
            // The alpha goes on the canvas object rather than the image, so the fade has to be
            // picked up from an ancestor.
            case Panel.FadingGroup: canvas.AddComponent<CanvasGroup>().Alpha = 0.6f; break;
            case Panel.Rotated: img.Rotation = 5f; break;
            case Panel.Icon: img.Sprite = "coin"; break;
            case Panel.Filling: img.Fill = FillMethod.Horizontal; img.FillAmount = 0.5f; break;
        }
        // One tick lets the engine process the new UI before the caller reads matrices or asks for
        // occluders.
        rig.Frames();
        return (rig, img);
    }

    private static Matrix3x2 ToWindow(UiRig rig) => CanvasFit.For(rig.Scene.Screen.Width, rig.Scene.Screen.Height).Matrix;

    [Fact]
    public void An_opaque_panel_covers_what_lies_inside_its_rounded_corners()
    {
        var (rig, img) = PanelRig(Panel.Opaque);
        // A variable from a tuple deconstruction can't be declared with using, so a second one
        // takes over the disposal.
        using var owned = rig;
        // System.Numerics applies the left matrix first: local to canvas, then canvas to window.
        var m = img.WorldMatrix * ToWindow(rig);
        Assert.True(UiOccluder.Find(rig.Scene.Ui, ToWindow(rig), 540 * 960 / 8f, out var covered));
        var r = img.LocalRect;
        // Two opposite corners describe the whole panel because it isn't rotated: (45, 130) and
        // (495, 830) in the window. The corner radius scales with the width, 56 × 450 / 900 = 28.
        var a = Vector2.Transform(new Vector2(r.X, r.Y), m);
        var b = Vector2.Transform(new Vector2(r.Right, r.Bottom), m);
        // the corner's arc, in window pixels: the covered rectangle's corners stay inside it
        float radius = img.CornerRadius * (b.X - a.X) / r.W;
        foreach (var corner in new[] { new Vector2(covered.X, covered.Y), new Vector2(covered.Right, covered.Bottom) })
        {
            // Picks the arc on the same side as the tested corner. For the top left the centre is
            // (45 + 28, 130 + 28) = (73, 158), and the covered corner may lie at most 28 from it.
            var arcCentre = new Vector2(corner.X < (a.X + b.X) / 2 ? a.X + radius : b.X - radius, corner.Y < (a.Y + b.Y) / 2 ? a.Y + radius : b.Y - radius);
            Assert.True(Vector2.Distance(corner, arcCentre) <= radius, $"corner {corner} outside the arc around {arcCentre}");
        }
        // and it is most of the panel
        Assert.True(covered.W * covered.H > 0.8f * (b.X - a.X) * (b.Y - a.Y));
    }

    [Theory]
    [InlineData(Panel.Translucent)]
    [InlineData(Panel.FadingGroup)]
    [InlineData(Panel.Rotated)]
    [InlineData(Panel.Icon)]
    [InlineData(Panel.Filling)]
    [InlineData(Panel.Small)]
    public void What_may_let_the_scene_show_through_covers_nothing(Panel kind)
    {
        var (rig, _) = PanelRig(kind);
        using var owned = rig;
        Assert.False(UiOccluder.Find(rig.Scene.Ui, ToWindow(rig), 540 * 960 / 8f, out _));
    }

    [Theory]
    // rect 0,0 100×100 less a hole: how many pieces, and they cover exactly the rest
    [InlineData(20, 30, 50, 40, 4)]    // inside
    [InlineData(-10, 30, 50, 40, 3)]   // over the left edge
    [InlineData(-10, -10, 200, 50, 1)] // across the top
    [InlineData(200, 0, 10, 10, 1)]    // beside it: the whole rectangle
    [InlineData(-10, -10, 200, 200, 0)] // all of it
    public void Around_a_hole_the_pieces_tile_the_rest(float x, float y, float w, float h, int expected)
    {
        var rect = new UiRect(0, 0, 100, 100);
        var hole = new UiRect(x, y, w, h);
        // Four is the most pieces expected here, one for each side of a hole that lies fully
        // inside.
        Span<UiRect> pieces = stackalloc UiRect[4];
        int n = UiOccluder.Around(rect, hole, pieces);
        Assert.Equal(expected, n);
        // every sample point of the rectangle lies in exactly one piece or in the hole
        for (float py = 0.5f; py < 100; py += 3)
            for (float px = 0.5f; px < 100; px += 3)
            {
                var p = new Vector2(px, py);
                int inside = 0;
                for (int k = 0; k < n; k++)
                    if (p.X > pieces[k].X && p.X < pieces[k].Right && p.Y > pieces[k].Y && p.Y < pieces[k].Bottom) inside++;
                bool inHole = p.X > hole.X && p.X < hole.Right && p.Y > hole.Y && p.Y < hole.Bottom;
                // A count of 0 outside the hole would be a gap and 2 an overlap. Samples lie at
                // 0.5, 3.5 and so on up to 99.5, off the whole-number edges of the rectangle and
                // holes, so the strict comparisons above leave no sample on a border.
                Assert.Equal(inHole ? 0 : 1, inside);
            }
    }

    [Fact]
    public void A_text_near_the_panels_edge_is_not_hidden_though_its_box_is_inside()
    {
        using var rig = new UiRig();
        var canvas = rig.Canvas("Menu");
        var text = UiRig.Element<UiText>(rig.Scene.CreateObject("Title", canvas.Transform), Vector2.Zero, new Vector2(400, 100));
        text.Text = "Plumpfin";
        text.FontSize = 90;
        text.OutlineWidth = 12;
        rig.Frames();
        var m = text.WorldMatrix * ToWindow(rig);
        var r = text.LocalRect;
        var a = Vector2.Transform(new Vector2(r.X, r.Y), m);
        var b = Vector2.Transform(new Vector2(r.Right, r.Bottom), m);
        // One pixel larger than the text's box on all sides. Glyphs and the outline can reach past
        // the box, so containing the box alone must not count as hiding the text.
        var justTheBox = new UiRect(a.X - 1, a.Y - 1, b.X - a.X + 2, b.Y - a.Y + 2);
        Assert.False(UiOccluder.Hides(justTheBox, text, ToWindow(rig)));
        var wide = new UiRect(a.X - 200, a.Y - 200, b.X - a.X + 400, b.Y - a.Y + 400);
        Assert.True(UiOccluder.Hides(wide, text, ToWindow(rig)));
    }
}
