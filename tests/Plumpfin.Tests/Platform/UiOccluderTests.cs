using System.Numerics;
using Plumpfin.Platform.Ui;

namespace Plumpfin.Tests.Platform;

public class UiOccluderTests
{
    public enum Panel { Opaque, Translucent, FadingGroup, Rotated, Icon, Filling, Small }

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
            case Panel.FadingGroup: canvas.AddComponent<CanvasGroup>().Alpha = 0.6f; break;
            case Panel.Rotated: img.Rotation = 5f; break;
            case Panel.Icon: img.Sprite = "coin"; break;
            case Panel.Filling: img.Fill = FillMethod.Horizontal; img.FillAmount = 0.5f; break;
        }
        rig.Frames();
        return (rig, img);
    }

    private static Matrix3x2 ToWindow(UiRig rig) => CanvasFit.For(rig.Scene.Screen.Width, rig.Scene.Screen.Height).Matrix;

    [Fact]
    public void An_opaque_panel_covers_what_lies_inside_its_rounded_corners()
    {
        var (rig, img) = PanelRig(Panel.Opaque);
        using var owned = rig;
        var m = img.WorldMatrix * ToWindow(rig);
        Assert.True(UiOccluder.Find(rig.Scene.Ui, ToWindow(rig), 540 * 960 / 8f, out var covered));
        var r = img.LocalRect;
        var a = Vector2.Transform(new Vector2(r.X, r.Y), m);
        var b = Vector2.Transform(new Vector2(r.Right, r.Bottom), m);
        // the corner's arc, in window pixels: the covered rectangle's corners stay inside it
        float radius = img.CornerRadius * (b.X - a.X) / r.W;
        foreach (var corner in new[] { new Vector2(covered.X, covered.Y), new Vector2(covered.Right, covered.Bottom) })
        {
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
}
