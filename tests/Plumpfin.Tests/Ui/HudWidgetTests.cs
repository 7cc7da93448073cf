/*
 * Checks four parts of the play display on small scenes: a row of dots, the two-picture tap hint,
 * the tutorial arrows and the score labels. Each test creates just the objects its widget needs
 * and wires their fields by hand. Time moves when a test ticks an Engine, so frame length times
 * number of frames gives the moment being checked. Dots and TapRig hold the set-up for the first
 * two widgets, while the arrow and score tests build theirs in place.
 */
using System.Numerics;
using Plumpfin.Gameplay;
using Plumpfin.Platform;
using Plumpfin.Platform.SceneGraph;
using Plumpfin.Platform.Ui;
using Plumpfin.Session;
using Plumpfin.Ui;

namespace Plumpfin.Tests.Ui;

public class HudWidgetTests
{
    /// <summary>
    /// The width sets the size of the template's root picture, and the control makes its dots from
    /// that template. With the 40-wide dots used here the expected distance from one dot to the
    /// next is 50.
    /// </summary>
    private static DotDisplayControl Dots(Scene scene, float width)
    {
        var template = new Template("Dot");
        template.Root.AddComponent<UiImage>().Size = new Vector2(width, width);
        var dot = template.Root.AddComponent<SingleDotDisplay>();
        dot.InnerDot = template.CreateObject("Inner").AddComponent<UiImage>();
        var control = scene.CreateObject("Dots").AddComponent<DotDisplayControl>();
        control.DotDisplayTemplate = template;
        return control;
    }

    /// <summary>
    /// Dot i belongs at (i - (count - 1) / 2) * 50: four dots start at -1.5 * 50 = -75, and a
    /// single dot sits at 0.
    /// </summary>
    [Theory]
    [InlineData(3, new[] { -50f, 0f, 50f })]
    [InlineData(1, new[] { 0f })]
    [InlineData(4, new[] { -75f, -25f, 25f, 75f })]
    public void Shown_dots_form_a_row_centred_on_the_control(int count, float[] xs)
    {
        using var scene = new Scene();
        var control = Dots(scene, 40f);
        // The control gets a frame before the count is set; the next test covers the opposite
        // order.
        new Engine(scene).Tick(1 / 60f);
        control.SetNumberOfDots(count);
        Assert.Equal(10, control.Dots.Count);
        // Ten dots exist whatever the count, so the loop also proves that the surplus ones are
        // switched off.
        for (int i = 0; i < 10; i++)
        {
            Assert.Equal(i < count, control.Dots[i].ActiveSelf);
            if (i < count) Assert.Equal(xs[i], control.Dots[i].GetComponent<UiImage>()!.Position.X, 3);
        }
        // SetNumberOfActiveDots has not been called from here, yet a shown dot is already filled.
        Assert.Equal(1f, control.Dots[0].GetComponent<SingleDotDisplay>()!.InnerDot!.Color.A);
    }

    [Fact]
    public void More_dots_than_exist_shows_all_centred_as_if_the_rest_were_there_and_fills_follow_the_count()
    {
        using var scene = new Scene();
        var control = Dots(scene, 40f);
        // called before the first frame: the dots are made on demand
        control.SetNumberOfDots(12);
        Assert.All(control.Dots, d => Assert.True(d.ActiveSelf));
        // Twelve were asked for and ten exist. The row is still laid out for twelve, so the first
        // dot is at (0 - 5.5) * 50 = -275 and the row hangs to the left.
        Assert.Equal(-275f, control.Dots[0].GetComponent<UiImage>()!.Position.X, 3);
        control.SetNumberOfActiveDots(4);
        for (int i = 0; i < 10; i++)
            Assert.Equal(i < 4 ? 1f : 0f, control.Dots[i].GetComponent<SingleDotDisplay>()!.InnerDot!.Color.A);
    }

    /// <summary>
    /// Holds a tap icon with its two pictures next to a game manager, whose mode decides whether
    /// the icon alternates by time or follows the finger. The scene belongs to the rig and goes
    /// with it.
    /// </summary>
    private sealed class TapRig : IDisposable
    {
        public readonly Scene Scene = new();
        public readonly Engine Engine;
        public readonly PlumpfinGameManager Game;
        public readonly CycleTapIcon Icon;

        public TapRig()
        {
            Engine = new Engine(Scene);
            Game = Scene.CreateObject("game").AddComponent<PlumpfinGameManager>();
            Icon = Scene.CreateObject("tap").AddComponent<CycleTapIcon>();
            Icon.Image1 = Scene.CreateObject("up", Icon.Transform);
            Icon.Img1 = Icon.Image1.AddComponent<UiImage>();
            Icon.Image2 = Scene.CreateObject("down", Icon.Transform);
            Icon.Img2 = Icon.Image2.AddComponent<UiImage>();
        }

        public void Frames(int n)
        {
            for (int i = 0; i < n; i++) Engine.Tick(0.1f);
        }

        /// <summary>
        /// Gives "12" when both pictures are on and an empty text when neither is, so a comparison
        /// with "1" or "2" also proves that exactly one is showing.
        /// </summary>
        public string Showing() => (Icon.Image1!.ActiveSelf ? "1" : "") + (Icon.Image2!.ActiveSelf ? "2" : "");

        public void Dispose() => Scene.Dispose();
    }

    [Fact]
    public void In_the_menu_the_two_pictures_alternate_every_show_time()
    {
        using var rig = new TapRig();
        var seen = new List<string>();
        for (int i = 0; i < 40; i++)
        {
            rig.Frames(1);
            seen.Add(rig.Showing());
        }
        // frames of 0.1 s: picture 1 for the first second, picture 2 for the next, and so on
        Assert.Equal(Enumerable.Repeat("1", 9), seen.Take(9));
        // Entry i is the state after i + 1 frames. Entry 9 falls right on the one-second change
        // and is left unchecked; entries 10 to 19 cover 1.1 s to 2.0 s.
        Assert.Equal(Enumerable.Repeat("2", 10), seen.Skip(10).Take(10));
        // Entries 22 and 33 are 2.3 s and 3.4 s, inside the third and fourth seconds.
        Assert.Equal("1", seen[22]);
        Assert.Equal("2", seen[33]);
    }

    [Fact]
    public void In_a_run_the_picture_follows_the_finger_and_fades_over_the_first_45_seconds()
    {
        using var rig = new TapRig();
        rig.Frames(3);
        // Starts the run. From here the picture no longer depends on time but on whether a finger
        // is down.
        rig.Game.TouchOrMouseDown();
        rig.Frames(1);
        Assert.Equal("1", rig.Showing());
        rig.Scene.Input.QueueDown(new Vector2(270, 100));
        rig.Frames(1);
        Assert.Equal("2", rig.Showing());
        rig.Scene.Input.QueueUp();
        rig.Frames(1);
        Assert.Equal("1", rig.Showing());
        // Three frames into the run the alpha is 1 - 0.3 / 45 = 0.9933. A fade counted from the
        // scene's start, three frames earlier, would fall below the range.
        Assert.InRange(rig.Icon.Img1!.Color.A, 0.99f, 0.994f);
        rig.Frames(222);
        // 225 frames make 22.5 s, half of the 45. The second picture is hidden now but has faded
        // along with the first.
        Assert.Equal(0.5f, rig.Icon.Img2!.Color.A, 2);
        rig.Frames(300);
        // At 52.5 s the fade is over, and the alpha rests at exactly 0 instead of going negative.
        Assert.Equal(0f, rig.Icon.Img1.Color.A);

        // back on the title the hint is whole again, and the next run fades it afresh
        rig.Game.ResetState();
        rig.Frames(1);
        Assert.Equal(1f, rig.Icon.Img1.Color.A);
        rig.Game.TouchOrMouseDown();
        rig.Frames(1);
        Assert.InRange(rig.Icon.Img1.Color.A, 0.99f, 1f);
    }

    [Fact]
    public void A_swipe_up_hides_the_tutorial_arrows_for_five_seconds_then_they_fade_back_in()
    {
        using var scene = new Scene();
        var engine = new Engine(scene);
        var session = scene.CreateObject("session");
        session.AddComponent<InputCode>();
        var menu = session.AddComponent<MenuManager>();
        var gm = session.AddComponent<GameManager>();
        gm.menuManager = menu;
        menu.currentMenu = MenuManager.MenuType.MAINMENU;
        var tutorial = scene.CreateObject("tutorial").AddComponent<TutorialManager>();
        tutorial.UpArrow = scene.CreateObject("up").AddComponent<UiImage>();
        tutorial.UpArrow.Position = new Vector2(0, 500);
        // The up arrow starts transparent, so the first assertion on its alpha proves a fade-in.
        tutorial.UpArrow.Color = Color.White.WithAlpha(0f);
        tutorial.rotateArrow = scene.CreateObject("rotate").AddComponent<UiImage>();
        engine.Tick(0.1f);

        void Run(float seconds)
        {
            // Rounding keeps a product such as 20.999 from being cut to 20, which would lose a
            // frame. ShowTutorial is called after each tick, as the arrows are driven by a call
            // per frame.
            for (int i = 0; i < (int)MathF.Round(seconds * 10); i++)
            {
                engine.Tick(0.1f);
                tutorial.ShowTutorial();
            }
        }

        Run(2.1f);
        Assert.True(tutorial.UpArrow.Color.A >= 1f);
        // The arrow has moved down from its starting height of 500, by at most 70.
        Assert.True(tutorial.UpArrow.Position.Y < 500f && tutorial.UpArrow.Position.Y >= 430f);
        tutorial.SwipeUp();
        Run(1.5f);
        Assert.True(tutorial.UpArrow.Color.A <= 0f);
        Assert.True(tutorial.rotateArrow.Color.A <= 0f);
        // This reaches 4.9 s after the swipe, just short of the five seconds, so the arrows must
        // still be hidden.
        Run(3.4f);
        Assert.True(tutorial.UpArrow.Color.A <= 0f);
        Run(1f);
        // At 5.9 s the fade-in is under way but not finished.
        Assert.InRange(tutorial.UpArrow.Color.A, 0.1f, 0.9f);
        tutorial.HideArrows();
        // HideArrows disables the pictures themselves, whatever alpha the fade had reached.
        Assert.False(tutorial.UpArrow.Enabled || tutorial.rotateArrow.Enabled);
    }

    [Fact]
    public void The_score_writer_sets_its_labels_and_floats_coloured_plus_texts_under_itself()
    {
        using var scene = new Scene();
        var ui = scene.CreateObject("Hud").AddComponent<UIManager>();
        ui.PowerupNumDisplay = scene.CreateObject("Freezers", ui.Transform).AddComponent<UiText>();
        ui.ScoreShow = scene.CreateObject("Total", ui.Transform).AddComponent<UiText>();
        var template = new Template("Floating");
        template.CreateObject("Label").AddComponent<UiText>();
        ui.ScoreTemplate = template;

        ui.SetNumFreezers(3);
        ui.ShowTotalScore(1250);
        var gold = Color.Hex("#FFD84A");
        var label = ui.ShowScore(20, gold);
        Assert.Equal(("3", "1250"), (ui.PowerupNumDisplay.Text, ui.ScoreShow.Text));
        Assert.NotNull(label);
        Assert.Equal(("+20", gold), (label.Text, label.Color));
        // The text sits below the root of the template's copy, so the UIManager's transform is its
        // grandparent.
        Assert.Same(ui.Transform, label.Transform.Parent!.Parent);
    }
}
