/*
 * Drives pause, resume and End run through the game's own input and menus, then checks the menu
 * stack, clock, game mode, fish, score and pay. The helpers build on one another: StartRun taps
 * from the main menu, Pause takes one of three routes, and EndRunFromPause chains both and stops
 * at the end screen. Each test makes its own harness and steps frames after an input to let the
 * game answer. Calls made straight on game objects sit inside Scene.Enter, so they run with that
 * scene entered. The last test also starts a server and counts the score posts it stored.
 */
using Plumpfin.Server.Testing;
using Plumpfin.Platform.Settings;
using Plumpfin.Platform.Storage;
using Plumpfin.Session;
using Plumpfin.Tests.Online;
using Plumpfin.Ui;
using static Plumpfin.Gameplay.PlumpfinGameManager;
using Key = Plumpfin.Platform.Input.Key;

namespace Plumpfin.Tests.Gameplay;

/// <summary>Pausing a run again and again, and ending it from the pause screen, as a player does it.</summary>
[Collection(nameof(Plumpfin.Tests.Online.WaitsOnTheWire))]
public class PauseAndEndRunTests
{
    public enum Route { Button, Escape, Focus }

    /// <summary>
    /// Down and up go into separate frames, so the game gets a frame with the key held before it is
    /// let go.
    /// </summary>
    private static void Key(GameHarness h, Key key)
    {
        h.Scene.Keys.QueueDown(key);
        h.Frames(1);
        h.Scene.Keys.QueueUp(key);
        h.Frames(1);
    }

    /// <summary>
    /// Reversed so that the menu on top comes last: a paused run reads INGAME,PAUSEMENU.
    /// </summary>
    private static string Stack(GameHarness h) =>
        string.Join(",", h.World.Menu.menuStack.Reverse().Select(s => h.World.Menu.TypeOf(s).ToString()));

    private static void Tap(GameHarness h, int hold = 2)
    {
        h.Press(0.5f, 0.3f);
        h.Frames(hold);
        h.Release();
    }

    private static void StartRun(GameHarness h)
    {
        Tap(h);
        h.Frames(30);
        Assert.Equal(GameManager.GameMode.PLAYING, h.World.Session.mode);
    }

    private static void Pause(GameHarness h, Route route)
    {
        switch (route)
        {
            case Route.Button: h.Click("InGameMenu/BottomBar/PauseButton"); break;
            case Route.Escape: Key(h, Plumpfin.Platform.Input.Key.Escape); break;
            case Route.Focus:
                // Focus is lost and regained before the caller looks, so the run must stay paused
                // after the window has come back.
                h.Scene.Screen.QueueFocus(false);
                h.Frames(2);
                h.Scene.Screen.QueueFocus(true);
                h.Frames(2);
                break;
        }
    }

    [Theory]
    [InlineData(Route.Button)]
    [InlineData(Route.Escape)]
    [InlineData(Route.Focus)]
    public void Every_pause_of_a_run_opens_the_pause_screen_and_every_resume_gives_the_fish_back(Route route)
    {
        using var h = new GameHarness();
        h.Frames(30);
        StartRun(h);
        // Five rounds in one run, so anything a resume leaves behind shows up in the next pause.
        for (int i = 0; i < 5; i++)
        {
            Pause(h, route);
            h.Frames(30);
            Assert.Equal("INGAME,PAUSEMENU", Stack(h));
            Assert.Equal(MenuManager.MenuType.PAUSEMENU, h.World.Menu.currentMenu);
            Assert.Equal(0f, h.Scene.Clock.TimeScale);
            Assert.Equal(GameModes.PAUSE, h.World.Game.Mode);
            Assert.True(h.Scene.Ui.TryFindControl("PauseMenu/Panel/ResumeButton", out _), "pause " + i + " shows no Resume");

            // Escape both pauses and resumes; the focus route has no resume of its own and uses
            // the button.
            if (route == Route.Escape) Key(h, Plumpfin.Platform.Input.Key.Escape);
            else h.Click("PauseMenu/Panel/ResumeButton");
            h.Frames(30);
            Assert.Equal("INGAME", Stack(h));
            Assert.Equal(1f, h.Scene.Clock.TimeScale);
            Assert.Equal(GameModes.PLAYING, h.World.Game.Mode);
            // A press must reach the fish again, not only the clock restart; it is let go below so
            // that the next round starts with a fresh press.
            h.Press(0.5f, 0.3f);
            h.Frames(3);
            Assert.True(h.World.Fish.IsBig, "the fish does not puff after resume " + i);
            h.Release();
            h.Frames(3);
        }
    }

    private static BuildSettings Offline(bool ads, string server = "http://127.0.0.1:9") =>
        new() { ShowAds = ads, DoesShowBanner = false, AdLoadSeconds = 0f, AdVideoSeconds = 0.5f, WebServer = server };

    [Fact]
    public void A_run_ended_from_the_pause_screen_holds_the_world_still_until_the_next_run()
    {
        using var h = new GameHarness(settings: Offline(ads: true));
        h.Frames(30);
        StartRun(h);
        h.Seconds(1f);
        Pause(h, Route.Button);
        h.Click("PauseMenu/Panel/EndGameButton");
        // Read once the run has ended; the next 20 half-second steps, 10 s in all, must leave them
        // exactly as they are.
        var fish = h.World.Fish.Transform.Position;
        int score = h.World.Game.Score, deaths = h.World.Fish.DeathCount;
        for (int i = 0; i < 20; i++)
        {
            h.Seconds(0.5f);
            Assert.Equal(fish, h.World.Fish.Transform.Position);
            Assert.Equal(score, h.World.Game.Score);
            Assert.Equal(deaths, h.World.Fish.DeathCount);
            Assert.Equal(GameModes.END, h.World.Game.Mode);
        }
        Assert.Equal("POSTGAMEMENU", Stack(h));
        Assert.False(h.World.Fish.DiedMenu!.ActiveSelf);

        using (h.Scene.Enter()) ((EndOfGameMenu)h.World.Menu.menus[(int)MenuManager.MenuType.POSTGAMEMENU]!).RestartGame();
        h.Frames(30);
        Assert.Equal(1f, h.Scene.Clock.TimeScale);
        StartRun(h);
        h.Seconds(0.5f);
        Assert.NotEqual(fish, h.World.Fish.Transform.Position);
    }

    [Fact]
    public void A_run_ended_while_the_fish_is_down_starts_the_next_with_the_fish_back_and_no_death_left_over()
    {
        using var h = new GameHarness(settings: Offline(ads: true));
        h.Frames(30);
        StartRun(h);
        // The fish dies first and the pause comes two frames later, well inside the three seconds
        // or so before it respawns.
        using (h.Scene.Enter()) h.World.Fish.DieOffLevel();
        h.Frames(2);
        Pause(h, Route.Button);
        h.Click("PauseMenu/Panel/EndGameButton");
        h.Seconds(1.5f);
        // Read after the end screen is up, so the death above is not mistaken for a new one.
        int deaths = h.World.Fish.DeathCount;
        using (h.Scene.Enter()) ((EndOfGameMenu)h.World.Menu.menus[(int)MenuManager.MenuType.POSTGAMEMENU]!).RestartGame();
        h.Frames(1);
        Assert.True(h.World.Fish.SceneObject.ActiveSelf);
        // Four seconds outlast the respawn wait, so a countdown left running from the old run
        // would have finished by now.
        h.Seconds(4f);
        Assert.Equal(deaths, h.World.Fish.DeathCount);
        Assert.Equal("MAINMENU", Stack(h));
    }

    /// <summary>start, a few seconds of play, pause, End run; the end screen is waited for and its restart pressed.</summary>
    private static void EndRunFromPause(GameHarness h, int points, out EndOfGameMenu end)
    {
        StartRun(h);
        h.Seconds(3f);
        if (points > 0) using (h.Scene.Enter()) h.World.Game.AddScore(points);
        Pause(h, Route.Button);
        h.Click("PauseMenu/Panel/EndGameButton");
        h.Seconds(1.2f);
        // The end screen is left open and handed back: the caller checks it and then calls
        // RestartGame itself.
        end = (EndOfGameMenu)h.World.Menu.menus[(int)MenuManager.MenuType.POSTGAMEMENU]!;
        Assert.Equal(MenuManager.MenuType.POSTGAMEMENU, h.World.Menu.currentMenu);
    }

    [Fact]
    public async Task A_run_ended_from_the_pause_screen_is_shown_paid_and_posted_once_as_its_own()
    {
        await using var server = await TestServer.StartAsync("sqlite");
        var prefs = new Preferences(null);
        using var h = new GameHarness(prefs, settings: Offline(ads: false, server.WebServer));
        h.Frames(30);
        // a finished run first: its score, distance and pay must not come back with the runs after it
        StartRun(h);
        using (h.Scene.Enter())
        {
            h.World.Game.AddScore(400);
            h.World.Game.SetGameOver();
        }
        h.Seconds(6f);
        Assert.Equal(400, h.World.Session.LastScore);
        WebTicks.Until(h, () => server.Store.ScorePostCountAsync().GetAwaiter().GetResult() == 1);
        var end0 = (EndOfGameMenu)h.World.Menu.menus[(int)MenuManager.MenuType.POSTGAMEMENU]!;
        using (h.Scene.Enter()) end0.RestartGame();
        h.Frames(30);

        // Starts at 1 for the 400-point run already stored.
        long posts = 1;
        // The zeros follow runs that scored, so a score or payment carried over would show at
        // once.
        foreach (int points in new[] { 0, 100, 0, 250, 33 })
        {
            int coins = h.World.Session.currency.Amount;
            EndRunFromPause(h, points, out var end);
            int score = points; // three seconds from the start piece collect nothing
            Assert.Equal(score, h.World.Session.LastScore);
            Assert.Equal(score.ToString(), end.scoreDisplay!.Text);
            Assert.False(end.DistanceText!.SceneObject.ActiveSelf);
            // 100 points give floor(6.06) = 6 coins, paid twice over as 12; 33 points give exactly
            // 2, paid as 4.
            int gain = (int)MathF.Floor(score / 16.5f);
            // ads off: the doubling is paid with the run
            h.Seconds(6f);
            Assert.Equal(coins + 2 * gain, h.World.Session.currency.Amount);
            // A run without points is not posted, so the expected count stays.
            if (score > 0) posts++;
            // the reply comes on the web client's thread: wait for the post there is, then for every reply, so a
            // post that should not be is stored by then
            WebTicks.Until(h, () => server.Store.ScorePostCountAsync().GetAwaiter().GetResult() >= posts);
            WebTicks.Until(h, () => h.Scene.Web.Pending == 0);
            Assert.Equal(posts, await server.Store.ScorePostCountAsync());
            using (h.Scene.Enter()) end.RestartGame();
            h.Frames(30);
            // Restarting must not pay the run a second time.
            Assert.Equal(coins + 2 * gain, h.World.Session.currency.Amount);
        }
        // The later runs reach 250 at most, so the first run's 400 stays the best.
        Assert.Equal(400, h.World.Session.highscore);
    }
}
