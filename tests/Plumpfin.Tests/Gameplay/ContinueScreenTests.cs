/*
 * Plays the continue screen shown after a death, through each way out of it: the ring running
 * down, a video watched to its end, a video skipped, and no ad to show. DiedFifthTime brings the
 * game to that point and hands back the harness with the screen, and each test then clicks
 * controls by path and steps frames. A watched video resumes the run with its score; the other
 * ways end at the main menu. One further test counts the bytes allocated on the way through the
 * ad.
 */
using Plumpfin.Gameplay;
using Plumpfin.Platform.Settings;
using Plumpfin.Platform.Storage;
using GameModes = Plumpfin.Gameplay.PlumpfinGameManager.GameModes;

namespace Plumpfin.Tests.Gameplay;

public class ContinueScreenTests
{
    private const string Continue = "YouDiedScreen/Panel/ContinueButton";

    /// <summary>The real game, a run started, at its fifth lifetime death: the continue screen is up.</summary>
    private static (GameHarness H, YouDiedScreen Screen) DiedFifthTime(bool adsReady = true, int score = 40, bool trace = true)
    {
        var prefs = new Preferences(null);
        // Four deaths are already stored, so the one caused below is the fifth.
        prefs.SetInt("deaths", 4);
        var settings = new BuildSettings { AdLoadSeconds = 0.5f, AdVideoSeconds = 5f, NoAdEverReady = !adsReady };
        var h = new GameHarness(prefs, settings: settings);
        h.Scene.Log.EchoToConsole = false;
        // The first read of Asked subscribes its list to the analytics, so it must come before the
        // events of interest. The allocation test turns this off to keep the recording out of its
        // count.
        if (trace) _ = h.Asked;
        // Longer than the 0.5 s an ad takes to load, so one is ready by the time the fish dies.
        h.Seconds(1f);
        h.Press(0.5f, 0.2f);
        h.Frames(3);
        h.Release();
        h.Frames(30);
        Assert.Equal(GameModes.PLAYING, h.World.Game.Mode);
        h.World.Game.AddScore(score);
        h.World.Fish.DieOffLevel();
        var screen = h.World.Fish.DiedMenu!.GetComponent<YouDiedScreen>()!;
        if (adsReady)
        {
            // The screen comes up about three seconds after the death. Without an ad it does not
            // open, and the caller steps the time itself.
            h.Seconds(3.1f);
            Assert.True(screen.SceneObject.ActiveSelf, "the fifth death with an ad ready opens the continue screen");
        }
        // The harness is not disposed here; each caller takes it over with a using.
        return (h, screen);
    }

    [Fact]
    public void The_ring_drains_over_five_seconds_and_the_run_is_abandoned_in_the_first_frame_past_them()
    {
        var (h, screen) = DiedFifthTime();
        using var _ = h;
        Assert.Equal(GameModes.PAUSE, h.World.Game.Mode);
        Assert.True(h.World.Session.input!.frozen);
        // The ring has already run for some frames by now, so the steps are counted from the
        // current Elapsed. They stop less than one frame short of 2.5 s, where the fill is 1 - 2.5
        // / 5 = 0.5, and a frame changes it by only about 0.003.
        float t = screen.Elapsed;
        int frames = 0;
        while (t + GameHarness.Dt < 2.5f) { t += GameHarness.Dt; frames++; }
        h.Frames(frames);
        Assert.Equal(1f - screen.Elapsed / 5f, screen.timer!.FillAmount, 4);
        Assert.InRange(screen.timer.FillAmount, 0.49f, 0.51f);
        // Steps only while the next frame would still end before 5 s, so the single frame after
        // the loop is the one that crosses the limit.
        while (screen.Elapsed + GameHarness.Dt < 5f)
        {
            h.Frames(1);
            Assert.Equal(GameModes.PAUSE, h.World.Game.Mode);
        }
        h.Frames(1);
        Assert.True(screen.Elapsed >= 5f);
        Assert.Equal(GameModes.MENU, h.World.Game.Mode);
        Assert.Equal(Plumpfin.Session.GameManager.GameMode.MAINMENU, h.World.Session.mode);
        h.Frames(5);
        Assert.False(screen.SceneObject.ActiveSelf);
        // The 40 points scored earlier are dropped: an abandoned run leaves no last score and
        // reports no completed level.
        Assert.Equal(0, h.World.Session.LastScore);
        Assert.DoesNotContain(h.Asked, l => l.StartsWith("progression Complete level", StringComparison.Ordinal));
    }

    [Fact]
    public void A_watched_video_brings_the_fish_back_at_its_respawn_point_with_the_score_of_the_run()
    {
        var (h, screen) = DiedFifthTime(score: 40);
        using var _ = h;
        // Read before the ad, to be compared with where the fish stands once play resumes.
        var respawnAt = h.World.Game.CurrentRespawnPos;
        h.Click(Continue);
        h.Frames(1);
        Assert.Equal("AdOverlay", h.Scene.Ui.OpenModal?.SceneObject.Name);
        Assert.Equal("ad Show RewardedVideo shellcast death", h.Asked.Last(l => l.StartsWith("ad ", StringComparison.Ordinal)));
        float elapsed = screen.Elapsed;
        // Just over the 5 s length of the video, after which the overlay offers its close button.
        h.Seconds(5.2f);
        // the game, and with it the ring, stood still under the ad
        Assert.Equal(elapsed, screen.Elapsed, 4);
        h.Click("AdOverlay/CloseButton");
        Assert.False(screen.SceneObject.ActiveSelf);
        Assert.Equal(GameModes.PLAYING, h.World.Game.Mode);
        Assert.True(h.World.Fish.SceneObject.ActiveSelf);
        Assert.InRange(System.Numerics.Vector3.Distance(respawnAt, h.World.Fish.Transform.Position), 0f, 0.5f);
        Assert.Equal(40, h.World.Game.Score);
        // Still one game: continuing carries on the same run and does not count as a new one.
        Assert.Equal(1, h.World.Session.NumGames);
    }

    [Fact]
    public void The_first_continue_of_a_scene_allocates_nothing_from_the_press_to_the_fish_back_in_play()
    {
        // a fresh scene: its first ad is the one a run meets
        var (h, screen) = DiedFifthTime(trace: false);
        using var _ = h;
        h.Scene.Ui.Refresh();
        Assert.True(h.Scene.Ui.TryFindControl(Continue, out var continueAt));
        // Does by hand what h.Click does, because Click also refreshes the UI and looks the
        // control up by path, work of the test that would fall inside the counted stretch. Both
        // positions are therefore found outside CountFrames.
        void Tap(System.Numerics.Vector2 at)
        {
            h.Scene.Input.QueueDown(at);
            h.Frames(1);
            h.Scene.Input.QueueUp(at);
            h.Frames(1);
        }
        var toAd = AllocationProbe.CountFrames(() =>
        {
            Tap(continueAt);
            h.Seconds(5.2f);
        });
        h.Scene.Ui.Refresh();
        Assert.True(h.Scene.Ui.TryFindControl("AdOverlay/CloseButton", out var closeAt), "the ad counted down");
        var backInPlay = AllocationProbe.CountFrames(() =>
        {
            Tap(closeAt);
            h.Seconds(1f);
        });
        Assert.False(screen.SceneObject.ActiveSelf);
        Assert.Equal(GameModes.PLAYING, h.World.Game.Mode);
        Assert.True(h.World.Fish.SceneObject.ActiveSelf);
        Assert.True(toAd.Bytes + backInPlay.Bytes == 0, toAd + " to the ad, " + backInPlay + " back in play");
    }

    [Fact]
    public void A_skipped_video_returns_to_the_main_menu_without_a_score()
    {
        var (h, screen) = DiedFifthTime();
        using var _ = h;
        h.Click(Continue);
        // Only a few frames into the 5 s video, so the overlay is closed by its skip button before
        // the reward is earned.
        h.Frames(3);
        h.Click("AdOverlay/SkipButton");
        Assert.False(screen.SceneObject.ActiveSelf);
        Assert.Equal(GameModes.MENU, h.World.Game.Mode);
        Assert.Equal(Plumpfin.Session.GameManager.GameMode.MAINMENU, h.World.Session.mode);
        Assert.Equal(0, h.World.Session.LastScore);
        Assert.Equal(0, h.World.Game.Score);
        Assert.DoesNotContain(h.Asked, l => l.StartsWith("progression Complete level", StringComparison.Ordinal));
    }

    [Fact]
    public void Continue_with_no_ad_to_show_leaves_the_ring_running_down_to_the_main_menu()
    {
        var (h, screen) = DiedFifthTime(adsReady: false);
        using var _ = h;
        h.Seconds(3.1f);
        // no ad ready: the fish came back on its own
        Assert.False(screen.SceneObject.ActiveSelf);
        Assert.True(h.World.Fish.SceneObject.ActiveSelf);
        // Opened by hand, since the game does not show the screen when no ad is ready.
        screen.SceneObject.SetActive(true);
        h.Frames(2);
        h.Click(Continue);
        Assert.Null(h.Scene.Ui.OpenModal);
        Assert.True(screen.SceneObject.ActiveSelf);
        // Pressing Continue must neither stop nor restart the ring for good: 5.2 s covers its full
        // five seconds, and the run then ends as if nothing had been pressed.
        h.Seconds(5.2f);
        Assert.False(screen.SceneObject.ActiveSelf);
        Assert.Equal(GameModes.MENU, h.World.Game.Mode);
    }
}
