/*
 * Tests the reduced-motion setting at three depths. Whole headless launches share one data folder
 * and read the button's caption from the JSON report; a GameHarness runs the game in process and
 * is ticked frame by frame; a bare Scene holds just the options and the desktop's answer. In each,
 * preferences are filled before the game or scene starts. The temporary folder is used by the
 * launch test alone, so Dispose has to allow for its absence.
 */
using System.Text.Json;
using Plumpfin.Hosting;
using Plumpfin.Platform;
using Plumpfin.Platform.SceneGraph;
using Plumpfin.Platform.Storage;
using Plumpfin.Platform.Tweening;
using Plumpfin.Platform.Ui;
using Plumpfin.Services;

namespace Plumpfin.Tests.Hosting;

/// <summary>"Reduced motion": switched in the options, kept over a relaunch, and taken from the desktop on a first launch.</summary>
public sealed class ReducedMotionTests : IDisposable
{
    private readonly string dir = Path.Combine(Path.GetTempPath(), "plumpfin-motion-" + Guid.NewGuid().ToString("N"));

    public void Dispose()
    {
        if (Directory.Exists(dir)) Directory.Delete(dir, recursive: true);
    }

    private const string OpenOptions = "1.0 click MainMenu/BottomButtons/OptionsButton\n";

    /// <summary>
    /// First throws when the button is not in the report, so a launch that never opened the options
    /// fails here and not on a caption.
    /// </summary>
    private static string Caption(JsonElement r) =>
        r.GetProperty("ui").EnumerateArray().First(c => c.GetProperty("path").GetString() == "PauseMenu/Panel/List/Content/MotionButton").GetProperty("text").GetString()!;

    [Fact]
    public void The_options_switch_it_on_and_a_relaunch_keeps_it()
    {
        var data = HeadlessLaunch.NewDataDir(dir);
        Assert.Equal("Reduced motion: off", Caption(HeadlessLaunch.Run(data, OpenOptions, 90)));
        // This launch gets 150 frames instead of 90 because its second click comes at 2.0 s, a
        // second after the options open.
        Assert.Equal("Reduced motion: on", Caption(HeadlessLaunch.Run(data, OpenOptions + "2.0 click PauseMenu/Panel/List/Content/MotionButton", 150)));
        Assert.Equal(1, HeadlessLaunch.StoredPrefs(data).GetProperty(PrefKeys.ReducedMotion).GetInt32());
        Assert.Equal("Reduced motion: on", Caption(HeadlessLaunch.Run(data, OpenOptions, 90)));
    }

    [Fact]
    public void With_less_motion_the_screens_only_fade_the_camera_keeps_its_view_and_no_burst_plays()
    {
        var prefs = new Preferences(null);
        prefs.SetInt(PrefKeys.ReducedMotion, 1);
        using var h = new GameHarness(prefs);
        h.Engine.Tick(GameHarness.Dt);
        var panel = h.Scene.CreateObject("panel").AddComponent<UiPanel>();
        var group = panel.SceneObject.AddComponent<CanvasGroup>();
        h.Scene.Tweens.UiMoveYTo(panel, 300f, 0.4f).From(0f);
        h.Scene.Tweens.FadeTo(group, 0f, 0.4f).From(1f).SetEase(Ease.Linear);
        // A single frame tells the two tweens apart: the 0.4 s move must already stand at its end,
        // while the fade must still be under way. A frame of 1/60 s would bring a linear fade from
        // 1 to about 0.96.
        h.Engine.Tick(GameHarness.Dt);
        Assert.Equal(300f, panel.Position.Y);
        Assert.InRange(group.Alpha, 0.5f, 0.99f);

        // the title's finger rests instead of tapping once a second
        var hint = h.Scene.Find("Hud")!.Transform.FindDeep("FingerUp")!.SceneObject;
        for (int i = 0; i < 150; i++)
        {
            // Checked after every frame, since a tap shows the finger only briefly and a single
            // check at the end could miss it.
            h.Engine.Tick(GameHarness.Dt);
            Assert.False(hint.ActiveSelf);
        }

        var fx = QOLM_Effects.Instance!;
        fx.PlayEffect(EffectNames.Confetti);
        var confetti = fx.GetEffect(EffectNames.Confetti)!;
        for (int i = 0; i < confetti.Count; i++) Assert.False(confetti[i].IsPlaying);
    }

    /// <summary>
    /// The result is the printed value turned round: "false" gives true, with its line break
    /// tolerated. Text that is neither word gives null, which means no answer and is kept apart
    /// from "not reduced".
    /// </summary>
    [Theory]
    [InlineData("false\n", true)]
    [InlineData("true\n", false)]
    [InlineData("No such schema “org.gnome.desktop.interface”", null)]
    [InlineData("", null)]
    public void The_desktops_answer_is_read_as_printed(string printed, bool? reduced) => Assert.Equal(reduced, DesktopMotion.Parse(printed));

    [Theory]
    // an answer before the first frame counts now; the player's own stored choice always wins
    [InlineData(null, true, true, 1)]
    [InlineData(null, false, false, 0)]
    [InlineData(0, true, false, 0)]
    public void The_desktops_answer_is_taken_only_where_the_player_chose_nothing(int? stored, bool desktop, bool expectOn, int expectStored)
    {
        var prefs = new Preferences(null);
        // A null row leaves the key unset, which differs from a stored 0: the 0 is a choice, and
        // the last row expects it to outlast a desktop that says true.
        if (stored is { } s) prefs.SetInt(PrefKeys.ReducedMotion, s);
        using var scene = new Scene(prefs);
        var engine = new Engine(scene);
        var options = scene.CreateObject("options").AddComponent<QOLM_GameOptions>();
        // The task is already complete, so the answer is there before the first tick.
        scene.CreateObject("desktop").AddComponent<DesktopMotionAnswer>().Answer = Task.FromResult<bool?>(desktop);
        engine.Tick(1 / 60f);
        engine.Tick(1 / 60f);
        Assert.Equal((expectOn, expectOn, expectStored), (options.ReducedMotion, scene.Tweens.ReducedMotion, prefs.GetInt(PrefKeys.ReducedMotion)));
    }
}
