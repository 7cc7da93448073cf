/*
 * Checks the session's rules: XP thresholds, what is loaded from and saved to the preferences,
 * when a reported score becomes the best one, and how a run ends. The threshold tests call a
 * static method of GameManager directly. The others build the nested Session, which puts a
 * GameManager, its menu and its input on one object and ticks once, so start-up is over before the
 * first assert. Stored values must therefore be in the Preferences before the Session is built.
 */
using Plumpfin.Economy;
using Plumpfin.Gameplay;
using Plumpfin.Platform;
using Plumpfin.Platform.SceneGraph;
using Plumpfin.Platform.Storage;
using Plumpfin.Session;
using Plumpfin.Ui;

namespace Plumpfin.Tests.Gameplay;

public class SessionTests
{
    /// <summary>
    /// Each row is a running total of steps that grow by about a tenth: 33, 36, 39, 43, 48 and so
    /// on, so level 3 is 33 + 36 + 39 = 108. One step rounded differently would shift every row
    /// after it. Level zero and below cost nothing.
    /// </summary>
    [Theory]
    [InlineData(0, 0)]
    [InlineData(-3, 0)]
    [InlineData(1, 33)]
    [InlineData(2, 69)]
    [InlineData(3, 108)]
    [InlineData(4, 151)]
    [InlineData(5, 199)]
    [InlineData(6, 252)]
    [InlineData(7, 310)]
    [InlineData(8, 374)]
    [InlineData(9, 444)]
    [InlineData(10, 521)]
    public void Level_thresholds_are_computed_in_single_precision(int level, int xp) =>
        Assert.Equal(xp, GameManager.GetLevelXP(level));

    [Fact]
    public void Thresholds_stay_integers_up_to_the_highest_level_and_out_of_reach_beyond_it()
    {
        int top = GameManager.GetLevelXP(GameManager.MaxPlayerLevel);
        // An int ends at 2,147,483,647, so the highest level nearly fills it; a sum that wrapped
        // round would come out below the level before.
        Assert.True(top > GameManager.GetLevelXP(GameManager.MaxPlayerLevel - 1) && top > 2_000_000_000, top.ToString());
        // a level past the top must not overflow the sum or loop for every level up to it
        Assert.Equal(int.MaxValue, GameManager.GetLevelXP(GameManager.MaxPlayerLevel + 1));
        Assert.Equal(int.MaxValue, GameManager.GetLevelXP(int.MaxValue));
    }

    /// <summary>A session manager with its menu on a scene of its own, disposed with the test whatever its asserts do.</summary>
    private sealed class Session : IDisposable
    {
        public readonly Scene Scene;
        public readonly Engine Engine;
        public readonly GameManager Gm;
        public readonly MenuManager Menu;

        public Session(Preferences? prefs = null, bool testingMode = false)
        {
            Scene = new Scene(prefs);
            Engine = new Engine(Scene);
            var o = Scene.CreateObject("session");
            o.AddComponent<InputCode>();
            Menu = o.AddComponent<MenuManager>();
            Gm = o.AddComponent<GameManager>();
            // The key is the preference name the amount is stored under. Both currencies and the
            // menu are assigned before the tick below, so that start-up finds them.
            Gm.currency = new Currency { key = "currency" };
            Gm.freezers = new Currency { key = "freezers" };
            Gm.menuManager = Menu;
            Gm.TestingMode = testingMode;
            Engine.Tick(1 / 60f);
        }

        public void Dispose() => Scene.Dispose();
    }

    [Fact]
    public void A_fresh_install_starts_at_level_one_with_no_best_score()
    {
        var prefs = new Preferences(null);
        using var session = new Session(prefs);
        var gm = session.Gm;
        var menu = session.Menu;
        Assert.Equal(1, gm.GetPlayerLevel());
        // A level spans from the threshold of the level below to its own: level 1 runs from 0 to
        // 33, level 2 from 33 to 69.
        Assert.Equal((0, 33), (gm.playerLevelStartXP, gm.playerLevelUpXP));
        Assert.Equal(0, gm.highscore);
        // -1 stands until a score is reported; after a report of 0 it is 0.
        Assert.Equal(-1, gm.worldHighScore);
        Assert.Equal(1, prefs.GetInt("playerLevel"));
        Assert.Equal(MenuManager.MenuType.MAINMENU, menu.currentMenu);
        gm.IncreasePlayerLevel();
        Assert.Equal((33, 69), (gm.playerLevelStartXP, gm.playerLevelUpXP));
        Assert.Equal(2, prefs.GetInt("playerLevel"));
    }

    [Fact]
    public void Testing_mode_loads_the_stored_values_but_opens_no_menu()
    {
        var prefs = new Preferences(null);
        prefs.SetInt("playerLevel", 4);
        prefs.SetInt("highscore", 250);
        using var session = new Session(prefs, testingMode: true);
        var gm = session.Gm;
        var menu = session.Menu;
        Assert.Equal(4, gm.GetPlayerLevel());
        Assert.Equal(250, gm.highscore);
        Assert.Equal(MenuManager.MenuType.NONE, menu.currentMenu);
    }

    [Fact]
    public void Both_currencies_are_read_back_at_start_and_a_change_adds_to_the_stored_amount()
    {
        var prefs = new Preferences(null);
        prefs.SetInt("currency", 40);
        prefs.SetInt("freezers", 7);
        using var session = new Session(prefs);
        var gm = session.Gm;
        Assert.Equal((40, 7), (gm.currency.Amount, gm.freezers.Amount));
        // Each currency must add to its own key: 7 + 3 = 10 freezers and 40 + 2 = 42 currency.
        gm.freezers.Earn(3);
        gm.currency.Earn(2);
        Assert.Equal((42, 10), (prefs.GetInt("currency"), prefs.GetInt("freezers")));
    }

    /// <summary>
    /// The rows cover a tie, one point more, a lower score and a first score of zero. A tie is no
    /// high score, and the world score follows the resulting best, not the score just reported.
    /// </summary>
    [Theory]
    [InlineData(100, 100, 100, false, 100)]
    [InlineData(100, 101, 101, true, 101)]
    [InlineData(100, 50, 100, false, 100)]
    [InlineData(0, 0, 0, false, 0)]
    public void Reported_scores_update_the_best_score_only_when_strictly_greater(int best, int score, int newBest, bool isHighscore, int world)
    {
        var prefs = new Preferences(null);
        prefs.SetInt("highscore", best);
        using var session = new Session(prefs);
        var gm = session.Gm;
        gm.ReportScore(score);
        Assert.Equal(score, gm.LastScore);
        Assert.Equal(newBest, gm.highscore);
        Assert.Equal(newBest, prefs.GetInt("highscore"));
        Assert.Equal(isHighscore, gm.currentGameIsHighscore);
        Assert.Equal(world, gm.worldHighScore);
    }

    [Fact]
    public void Ending_a_run_under_a_stopped_clock_opens_the_post_game_screen_after_one_real_second()
    {
        using var session = new Session();
        var scene = session.Scene;
        var engine = session.Engine;
        var gm = session.Gm;
        var menu = session.Menu;
        gm.FirstAction();
        // The mode and the menu are checked a frame after the first action, once the session has
        // had a tick to follow it.
        engine.Tick(1 / 60f);
        Assert.Equal(GameManager.GameMode.PLAYING, gm.mode);
        Assert.Equal(MenuManager.MenuType.INGAME, menu.currentMenu);
        // With the time scale at zero, a wait counted in scaled time would never end, so the
        // post-game screen can only come from unscaled time.
        scene.Clock.TimeScale = 0f;
        gm.EndGame();
        Assert.True(gm.input!.frozen);
        // The mode falls back at once, while the in-game menu stays up until the wait is over.
        Assert.Equal(GameManager.GameMode.MAINMENU, gm.mode);
        // 58 ticks are about 0.97 s, just short of the second. The two after them make 60, which
        // leaves a frame of room for rounding in the sum of 1/60 steps.
        for (int i = 0; i < 58; i++) engine.Tick(1 / 60f);
        Assert.Equal(MenuManager.MenuType.INGAME, menu.currentMenu);
        engine.Tick(1 / 60f);
        engine.Tick(1 / 60f);
        Assert.Equal(MenuManager.MenuType.POSTGAMEMENU, menu.currentMenu);
        Assert.Equal(1, gm.sessionAmountOfRuns);
    }
}
