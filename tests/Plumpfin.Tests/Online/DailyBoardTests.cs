/*
 * Runs the daily board through the whole program and, separately, through its text format. Start
 * writes a settings file and a timed input script into a temporary folder and launches the
 * headless host from command-line arguments, so the tests press the same buttons a player would.
 * Until and UntilTime then step the frames, one waiting for a web reply in real time, the other
 * for a point on the game's clock. The second class calls DailyBoard's Parse, Format and RankLine
 * directly, with no host or server.
 */
using System.Diagnostics;
using Plumpfin.Hosting;
using Plumpfin.Online;
using Plumpfin.Server.Testing;
using Plumpfin.Ui;

namespace Plumpfin.Tests.Online;

/// <summary>
/// xUnit runs the classes of one collection one after another, so tests that wait for web replies
/// do not slow each other down.
/// </summary>
[Collection(nameof(WaitsOnTheWire))]
public sealed class DailyBoardTests : IDisposable
{
    /// <summary>
    /// xUnit makes a new instance of the class for each test, so each test has its own folder and
    /// no settings or preferences carry over.
    /// </summary>
    private readonly string dir = Path.Combine(Path.GetTempPath(), "plumpfin-board-" + Guid.NewGuid().ToString("N"));

    /// <summary>
    /// Runs after the test's own using has disposed the host. The check matters when a test stops
    /// before Start has made the folder, since Directory.Delete throws on a missing one.
    /// </summary>
    public void Dispose()
    {
        if (Directory.Exists(dir)) Directory.Delete(dir, recursive: true);
    }

    /// <summary>
    /// The program as a player starts it, against <paramref name="webServer"/>: the daily run from the title, a few
    /// puffs, ended from the pause screen at 5.5 s; long after (while the test waits for the board) back to the
    /// title, the highscores and their Today tab.
    /// </summary>
    private GameHost Start(string webServer)
    {
        var data = Path.Combine(dir, "data");
        Directory.CreateDirectory(data);
        // The address goes into the JSON text unescaped, so it must hold no quote or backslash.
        File.WriteAllText(Path.Combine(data, "settings.json"), "{\"WebServer\": \"" + webServer + "\"}");
        var input = Path.Combine(dir, "run.txt");
        // Each line is a time in seconds, an action and its target. The clicks at 200 s and later
        // are placed far behind the run's end because RestartButton leaves the post-game screen,
        // and the board on it has to be checked before that. UntilTime later carries the clock
        // over them.
        File.WriteAllText(input, """
            0.6 click ConsentDialog/Panel/Viewport/Content/AcceptButton
            1.0 click MainMenu/BottomButtons/DailyButton
            1.5 down 0.5 0.25
            1.9 up
            2.7 down 0.5 0.25
            3.0 up
            5.0 click InGameMenu/BottomBar/PauseButton
            5.5 click PauseMenu/Panel/EndGameButton
            200.0 click EndOfGameMenu/Buttons/RestartButton
            202.0 click MainMenu/BottomButtons/HighscoreButton
            203.5 click HighscoreScreen/Background/Tabs/TodayTab
            """);
        // A parse failure shows up as the assertion's message. The content folder is the one
        // beside the test assembly, so the working directory does not matter.
        Assert.True(CommandLine.TryParse(["--headless", "--input", input, "--data-dir", data,
            "--content", Path.Combine(AppContext.BaseDirectory, "content")], out var options, out var error), error);
        return GameHost.Start(options);
    }

    /// <summary>
    /// The menus array is indexed by the MenuType value, and the screen can be fetched before it is
    /// opened.
    /// </summary>
    private static EndOfGameMenu PostGame(GameHost h) => (EndOfGameMenu)h.World.Menu.menus[(int)MenuManager.MenuType.POSTGAMEMENU]!;
    private static HighscoreScreen Highscores(GameHost h) => (HighscoreScreen)h.World.Menu.menus[(int)MenuManager.MenuType.HIGHSCOREMENU]!;

    /// <summary>
    /// Plays frames until <paramref name="done"/> holds, slowly, so that a web reply (another thread) lands meanwhile. It takes
    /// a second or two on a quiet machine; the limit is for a machine loaded many times over, where the server's replay of
    /// the run has been seen to take more than twenty.
    /// </summary>
    private static void Until(GameHost h, Func<bool> done, string what, double seconds = 120)
    {
        // The limit is measured in real time, because the reply comes from another thread and the
        // game's clock runs as fast as the frames are stepped.
        var clock = Stopwatch.StartNew();
        while (!done())
        {
            Assert.True(clock.Elapsed.TotalSeconds < seconds, "waited " + seconds + " s for " + what);
            h.Step(LaunchOptions.DefaultDt);
            // The pause gives the server time and also holds back the game's clock, which would
            // otherwise race towards the scripted click at 200 s while the reply is still on its
            // way.
            Thread.Sleep(1);
        }
    }

    /// <summary>
    /// Steps without pausing, so it suits scripted input but not a web reply. It stops on the first
    /// frame at or past the time, and plays none if that time has already gone by.
    /// </summary>
    private static void UntilTime(GameHost h, float seconds)
    {
        while (h.Scene.Clock.RealTime < seconds) h.Step(LaunchOptions.DefaultDt);
    }

    [Fact]
    public async Task A_daily_run_is_posted_with_its_recording_and_its_verified_place_shown_after_it_and_under_Today()
    {
        await using var server = await TestServer.StartAsync("sqlite");
        var day = DateOnly.FromDateTime(DateTime.UtcNow);
        // A rival with 1000 points is stored for today before the program starts. The scripted run
        // of two puffs stays below that, which makes the player second of two.
        await server.Store.PostDailyAsync(new(day, "ffff000000000000", 1_000, 1, "203.0.113.7"), 0);
        using var h = Start(server.WebServer);

        var board = PostGame(h).TodayBoard!;
        Until(h, () => board.Board != null, "the post-game board");
        // The player's label is worked out from the board id in the preferences, the same id the
        // stored post is compared with further down.
        string me = DailyBoard.LabelOf(h.Scene.Prefs.GetString(PrefKeys.BoardId, ""));
        // The score is read from the session instead of being fixed here, so a change in the level
        // or the physics need not break the test while the run stays under the rival's 1000.
        int score = h.World.Session.LastScore;
        Assert.Equal((2, 2), (board.Board!.Rank, board.Board.Count));
        Assert.Equal("2nd of 2 today", board.RankText!.Text);
        Assert.True(board.RankText.SceneObject.ActiveInHierarchy);
        Assert.False(PostGame(h).StarRow!.SceneObject.ActiveSelf);
        // The rows count from 0, so index 1 is the second place, the player's own, which also has
        // its own colour. With two players the third row is hidden.
        Assert.Equal(("2. " + me, score.ToString()), (board.Places[1].Text, board.Scores[1].Text));
        Assert.Equal(board.OwnColor, board.Places[1].Color);
        Assert.Equal(board.RowColor, board.Places[0].Color);
        Assert.False(board.Places[2].SceneObject.ActiveSelf);
        // the server replayed it to the same score
        var stored = Assert.Single(await server.Store.DailyPostsAsync(), p => p.Score == score && p.Day == day && p.Uid != "ffff000000000000");
        Assert.Equal(me, DailyBoard.LabelOf(stored.Uid));

        // Just past the last scripted click at 203.5 s, so the Today tab has been chosen by the
        // time its board is waited for.
        UntilTime(h, 203.6f);
        var today = Highscores(h);
        Until(h, () => today.TodayBoard!.Board != null, "the Today tab's board");
        Assert.True(today.ShowingToday);
        Assert.Equal(HighscoreScreen.TodayTitle, today.Title!.Text);
        Assert.False(today.WorldPart!.SceneObject.ActiveSelf);
        Assert.Equal("2nd of 2 today", today.TodayBoard!.RankText!.Text);
        // The label comes from the start of the uid: the rival's begins with ffff and is shown in
        // capitals.
        Assert.Equal("1. Player FFFF", today.TodayBoard.Places[0].Text);
    }

    [Fact]
    public void Without_the_server_the_post_game_board_says_offline_and_the_run_goes_on()
    {
        // Port 9 on the local machine is used as an address where no web server answers, so the
        // request fails and the board falls back to its offline text.
        using var h = Start("http://127.0.0.1:9");
        var board = PostGame(h).TodayBoard!;
        Until(h, () => board.RankText!.Text == "offline", "offline");
        Assert.Null(board.Board);
        Assert.All(board.Places, n => Assert.False(n.SceneObject.ActiveSelf));
    }
}

public class DailyBoardReplyTests
{
    /// <summary>
    /// The first line has to be a valid date, a rank and a count, with the rank between 0 and the
    /// count. The last row has a good first line and one bad score line, which is enough to reject
    /// the whole reply.
    /// </summary>
    [Theory]
    [InlineData("")]
    [InlineData("<html><body>502 Bad Gateway</body></html>")]
    [InlineData("2027-01-03 3")]
    [InlineData("2027-13-01 1 2")]
    [InlineData("2027-01-03 5 2")] // a place past the players
    [InlineData("2027-01-03 -1 2")]
    [InlineData("2027-01-03 1 1\nabc Player 1234")]
    public void A_reply_that_is_no_board_is_none(string reply) => Assert.Null(DailyBoard.Parse(reply));

    [Fact]
    public void A_board_reads_back_as_written_and_keeps_to_ten_places()
    {
        // Twelve entries are more than the board shows, and rank 12 lies outside the shown places,
        // so the test covers both the cut and a rank that has no row of its own.
        var board = new DailyBoard { Day = new DateOnly(2027, 1, 3), Rank = 12, Count = 40 };
        for (int i = 0; i < 12; i++) board.Top.Add(new BoardEntry(900 - i, "Player " + i));
        // The line ends are turned into CR LF to make sure the parser does not leave a carriage
        // return on a name or number.
        var back = DailyBoard.Parse(board.Format().Replace("\n", "\r\n"))!;
        Assert.Equal((board.Day, 12, 40), (back.Day, back.Rank, back.Count));
        Assert.Equal(board.Top.Take(DailyBoard.Shown), back.Top);
    }

    /// <summary>
    /// 11 and 13 take "th" although they end in 1 and 3, while 22 takes "nd". Rank 0 means the
    /// player has no place, and the line then gives the number of players, with separate wordings
    /// for none and one.
    /// </summary>
    [Theory]
    [InlineData(1, 1, "1st of 1 today")]
    [InlineData(2, 9, "2nd of 9 today")]
    [InlineData(3, 9, "3rd of 9 today")]
    [InlineData(11, 40, "11th of 40 today")]
    [InlineData(13, 40, "13th of 40 today")]
    [InlineData(22, 40, "22nd of 40 today")]
    [InlineData(0, 0, "Nobody on today's board yet")]
    [InlineData(0, 1, "1 player today")]
    [InlineData(0, 7, "7 players today")]
    public void The_rank_line_says_the_place_in_words(int rank, int count, string line) =>
        Assert.Equal(line, new DailyBoard { Rank = rank, Count = count }.RankLine());
}
