/*
 * Tests watching the best run from the options, where a second GameHost, held in the first one's
 * Watching, plays the recording. Most tests launch more than once on the same data folder: an
 * earlier launch plays a run and is finished, which leaves the best-run file, and a later one
 * finds it. Frames are stepped by hand at 1/60 s, so frame counts are chosen to fall before or
 * after the script's timed clicks.
 */
using Plumpfin.Hosting;
using Plumpfin.Platform.Replay;

namespace Plumpfin.Tests.Hosting;

public sealed class WatchBestRunTests : IDisposable
{
    private readonly string dir = Path.Combine(Path.GetTempPath(), "plumpfin-best-" + Guid.NewGuid().ToString("N"));
    private const string WatchBest = "PauseMenu/Panel/List/Content/OptionsRow/WatchBestButton";

    public void Dispose()
    {
        if (Directory.Exists(dir)) Directory.Delete(dir, recursive: true);
    }

    /// <summary>
    /// Shared by all launches of a test, so that a later one finds the preferences and recordings
    /// of an earlier one.
    /// </summary>
    private string Data => Path.Combine(dir, "data");

    /// <summary>
    /// Starts a headless host on the shared data folder, and the caller disposes it. The script
    /// file gets a new name each time, as a test may launch more than once.
    /// </summary>
    private GameHost Launch(string script, params string[] more)
    {
        Directory.CreateDirectory(dir);
        var input = Path.Combine(dir, "in-" + Guid.NewGuid().ToString("N") + ".txt");
        File.WriteAllText(input, script);
        Assert.True(CommandLine.TryParse(["--headless", "--input", input, "--data-dir", Data, "--content", Path.Combine(AppContext.BaseDirectory, "content"), .. more],
            out var options, out var error), error);
        return GameHost.Start(options);
    }

    private static void Play(GameHost host, int frames)
    {
        for (int i = 0; i < frames; i++) host.Step(1f / 60f);
    }

    /// <summary>The finale piece alone: consent, one puff, the fish skips out and sinks to the post-game screen; the program ends there.</summary>
    private int PlayABestRun()
    {
        using var host = Launch("0.6 click ConsentDialog/Panel/Viewport/Content/AcceptButton\n1.0 down 0.5 0.25\n1.5 up\n", "--test-piece", "End/Surf");
        // 1,500 frames are 25 s; the menu check after them shows that the run really ended, so
        // there is a score to keep.
        Play(host, 1500);
        Assert.Equal("POSTGAMEMENU", host.World.Menu.currentMenu.ToString());
        host.Finish();
        return host.World.Session.highscore;
    }

    /// <summary>
    /// Caption and state are returned together, so one assertion compares both.
    /// </summary>
    private static (string Text, bool Interactable) Button(GameHost host)
    {
        var button = host.World.Menus.WatchBestButton;
        return (button.SceneObject.GetComponentInChildren<Plumpfin.Platform.Ui.UiText>()!.Text, button.IsInteractable);
    }

    [Fact]
    public void The_options_watch_the_best_run_kept_by_an_earlier_launch_to_its_end_and_the_game_comes_back()
    {
        int best = PlayABestRun();
        Assert.True(best > 0);

        // This script has no consent click, since the earlier launch on the same folder already
        // gave it.
        using var host = Launch("1.0 click MainMenu/BottomButtons/OptionsButton\n2.0 click " + WatchBest + "\n");
        // 100 frames reach about 1.67 s, after the options open at 1.0 s and before the Watch
        // click at 2.0 s. The 22 that follow reach about 2.03 s, just past that click.
        Play(host, 100);
        Assert.Equal(("Watch best run", true), Button(host));
        Play(host, 22);
        var watch = Assert.IsType<GameHost>(host.Watching);
        // The outer engine's frame count, taken as the replay begins; it must be the same when the
        // replay ends.
        int frames = host.Engine.Frames;
        // it starts at the run's first frame, not the program's: the menu and the consent went by undrawn
        Assert.Equal(1, watch.World.Session.NumGames);
        Assert.Equal("PLAYING", watch.World.Game.Mode.ToString());

        int watched = 0, score = 0;
        for (; watched < 3000 && host.Watching != null; watched++)
        {
            // Read before each step, because the step that ends the replay also clears
            // host.Watching. The limit of 3,000 steps turns a replay that never ends into a failed
            // assertion instead of a hang.
            score = watch.World.Session.LastScore;
            host.Step(1f / 60f);
        }
        Assert.Null(host.Watching);
        Assert.Equal(best, score);
        // back in the options, where the game stood
        Assert.Equal(frames, host.Engine.Frames);
        Play(host, 1);
        Assert.Equal(frames + 1, host.Engine.Frames);
        Assert.Equal("PAUSEMENU", host.World.Menu.currentMenu.ToString());
    }

    [Fact]
    public void The_best_run_of_this_launch_is_watched_from_its_own_recording_and_a_later_launch_keeps_it()
    {
        using (var host = Launch("""
            0.6 click ConsentDialog/Panel/Viewport/Content/AcceptButton
            1.0 down 0.5 0.25
            1.5 up
            22 click EndOfGameMenu/Buttons/RestartButton
            29 click AdOverlay/CloseButton
            31 click MainMenu/BottomButtons/OptionsButton
            32 click PauseMenu/Panel/List/Content/OptionsRow/WatchBestButton
            """, "--test-piece", "End/Surf"))
        {
            int frames = 0;
            // 2,000 frames are about 33 s, enough to pass the Watch click at 32 s.
            for (; frames < 2000 && host.Watching == null; frames++) host.Step(1f / 60f);
            var watch = Assert.IsType<GameHost>(host.Watching);
            // from the frame its run began in
            Assert.Equal(0, watch.World.Session.NumGames);
            host.Step(1f / 60f);
            Assert.Equal(1, watch.World.Session.NumGames);
            // Stops at the first score the replay shows, which is then compared with the high
            // score of the run just played.
            for (int i = 0; i < 3000 && host.Watching != null && watch.World.Session.LastScore == 0; i++) host.Step(1f / 60f);
            Assert.Equal(host.World.Session.highscore, watch.World.Session.LastScore);
            host.Finish();
        }
        // Read only once the first host is finished and disposed; these bytes are what the next
        // launch must leave alone.
        var kept = File.ReadAllBytes(Path.Combine(Data, RunRecording.Folder, RunRecording.BestFile));

        // a launch that sets no new best leaves the best run as it was
        using (var again = Launch("1.0 click MainMenu/BottomButtons/OptionsButton\n"))
        {
            Play(again, 100);
            Assert.Equal(("Watch best run", true), Button(again));
            again.Finish();
        }
        Assert.Equal(kept, File.ReadAllBytes(Path.Combine(Data, RunRecording.Folder, RunRecording.BestFile)));
    }

    public static TheoryData<string, string> Unwatchable() => new()
    {
        { "none", "No best run yet" },
        { "other-version", "Best run: other version" },
        { "damaged", "Best run cannot be played" },
    };

    [Theory]
    [MemberData(nameof(Unwatchable))]
    public void Without_a_best_run_this_build_can_play_the_button_says_so_and_cannot_be_pressed(string kept, string caption)
    {
        // Both kept cases need a real best run first. "other-version" encodes it again under
        // another version, so the file is whole but foreign, while "damaged" keeps just its first
        // 100 bytes.
        if (kept != "none")
        {
            PlayABestRun();
            var file = Path.Combine(Data, RunRecording.Folder, RunRecording.BestFile);
            var good = Recording.Decode(File.ReadAllBytes(file));
            good.Header.Version = "0.9";
            File.WriteAllBytes(file, kept == "damaged" ? File.ReadAllBytes(file)[..100] : new Recording(good.Header, good.Frames, good.FrameCount).Encode());
        }
        else
        {
            Directory.CreateDirectory(Data);
            // With no earlier launch to give consent, it is stored directly; otherwise its dialog
            // would stand before the main menu.
            File.WriteAllText(Path.Combine(Data, "prefs.json"), System.Text.Json.JsonSerializer.Serialize(new Dictionary<string, string> { [PrefKeys.GdprAppConsent] = GameHarness.StoredConsent }));
        }

        using var host = Launch("1.0 click MainMenu/BottomButtons/OptionsButton\n2.0 click " + WatchBest + "\n");
        Play(host, 100);
        Assert.Equal((caption, false), Button(host));
        // Takes the host to 130 frames, about 2.17 s, so the click at 2.0 s has been made and must
        // have started nothing.
        Play(host, 30);
        Assert.Null(host.Watching);
    }
}
