/*
 * Checks the line on the end-of-game screen that tells a player how the run ranks. Finish sets the
 * post address, reports a score and opens the screen; the tests then tick frames until the reply,
 * or its failure, shows on the screen or in the server's store.
 */
using Plumpfin.Server.Testing;
using Plumpfin.Ui;

namespace Plumpfin.Tests.Online;

[Collection(nameof(WaitsOnTheWire))]
public class RankingLineTests
{
    private static EndOfGameMenu EndScreen(GameHarness h) =>
        (EndOfGameMenu)h.World.Menu.menus[(int)MenuManager.MenuType.POSTGAMEMENU]!;

    /// <summary>Ends a run with <paramref name="score"/> as the session reports it and opens the end-of-game screen.</summary>
    private static EndOfGameMenu Finish(GameHarness h, string address, int score)
    {
        h.Frames(2);
        // The address has to be in place before the score is reported and the screen opened, or
        // the post would go elsewhere.
        QOLM_Hypercasual.Instance!.HighscorePostURL = address;
        using (h.Scene.Enter())
        {
            h.World.Session.ReportScore(score);
            h.World.Menu.OpenMenu(MenuManager.MenuType.POSTGAMEMENU, false);
        }
        return EndScreen(h);
    }

    [Fact]
    public async Task A_good_run_gets_its_ranking_line_from_the_stored_scores()
    {
        await using var server = await TestServer.StartAsync("sqlite");
        await server.SeedAsync(10, 20, 30, 40, 50, 60, 900, 950, 990);
        using var h = new GameHarness();
        var end = Finish(h, server.HighscoreScript, 100);
        WebTicks.Until(h, () => end.topPercentText!.SceneObject.ActiveSelf);
        // 100 beats 6 of the 10 stored scores (its own included): the top 40 %
        Assert.Equal("TOP 40 PERCENT GLOBAL", end.topPercentText!.Text);
        // Nine seeded scores and the run's own, so the post was stored once.
        Assert.Equal(10, await server.Store.ScorePostCountAsync());
    }

    [Fact]
    public async Task A_run_that_beats_too_few_shows_no_line()
    {
        await using var server = await TestServer.StartAsync("sqlite");
        await server.SeedAsync(500, 600, 700);
        using var h = new GameHarness();
        var end = Finish(h, server.HighscoreScript, 5);
        // A line that stays hidden gives nothing to wait for. The test waits for the fourth stored
        // score instead, three seeded and one posted, then allows ten frames for the reply to be
        // handled.
        WebTicks.Until(h, () => server.Store.ScorePostCountAsync().GetAwaiter().GetResult() == 4);
        h.Frames(10);
        Assert.False(end.topPercentText!.SceneObject.ActiveSelf);
        Assert.False(end.OfflineText!.SceneObject.ActiveSelf);
    }

    [Fact]
    public void Without_the_server_the_line_stays_hidden_and_says_offline()
    {
        using var h = new GameHarness();
        var end = Finish(h, "http://127.0.0.1:9/scripts/hypercasual_highscore.php", 100);
        WebTicks.Until(h, () => end.OfflineText!.SceneObject.ActiveSelf);
        Assert.False(end.topPercentText!.SceneObject.ActiveSelf);
    }
}
