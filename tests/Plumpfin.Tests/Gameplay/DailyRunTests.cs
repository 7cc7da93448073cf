using Plumpfin.Gameplay;
using Plumpfin.Platform.Storage;
using Plumpfin.Session;
using Plumpfin.Ui;
using Plumpfin.Platform.Settings;

namespace Plumpfin.Tests.Gameplay;

/// <summary>The daily run as a player meets it: from the title's button to the post-game screen.</summary>
public class DailyRunTests
{
    private static readonly DateTime LateOnTheThird = new(2027, 1, 3, 23, 59, 0, DateTimeKind.Utc);

    private static EndOfGameMenu PostGame(GameHarness h) => (EndOfGameMenu)h.World.Menu.menus[(int)MenuManager.MenuType.POSTGAMEMENU]!;

    /// <summary>A run started from the title (by the Daily button, or a tap), scoring <paramref name="score"/>, ended from the pause screen.</summary>
    private static void Run(GameHarness h, bool daily, int score)
    {
        if (daily) h.Click("MainMenu/BottomButtons/DailyButton");
        else
        {
            h.Press(0.5f, 0.3f);
            h.Frames(2);
            h.Release();
        }
        h.Frames(30);
        Assert.Equal(GameManager.GameMode.PLAYING, h.World.Session.mode);
        Assert.Equal(daily, h.World.Game.DailyDate != null);
        using (h.Scene.Enter()) h.World.Game.AddScore(score - h.World.Game.Score);
        h.Click("InGameMenu/BottomBar/PauseButton");
        h.Click("PauseMenu/Panel/EndGameButton");
        h.Seconds(2f);
    }

    private static void Again(GameHarness h)
    {
        using (h.Scene.Enter()) PostGame(h).RestartGame();
        h.Frames(30);
    }

    [Fact]
    public void The_day_s_best_is_kept_under_its_date_and_shown_after_each_daily_run_only()
    {
        var prefs = new Preferences(null);
        prefs.SetInt("DailyBest_2027-01-02", 900);
        using var h = new GameHarness(prefs, settings: new BuildSettings { ShowAds = false, DoesShowBanner = false, WebServer = "http://127.0.0.1:9" });
        h.Scene.UtcNow = () => LateOnTheThird;
        h.Frames(30);

        Run(h, daily: true, score: 40);
        Assert.Equal(40, prefs.GetInt("DailyBest_2027-01-03"));
        Assert.Equal("Today's best: 40", PostGame(h).newHighscoreText!.Text);
        Assert.Equal("New best!", PostGame(h).Caption!.Text);

        Again(h);
        Run(h, daily: true, score: 25);
        Assert.Equal(40, prefs.GetInt("DailyBest_2027-01-03"));
        Assert.Equal("Today's best: 40", PostGame(h).newHighscoreText!.Text);
        Assert.Equal("Well swum!", PostGame(h).Caption!.Text);

        // an ordinary run shows the best of all runs again, and leaves the day's alone
        Again(h);
        Run(h, daily: false, score: 70);
        Assert.Equal("Highscore: 70", PostGame(h).newHighscoreText!.Text);
        Assert.Equal(40, prefs.GetInt("DailyBest_2027-01-03"));
        Assert.Equal(900, prefs.GetInt("DailyBest_2027-01-02"));
    }
}
