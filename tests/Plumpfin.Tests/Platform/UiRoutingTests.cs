using System.Numerics;
using Plumpfin.Platform.Input;
using Plumpfin.Platform.Ui;

namespace Plumpfin.Tests.Platform;

public class UiRoutingTests
{
    /// <summary>
    /// The canvas centre line at about 0.78 of the height: 0.78 × 1920 = 1497.6, so a button
    /// anchored there and 120 high spans 1437.6 to 1557.6 and contains this point.
    /// </summary>
    private static readonly Vector2 PlayArea = new(540, 1500);

    /// <summary>A button in the play area inside a group on a canvas; each case changes one thing about it.</summary>
    [Theory]
    [InlineData("plain", true, false)]
    [InlineData("group not interactable", false, false)]
    [InlineData("group does not block", false, true)]
    [InlineData("button not interactable", false, false)]
    [InlineData("button object inactive", false, true)]
    [InlineData("group faded out", false, true)]
    [InlineData("modal open elsewhere", false, false)]
    [InlineData("panel of a higher canvas over it", false, false)]
    [InlineData("panel of a lower canvas over it", true, false)]
    [InlineData("text on top of it", true, false)]
    [InlineData("nested under a scaled panel", true, false)]
    public void A_press_goes_to_the_topmost_control_that_takes_it_and_never_to_the_game(string @case, bool clicked, bool gameSees)
    {
        using var rig = new UiRig();
        var canvas = rig.Canvas("Menu", order: 1);
        var groupObj = rig.Scene.CreateObject("Group", canvas.Transform);
        var group = groupObj.AddComponent<CanvasGroup>();
        var parent = groupObj.Transform;
        if (@case == "nested under a scaled panel")
        {
            var panel = rig.Scene.CreateObject("Panel", parent);
            var p = UiRig.Element<UiPanel>(panel, new Vector2(0, 0), new Vector2(400, 400));
            p.Anchor = new Vector2(0.5f, 0.78f);
            p.Scale = new Vector2(2, 2);
            parent = panel.Transform;
        }
        var (button, clicks) = rig.Button(parent, "Play", Vector2.Zero, new Vector2(300, 120));
        // The nested button is centred in its panel, and the panel itself carries the 0.78 anchor,
        // so both variants lie under the same tap.
        button.Rect!.Anchor = @case == "nested under a scaled panel" ? new Vector2(0.5f, 0.5f) : new Vector2(0.5f, 0.78f);

        switch (@case)
        {
            // The cases split in two. A control or group that isn't interactable still swallows
            // the press, so neither side gets it. A group that doesn't block, a faded-out group or
            // an inactive object lets it through to the game.
            case "group not interactable": group.Interactable = false; break;
            case "group does not block": group.BlocksInput = false; break;
            case "button not interactable": button.Interactable = false; break;
            case "button object inactive": button.SceneObject.SetActive(false); break;
            case "group faded out": group.Alpha = 0f; break;
            case "modal open elsewhere":
                // The modal keeps sorting order 0, below the menu's 1, and its box is centred at
                // (540, 360), far from the tap. It must therefore block by being open, not by
                // covering the button.
                var modal = rig.Canvas("Dialog", modal: true);
                UiRig.Element<UiImage>(rig.Scene.CreateObject("Box", modal.Transform), new Vector2(0, -600), new Vector2(200, 200));
                break;
            case "panel of a higher canvas over it":
            case "panel of a lower canvas over it":
                // The menu has order 1, so 5 puts the cover above it and 0 below. The cover is the
                // same in both cases; only the order decides whether the button is clicked.
                var other = rig.Canvas("Other", order: @case.Contains("higher") ? 5 : 0);
                var cover = UiRig.Element<UiImage>(rig.Scene.CreateObject("Cover", other.Transform), Vector2.Zero, new Vector2(600, 600));
                cover.Anchor = new Vector2(0.5f, 0.78f);
                break;
            case "text on top of it":
                var label = UiRig.Element<UiText>(rig.Scene.CreateObject("Label", button.Transform), Vector2.Zero, new Vector2(300, 120));
                label.Text = "Play";
                break;
        }

        rig.Frames();
        rig.Tap(PlayArea);

        Assert.Equal(clicked ? 1 : 0, clicks.Count);
        // Press and release are counted separately, so the game must get a matching pair or
        // nothing at all.
        Assert.Equal(gameSees ? 1 : 0, rig.Game.Presses);
        Assert.Equal(gameSees ? 1 : 0, rig.Game.Releases);
        Assert.Equal(gameSees, rig.Game.FramesDown > 0);
    }

    [Theory]
    // press on the button, wander off, come back: still the button's press, clicks on release inside
    [InlineData(true, new[] { 540f, 300f, 540f }, true, false)]
    // press on the button, let go outside: no click, and the game never sees the press
    [InlineData(true, new[] { 540f, 300f }, false, false)]
    // press outside, slide onto the button, let go there: the game's press, no click
    [InlineData(false, new[] { 540f }, false, true)]
    public void The_control_that_took_a_press_owns_it_until_release(bool startOnButton, float[] pathX, bool clicked, bool gameSees)
    {
        using var rig = new UiRig();
        var canvas = rig.Canvas("Menu");
        // The button is centred at (540, 1500) and spans x from 390 to 690, so the path points 300
        // and 100 are outside and 540 is inside.
        var (_, clicks) = rig.Button(canvas.Transform, "Play", new Vector2(0, 540), new Vector2(300, 120));
        rig.Frames();

        float y = 960 + 540;
        rig.Press(new Vector2(startOnButton ? 540 : 100, y));
        rig.Frames();
        foreach (float x in pathX)
        {
            rig.Move(new Vector2(x, y));
            // A frame after each move makes the UI handle every point on the path, including the
            // time spent off the button, instead of only the last one.
            rig.Frames();
        }
        rig.Release(new Vector2(pathX[^1], y));
        rig.Frames();

        Assert.Equal(clicked ? 1 : 0, clicks.Count);
        Assert.Equal(gameSees ? 1 : 0, rig.Game.Presses);
        Assert.Equal(gameSees ? 1 : 0, rig.Game.Releases);
    }

    [Fact]
    public void A_button_that_disappears_mid_press_lets_the_press_go_without_a_click()
    {
        using var rig = new UiRig();
        var canvas = rig.Canvas("Menu");
        var (button, clicks) = rig.Button(canvas.Transform, "Play", Vector2.Zero, new Vector2(300, 120));
        rig.Frames();
        rig.Press(new Vector2(540, 960));
        rig.Frames();
        button.SceneObject.SetActive(false);
        rig.Frames();
        // Deactivating the button clears the press owner within a frame, while the pointer is
        // still down.
        Assert.Null(rig.Scene.Ui.PressOwner);
        // The button is back under the pointer at release, so a click decided by position alone
        // would fire here.
        button.SceneObject.SetActive(true);
        rig.Release(new Vector2(540, 960));
        rig.Frames();
        Assert.Equal(0, clicks.Count);
        Assert.Equal(0, rig.Game.Presses); // the press stays the UI's to the end
    }

    [Fact]
    public void Space_held_is_a_press_held_in_the_play_area_unless_a_modal_is_open()
    {
        using var rig = new UiRig();
        rig.Scene.Keys.QueueDown(Key.Space);
        rig.Frames(10);
        rig.Scene.Keys.QueueUp(Key.Space);
        rig.Frames();
        // Ten held frames must count as one press, with the release seen on the frame after the
        // key goes up.
        Assert.Equal((1, 1, 10), (rig.Game.Presses, rig.Game.Releases, rig.Game.FramesDown));
        // Pointer y grows upwards from the bottom of the screen, so the lower two thirds are
        // values below 640 of 960.
        Assert.True(rig.Game.LastDownAt.Y < rig.Scene.Screen.Height * 2f / 3f, "the press sits in the lower two thirds");

        rig.Canvas("Dialog", modal: true);
        rig.Scene.Keys.QueueDown(Key.Space);
        rig.Frames(3);
        // The count stays at 1 from the first half of the test, so the Space held under the modal
        // added no press.
        Assert.Equal(1, rig.Game.Presses);
    }

    [Fact]
    public void Tab_and_arrows_move_focus_over_the_top_screen_and_Enter_clicks_it()
    {
        using var rig = new UiRig();
        var below = rig.Canvas("Below");
        var (_, hidden) = rig.Button(below.Transform, "Hidden", new Vector2(0, 800), new Vector2(200, 100));
        var top = rig.Canvas("Top", order: 2);
        var (first, firstClicks) = rig.Button(top.Transform, "First", new Vector2(0, -200), new Vector2(300, 100));
        var (second, secondClicks) = rig.Button(top.Transform, "Second", new Vector2(0, 200), new Vector2(300, 100));
        int backs = 0;
        rig.Scene.Ui.Back += () => backs++;
        rig.Frames();

        // Key down and key up get a frame each so both are seen. The function's name hides the Key
        // enum in expressions, which is why the calls below spell out the namespace.
        void Key(Key k)
        {
            rig.Scene.Keys.QueueDown(k);
            rig.Frames();
            rig.Scene.Keys.QueueUp(k);
            rig.Frames();
        }

        // With nothing focused, Tab takes First. Down then goes to Second, which lies 400 units
        // lower on the canvas.
        Key(Plumpfin.Platform.Input.Key.Tab);
        Assert.Same(first, rig.Scene.Ui.Focused);
        Key(Plumpfin.Platform.Input.Key.Down);
        Assert.Same(second, rig.Scene.Ui.Focused);
        Key(Plumpfin.Platform.Input.Key.Tab);
        Assert.Same(first, rig.Scene.Ui.Focused); // wraps round, never onto the screen below
        Key(Plumpfin.Platform.Input.Key.Enter);
        Key(Plumpfin.Platform.Input.Key.Escape);
        // Enter clicks First because the last Tab wrapped back to it. The button on the lower
        // canvas is active but gets neither focus nor a click, and Escape raises Back once.
        Assert.Equal((1, 0, 0, 1), (firstClicks.Count, secondClicks.Count, hidden.Count, backs));
    }
}
