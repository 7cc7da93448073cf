/*
 * Tests toggles, scroll views, modal canvases and canvas registration with simulated input. UiRig
 * supplies the scene, the engine and the pointer; a test places controls at known spots, runs
 * frames so that layout and input take effect, then taps, drags or turns the wheel at screen
 * points and reads the controls back. Several tests also expect rig.Game.Presses to stay 0 while
 * the UI takes the press. The point (540, 960) is the middle of the screen, and a smaller y lies
 * higher up.
 */
using System.Numerics;
using Plumpfin.Platform.SceneGraph;
using Plumpfin.Platform.Ui;

namespace Plumpfin.Tests.Platform;

public class UiControlTests
{
    [Fact]
    public void A_toggle_flips_on_click_raises_its_change_and_fades_its_checkmark()
    {
        using var rig = new UiRig();
        var canvas = rig.Canvas("Options");
        var o = rig.Scene.CreateObject("Sound", canvas.Transform);
        UiRig.Element<UiImage>(o, Vector2.Zero, new Vector2(200, 100));
        var toggle = o.AddComponent<UiToggle>();
        var check = UiRig.Element<UiImage>(rig.Scene.CreateObject("Check", o.Transform), Vector2.Zero, new Vector2(60, 60));
        toggle.Checkmark = check;
        var seen = new List<bool>();
        toggle.ValueChanged += seen.Add;
        rig.Frames();
        Assert.Equal(0f, check.Alpha);

        rig.Tap(new Vector2(540, 960));
        // The fade takes time, so these frames let it finish before the alpha is compared with
        // exactly 1.
        rig.Frames(30);
        Assert.True(toggle.IsOn);
        Assert.Equal(1f, check.Alpha);
        toggle.SetIsOn(true); // no change, no event
        rig.Tap(new Vector2(540, 960));
        // The first tap gives true and the second false; a third entry would have come from the
        // SetIsOn call.
        Assert.Equal([true, false], seen);
        // A path joins the object names from the canvas down. The checkmark is not listed, being
        // an image and not a control.
        Assert.Equal("Options/Sound", Assert.Single(rig.Scene.Ui.Controls()).Path);
    }

    /// <summary>
    /// Builds a viewport 400 high over ten rows of 100 and returns it with a counter that only
    /// clicks on Row0 raise.
    /// </summary>
    private static (UiScrollView View, UiRig.Counter RowClicks) ScrollList(UiRig rig)
    {
        var canvas = rig.Canvas("Scores");
        var viewObj = rig.Scene.CreateObject("List", canvas.Transform);
        UiRig.Element<UiImage>(viewObj, Vector2.Zero, new Vector2(600, 400));
        var view = viewObj.AddComponent<UiScrollView>();
        var contentObj = rig.Scene.CreateObject("Content", viewObj.Transform);
        var content = UiRig.Element<UiPanel>(contentObj, Vector2.Zero, new Vector2(600, 10));
        var layout = contentObj.AddComponent<UiLayout>();
        // Replaces the height of 10 given above with that of the rows, 10 * 100 = 1000, which is
        // what leaves something to scroll.
        layout.FitContent = true;
        view.Content = content;
        var clicks = new UiRig.Counter();
        for (int i = 0; i < 10; i++)
        {
            var (b, _) = rig.Button(contentObj.Transform, "Row" + i, Vector2.Zero, new Vector2(600, 100));
            if (i == 0) b.Clicked += () => clicks.Count++;
        }
        // Layout has to run once before the caller can read sizes or hit a row.
        rig.Frames();
        return (view, clicks);
    }

    [Fact]
    public void A_scroll_view_clips_its_content_and_a_drag_over_a_row_scrolls_without_clicking_it()
    {
        using var rig = new UiRig();
        var (view, rowClicks) = ScrollList(rig);
        // The content of 1000 less the viewport of 400 leaves 600 to scroll.
        Assert.Equal(new Vector2(0, 600), view.MaxOffset);
        // rows below the viewport are neither listed nor clickable
        var listed = rig.Scene.Ui.Controls().Select(c => c.Path).ToList();
        Assert.Equal(["Scores/List/Content/Row0", "Scores/List/Content/Row1", "Scores/List/Content/Row2", "Scores/List/Content/Row3"], listed);

        // press on the first row, drag up by 250: the list scrolls, the row does not fire
        var start = new Vector2(540, 960 - 150);
        // The viewport spans 760 to 1160, so 810 is the middle of Row0, the one row whose clicks
        // are counted.
        rig.Press(start);
        rig.Frames();
        // Five moves of 50 with a frame after each give the view a drag to follow instead of a
        // single jump.
        for (int i = 1; i <= 5; i++)
        {
            rig.Move(start - new Vector2(0, 50 * i));
            rig.Frames();
        }
        rig.Release(start - new Vector2(0, 250));
        rig.Frames();
        Assert.Equal(0, rowClicks.Count);
        Assert.True(view.Offset.Y > 200, "scrolled " + view.Offset);
        Assert.Equal(0, rig.Game.Presses);

        // the glide stops at the end, never past it
        rig.Frames(120);
        Assert.InRange(view.Offset.Y, 200, 600);
    }

    [Fact]
    public void The_wheel_steps_the_scroll_view_under_the_pointer_and_a_short_tap_still_clicks_a_row()
    {
        using var rig = new UiRig();
        var (view, rowClicks) = ScrollList(rig);
        rig.Move(new Vector2(540, 960));
        rig.Scene.Input.QueueWheel(-1);
        rig.Frames();
        Assert.Equal(view.WheelStep, view.Offset.Y, 3);
        // Ten notches back would go far beyond the top, so an offset of exactly 0 shows that it is
        // held at the limit.
        rig.Scene.Input.QueueWheel(10);
        rig.Frames();
        Assert.Equal(0f, view.Offset.Y);

        // Relies on the list being back at offset 0, where Row0 lies under this point again.
        rig.Tap(new Vector2(540, 960 - 150));
        Assert.Equal(1, rowClicks.Count);
    }

    [Fact]
    public void Losing_and_regaining_window_focus_raises_an_event_once_each()
    {
        using var rig = new UiRig();
        var seen = new List<bool>();
        rig.Scene.Screen.FocusChanged += seen.Add;
        // The second "focus out" repeats the current state and must raise nothing, which leaves
        // one false and one true.
        ScriptDriver.Play(rig.Engine, "0.1 focus out\n0.2 focus out\n0.3 focus in\n", 30);
        Assert.Equal([false, true], seen);
    }

    [Fact]
    public void Only_the_top_modal_takes_presses_and_the_report_names_it()
    {
        using var rig = new UiRig();
        // This button covers the middle of the screen, so the first tap would hit it if the ad
        // above did not take the press.
        var (_, under) = rig.Button(rig.Canvas("Consent", modal: true).Transform, "Ok", Vector2.Zero, new Vector2(400, 400));
        var ad = rig.Canvas("RewardedAd", modal: true);
        var (_, close) = rig.Button(ad.Transform, "Close", new Vector2(0, -700), new Vector2(100, 100));
        rig.Frames();
        Assert.Equal("RewardedAd", rig.Scene.Ui.OpenModal?.SceneObject.Name);
        rig.Tap(new Vector2(540, 960));
        Assert.Equal(0, under.Count);
        // With the upper modal inactive, the one below becomes the open modal and the same tap now
        // reaches its button.
        ad.SetActive(false);
        rig.Frames();
        rig.Tap(new Vector2(540, 960));
        Assert.Equal((1, 0), (under.Count, close.Count));
        Assert.Equal("Consent", rig.Scene.Ui.OpenModal?.SceneObject.Name);
        Assert.Equal(0, rig.Game.Presses);
    }

    [Fact]
    public void A_canvas_in_a_cloned_template_registers_and_leaves_with_its_object()
    {
        using var rig = new UiRig();
        var template = new Template("Popup");
        template.Root.AddComponent<UiCanvas>();
        template.Root.AddComponent<UiImage>().Size = new Vector2(300, 300);
        template.Root.AddComponent<UiButton>();
        var clone = rig.Scene.Instantiate(template);
        rig.Frames();
        // Canvas, image and button share the root, so the path is the template's name alone;
        // Single shows that the template itself is not listed beside its clone.
        Assert.Equal("Popup", Assert.Single(rig.Scene.Ui.Controls()).Path);
        rig.Scene.Destroy(clone);
        rig.Frames();
        Assert.Empty(rig.Scene.Ui.Controls());
    }
}
