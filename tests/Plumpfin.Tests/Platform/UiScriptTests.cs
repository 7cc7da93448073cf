/*
 * Runs pointer scripts against a headless UI scene and checks what the controls, the keys and the
 * game's pointer made of them. A test builds its canvases with UiRig, then either hands the script
 * to ScriptDriver or steps a PointerScriptPlayer itself. In both cases the script's events are
 * queued before the engine ticks, since the tick is what consumes them. Other tests stop at the
 * parser and look at its events or error messages. The last one leaves scripts aside and measures
 * allocation over a dragged press.
 */
using System.Numerics;
using Plumpfin.Platform;
using Plumpfin.Platform.Input;
using Plumpfin.Platform.Ui;

namespace Plumpfin.Tests.Platform;

public class UiScriptTests
{
    [Fact]
    public void A_scripted_click_fires_a_nested_button_over_the_play_area_and_the_game_sees_no_press()
    {
        // The rig's GameSpy counts pointer presses the way game code reads them, so the test can
        // tell a click taken by the UI from one that fell through to the game.
        using var rig = new UiRig();
        var menu = rig.Canvas("MainMenu");
        var panel = rig.Scene.CreateObject("Panel", menu.Transform);
        // The offset and the 1.2 scale on the parent mean that the click lands on the button only
        // if its place is worked out through the whole chain of parents.
        UiRig.Element<UiPanel>(panel, new Vector2(0, 500), new Vector2(800, 400)).Scale = new Vector2(1.2f, 1.2f);
        var (button, clicks) = rig.Button(panel.Transform, "PlayButton", new Vector2(100, 50), new Vector2(240, 120));
        UiRig.Element<UiText>(rig.Scene.CreateObject("Label", button.Transform), Vector2.Zero, new Vector2(240, 120)).Text = "Play";

        var controls = rig.Scene.Ui.Controls();
        var info = Assert.Single(controls);
        // The path joins the object names from the canvas down to the button. The text comes from
        // the label, which is a child of the button and not part of the path.
        Assert.Equal(("MainMenu/Panel/PlayButton", "Play", true), (info.Path, info.Text, info.Interactable));
        Assert.True(info.Y1 < 2f / 3f, "the button sits in the play area");

        // 60 frames of 1/60 s play one second, so a click due at 0.5 s has about 30 frames left to
        // be pressed and released.
        ScriptDriver.Play(rig.Engine, "0.5 click MainMenu/Panel/PlayButton\n", 60);
        Assert.Equal(1, clicks.Count);
        Assert.Equal((0, 0, 0), (rig.Game.Presses, rig.Game.Releases, rig.Game.FramesDown));
    }

    [Fact]
    public void Under_an_open_modal_the_report_lists_the_controls_below_as_not_interactable()
    {
        using var rig = new UiRig();
        var menu = rig.Canvas("MainMenu");
        rig.Button(menu.Transform, "PlayButton", new Vector2(0, -300), new Vector2(240, 120));
        // The dialog sorts above the menu (5 against 0) and is modal, which is what blocks the
        // menu's button although the two buttons do not share a position.
        var dialog = rig.Canvas("Dialog", 5, modal: true);
        rig.Button(dialog.Transform, "OkButton", new Vector2(0, 300), new Vector2(240, 120));
        rig.Frames(2);
        var controls = rig.Scene.Ui.Controls();
        Assert.False(controls.Single(c => c.Path == "MainMenu/PlayButton").Interactable);
        Assert.True(controls.Single(c => c.Path == "Dialog/OkButton").Interactable);
        dialog.SetActive(false);
        // No frame runs between hiding the dialog and this call, so the report has to work from
        // the current state of the scene and not from the last frame's.
        Assert.True(rig.Scene.Ui.Controls().Single(c => c.Path == "MainMenu/PlayButton").Interactable);
    }

    [Fact]
    public void Two_screenshot_lines_in_one_frame_are_both_due_and_without_a_window_neither_is()
    {
        using var rig = new UiRig();
        // At 60 frames a second 0.5 s falls on frame 30 and 0.51 s on frame 30.6, so a and b come
        // due together and c one frame later.
        const string text = "0.5 screenshot a.png\n0.5 screenshot b.png\n0.51 screenshot c.png\n";
        var player = new PointerScriptPlayer(PointerScript.Parse(text, "s.txt")) { TakesScreenshots = true };
        var seen = new List<string[]>();
        for (int i = 0; i < 40; i++)
        {
            player.QueueForFrame(rig.Scene, UiRig.Dt);
            rig.Engine.Tick(UiRig.Dt);
            // The player adds to DueScreenshots and the caller empties it. Without the Clear
            // below, a and b would be seen again on each later frame.
            if (player.DueScreenshots.Count == 0) continue;
            seen.Add(player.DueScreenshots.ToArray());
            player.DueScreenshots.Clear();
        }
        Assert.Equal([["a.png", "b.png"], ["c.png"]], seen);

        // TakesScreenshots is left at its default here, which stands for a run without a window:
        // the lines are still parsed and passed, but nothing becomes due.
        var headless = new PointerScriptPlayer(PointerScript.Parse(text, "s.txt"));
        for (int i = 0; i < 40; i++) headless.QueueForFrame(rig.Scene, UiRig.Dt);
        Assert.Empty(headless.DueScreenshots);
    }

    [Fact]
    public void A_click_on_a_missing_or_hidden_control_is_logged_by_path_and_the_script_goes_on()
    {
        using var rig = new UiRig();
        var menu = rig.Canvas("MainMenu");
        var (button, clicks) = rig.Button(menu.Transform, "Hidden", Vector2.Zero, new Vector2(200, 100));
        button.SceneObject.SetActive(false);
        var capture = new LogCapture();
        // The list is taken before the capture is disposed, because the asserts read it after the
        // using block has ended.
        var log = capture.Lines;
        using (capture)
        {
            // The down and up lines come after both failing clicks, so the one press and one
            // release the game sees prove that the script went on.
            ScriptDriver.Play(rig.Engine, "0.1 click MainMenu/Nothing\n0.2 click MainMenu/Hidden\n0.3 down 0.5 0.2\n0.4 up\n", 40);
        }
        Assert.Contains(log, l => l.Contains("MainMenu/Nothing"));
        Assert.Contains(log, l => l.Contains("MainMenu/Hidden"));
        Assert.Equal(0, clicks.Count);
        Assert.Equal((1, 1), (rig.Game.Presses, rig.Game.Releases));
    }

    [Fact]
    public void Key_verbs_press_and_release_named_keys()
    {
        using var rig = new UiRig();
        // Space acts as the game's pointer press, which is why GameSpy counts it. The lower-case
        // "space" must release the same key, so names are matched without regard to case.
        ScriptDriver.Play(rig.Engine, "0.1 keydown Space\n0.5 keyup space\n0.6 key Escape\n", 40);
        Assert.Equal(1, rig.Game.Presses);
        // Space is down from 0.1 to 0.5 s, 0.4 s or 24 frames. One frame either way is allowed for
        // rounding in the summed frame times.
        Assert.InRange(rig.Game.FramesDown, 23, 25);
        Assert.False(rig.Scene.Keys.Held(Key.Escape));
    }

    [Theory]
    [InlineData("F2", Key.F2)]
    [InlineData("f3", Key.F3)]
    [InlineData("F4", Key.F4)]
    [InlineData("F11", Key.F11)]
    public void The_window_keys_can_be_pressed_by_a_script(string name, Key key)
    {
        using var rig = new UiRig();
        bool seen = false;
        var player = new PointerScriptPlayer(PointerScript.Parse("0.1 key " + name + "\n", "s.txt"));
        for (int i = 0; i < 20; i++)
        {
            player.QueueForFrame(rig.Scene, UiRig.Dt);
            rig.Engine.Tick(UiRig.Dt);
            // Pressed is read after each tick and the results are or-ed together, since a key
            // verb's press may show in a single frame out of the 20.
            seen |= rig.Scene.Keys.Pressed(key);
        }
        Assert.True(seen);
    }

    /// <summary>
    /// Enum.TryParse by itself accepts digits and comma-separated lists, so the rows with 7, A,B
    /// and Space,Escape keep the parser stricter than that.
    /// </summary>
    [Theory]
    [InlineData("1 click", "click needs the path")]
    [InlineData("1 key", "key needs a key name")]
    [InlineData("1 key Spacebar", "'Spacebar' is not a key")]
    [InlineData("1 keydown 7", "'7' is not a key")]
    [InlineData("1 key A,B", "'A,B' is not a key")]
    [InlineData("1 keyup Space,Escape", "'Space,Escape' is not a key")]
    [InlineData("1 key None", "'None' is not a key")]
    [InlineData("1 screenshot", "screenshot needs a file")]
    [InlineData("1 focus away", "focus takes in or out")]
    [InlineData("1 pad A", "'A' is not a pad button and down or up")]
    [InlineData("1 pad Z down", "'Z down' is not a pad button")]
    [InlineData("1 pad A pressed", "'A pressed' is not a pad button")]
    [InlineData("1 pad", "pad needs a button")]
    public void Bad_verbs_name_the_line(string text, string reason)
    {
        var e = Assert.Throws<PointerScriptException>(() => PointerScript.Parse(text, "s.txt"));
        // The message starts with the source name given to Parse and the line number, counted from
        // 1.
        Assert.StartsWith("s.txt:1: ", e.Message);
        Assert.Contains(reason, e.Message);
    }

    [Fact]
    public void Paths_and_files_may_hold_spaces()
    {
        // The argument is the rest of the line after the verb, so a space inside it does not split
        // it.
        var s = PointerScript.Parse("1 click Shop Menu/Buy Button\n2 screenshot shots/one two.png\n", "s.txt");
        Assert.Equal("Shop Menu/Buy Button", s.Events[0].Argument);
        Assert.Equal("shots/one two.png", s.Events[1].Argument);
    }

    [Fact]
    public void Routing_layout_and_text_allocate_nothing_in_steady_frames()
    {
        using var rig = new UiRig();
        var menu = rig.Canvas("MainMenu");
        var list = rig.Scene.CreateObject("List", menu.Transform);
        UiRig.Element<UiImage>(list, Vector2.Zero, new Vector2(600, 900));
        list.AddComponent<UiLayout>().Spacing = 20;
        for (int i = 0; i < 5; i++)
        {
            var (b, _) = rig.Button(list.Transform, "B" + i, Vector2.Zero, new Vector2(500, 120));
            UiRig.Element<UiText>(rig.Scene.CreateObject("Label", b.Transform), Vector2.Zero, new Vector2(500, 120)).Text = "Button " + i;
        }
        var score = UiRig.Element<UiText>(rig.Scene.CreateObject("Score", menu.Transform), new Vector2(0, -800), new Vector2(600, 200));
        // The label texts are made in advance, because formatting a number inside the measured
        // frames would itself allocate.
        var numbers = new string[10];
        for (int i = 0; i < numbers.Length; i++) numbers[i] = (i * 111).ToString(System.Globalization.CultureInfo.InvariantCulture);
        // These frames run first so that the work of a first layout and first text is done before
        // anything is counted.
        rig.Frames(3);
        int at = 0;
        // a held press dragged over the buttons, and a label that changes
        Action frame = () =>
        {
            // The canvas is 1080 wide, so x = 540 is its middle. The drag runs from y = 900 to 900
            // + 59 * 5 = 1195 before the release at 1200.
            if (at == 0) rig.Press(new Vector2(540, 900));
            rig.Move(new Vector2(540, 900 + at * 5));
            if (at == 59) rig.Release(new Vector2(540, 1200));
            score.Text = numbers[at % numbers.Length];
            rig.Scene.Ui.Refresh();
            rig.Engine.Tick(UiRig.Dt);
        };
        var count = AllocationProbe.CountFrames(() =>
        {
            // The loop sets at back to 0 itself, so a run of this callback starts with the press
            // and ends with the release.
            for (at = 0; at < 60; at++) AllocationProbe.Frame(frame);
        });
        Assert.True(count.Bytes == 0, count.ToString());
    }
}
