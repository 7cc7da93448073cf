/*
 * Checks how the highscore screen turns a comma-separated reply into a chart. Opened points the
 * screen at an address, opens it and lets its bars be built; after that a test either hands a
 * reply to LayOut itself or ticks frames until the real request has been answered or has failed.
 * The first number of a reply sets the chart's maximum and the rest are bar heights as shares of
 * the chart. The second class feeds in replies that are no number list or hold extreme values.
 */
using Plumpfin.Server.Testing;
using System.Numerics;
using Plumpfin.Platform.Ui;
using Plumpfin.Ui;

namespace Plumpfin.Tests.Online;

[Collection(nameof(WaitsOnTheWire))]
public class HighscoreScreenTests
{
    private static readonly Vector2 Chart = Plumpfin.SceneSetup.HighscoreSetup.ChartSize;

    private static HighscoreScreen Screen(GameHarness h) =>
        (HighscoreScreen)h.World.Menu.menus[(int)MenuManager.MenuType.HIGHSCOREMENU]!;

    /// <summary>The game scene with the screen opened once (its bars built) against a dead address.</summary>
    private static HighscoreScreen Opened(GameHarness h, int best, string address = "http://127.0.0.1:9/none")
    {
        var screen = Screen(h);
        // Set before the menu is opened, because opening it is what starts the request.
        screen.DistributionAddress = address;
        h.Frames(2);
        h.World.Session.highscore = best; // after the session has loaded the stored one
        // A call made straight from the test, outside a frame, goes inside Scene.Enter, as the
        // LayOut calls below do.
        using (h.Scene.Enter()) h.World.Menu.OpenMenu(MenuManager.MenuType.HIGHSCOREMENU, true);
        h.Frames(2);
        return screen;
    }

    /// <summary>
    /// X is the bar's width and Y its height, the part a share controls.
    /// </summary>
    private static Vector2 Bar(HighscoreScreen s, int k) => s.scoreTranches[k].GetComponent<UiImage>()!.Size;

    /// <summary>
    /// Before a share has come a bar is 0 wide and 60 high. Other tests use that size to recognise
    /// an untouched bar.
    /// </summary>
    [Fact]
    public void The_bars_are_built_once_at_their_first_size()
    {
        using var h = new GameHarness();
        var s = Opened(h, 0);
        Assert.Equal(16, s.scoreTranches.Length);
        Assert.All(s.scoreTranches, b => Assert.Equal(new Vector2(0, 60), b.GetComponent<UiImage>()!.Size));
        Assert.All(s.scoreTranches, b => Assert.Same(s.ScoreGridParent!.Transform, b.Transform.Parent));
    }

    /// <summary>
    /// The maximum is the larger of the player's best and the reply's first number less one, since
    /// scores count from 0. For "501" and a best of 800 that is 800. The marker runs from 80 to
    /// 920, so a best of 250 out of 1000 puts it at 840 × 0.25 + 80 = 290. With a maximum of 0
    /// there is nothing to divide by, and it stays at 80.
    /// </summary>
    [Theory]
    // reply, player's best, the chart maximum, the marker's x
    [InlineData("1", 0, 0, 80f)] // nobody scored: the marker at the start
    [InlineData("501", 800, 800, 1000f - 80f)] // the player beats everyone: the right end
    [InlineData("1001", 250, 1000, (1000f - 160f) * 0.25f + 80f)]
    [InlineData("1000", 0, 999, 80f)] // one value only: the maximum, no bar changes
    public void The_maximum_and_the_marker_follow_the_reply_and_the_best(string reply, int best, int max, float markerX)
    {
        using var h = new GameHarness();
        var s = Opened(h, best);
        // Kept from before the reply, to show that the marker moves sideways only.
        float markerY = s.ScorePositionMarker!.Position.Y;
        using (h.Scene.Enter()) s.LayOut(reply);
        Assert.Equal(max, s.MaxScore);
        Assert.Equal(max.ToString(), s.HighScore!.Text);
        Assert.Equal(max.ToString(), s.HighScore2!.Text);
        Assert.Equal(best.ToString(), s.MyScore!.Text);
        Assert.Equal(markerX, s.ScorePositionMarker.Position.X, 3);
        Assert.Equal(markerY, s.ScorePositionMarker.Position.Y);
        Assert.Equal(new Vector2(0, 60), Bar(s, 0));
    }

    [Fact]
    public void Shares_set_the_bars_and_extra_or_missing_ones_change_nothing_else()
    {
        using var h = new GameHarness();
        var s = Opened(h, 10);
        // The shares start after the first number. Share 0 still gives a bar 10 high, 1 fills the
        // chart and 0.5 half of it; the fourth bar has no share and keeps its built size.
        using (h.Scene.Enter()) s.LayOut("100,0,1,0.5");
        Assert.Equal(new Vector2(60, 10), Bar(s, 0)); // never flat
        Assert.Equal(new Vector2(60, Chart.Y), Bar(s, 1));
        Assert.Equal(new Vector2(60, Chart.Y / 2), Bar(s, 2));
        Assert.Equal(new Vector2(0, 60), Bar(s, 3));
        // Twenty shares for sixteen bars: the last four are ignored and must not run past the
        // array.
        using (h.Scene.Enter()) s.LayOut("100," + string.Join(",", Enumerable.Repeat("0.25", 20)));
        Assert.All(s.scoreTranches, b => Assert.Equal(new Vector2(60, Chart.Y / 4), b.GetComponent<UiImage>()!.Size));
    }

    [Fact]
    public void A_malformed_reply_leaves_the_chart_or_that_bar_as_it_was()
    {
        using var h = new GameHarness();
        var s = Opened(h, 10);
        using (h.Scene.Enter())
        {
            s.LayOut("100,0.5,0.5");
            // A first number that cannot be read drops the whole reply, so the maximum stays 99
            // and the first bar at half height instead of taking the share of 1.
            s.LayOut("lots,1,1");
            Assert.Equal((99, Chart.Y / 2), (s.MaxScore, Bar(s, 0).Y));
            // One bad share costs only its own bar: the maximum becomes 199 and the second bar is
            // filled, while the first keeps its half.
            s.LayOut("200,abc,1");
        }
        Assert.Equal((199, Chart.Y / 2, Chart.Y), (s.MaxScore, Bar(s, 0).Y, Bar(s, 1).Y));
    }

    [Fact]
    public async Task With_the_server_running_the_chart_shows_every_stored_score()
    {
        await using var server = await TestServer.StartAsync("sqlite");
        await server.SeedAsync(0, 10, 10, 10, 55, 90, 159);
        using var h = new GameHarness();
        var s = Opened(h, 80, server.HighscoreScript);
        // Waits for both the maximum and a bar, so the assertions run on the server's chart. The
        // second tranche holds three scores, the most of them all, and therefore gets the share 1.
        // Tranches with one score get a third, empty ones the least height of 10.
        WebTicks.Until(h, () => s.MaxScore == 159 && Bar(s, 1).Y == Chart.Y);
        // 160 values in 16 tranches of 10: 0 | 10 10 10 | 55 | 90 | 159
        // shares come with four decimals
        Assert.Equal(Chart.Y / 3, Bar(s, 0).Y, 0.1);
        Assert.Equal(Chart.Y / 3, Bar(s, 5).Y, 0.1);
        Assert.Equal(10f, Bar(s, 2).Y);
        Assert.Equal(Chart.Y / 3, Bar(s, 15).Y, 0.1);
        // The best of 80 on a chart up to 159 gives 840 × 80 / 159 + 80, about 502.6. The 3 is a
        // number of decimals for xUnit, whereas the 0.1 above is a tolerance.
        Assert.Equal((1000f - 160f) * 80f / 159f + 80f, s.ScorePositionMarker!.Position.X, 3);
        Assert.False(s.OfflineText!.SceneObject.ActiveSelf);
    }

    [Fact]
    public void Without_the_server_the_screen_says_offline_and_the_game_runs_on()
    {
        using var h = new GameHarness();
        var s = Opened(h, 80);
        WebTicks.Until(h, () => s.OfflineText!.SceneObject.ActiveSelf);
        Assert.Equal(new Vector2(0, 60), Bar(s, 0));
        h.Frames(30);
        // Opened has already run four frames, so 30 more take the count past 30 if the game has
        // kept going.
        Assert.True(h.Scene.Clock.FrameCount > 30);
    }
}

/// <summary>
/// These replies go straight to LayOut, so the class does not wait for a web answer and stays out
/// of the shared collection.
/// </summary>
public class HighscoreScreenHostileReplyTests
{
    private static readonly Vector2 Chart = Plumpfin.SceneSetup.HighscoreSetup.ChartSize;

    private static HighscoreScreen Opened(GameHarness h)
    {
        var screen = (HighscoreScreen)h.World.Menu.menus[(int)MenuManager.MenuType.HIGHSCOREMENU]!;
        screen.DistributionAddress = "http://127.0.0.1:9/none";
        h.Frames(2);
        using (h.Scene.Enter()) h.World.Menu.OpenMenu(MenuManager.MenuType.HIGHSCOREMENU, true);
        h.Frames(2);
        return screen;
    }

    /// <summary>
    /// The first column names the case and is the message when its assertion fails. Text in UTF-16
    /// read as UTF-8 has a NUL after each character, so its first field is no number either.
    /// </summary>
    public static TheoryData<string, string> NotNumberLists() => new()
    {
        { "garbage", "<html>502 Bad Gateway</html>" },
        { "a UTF-16 body read as UTF-8", System.Text.Encoding.UTF8.GetString(System.Text.Encoding.Unicode.GetBytes("1523,0.05,0.2,1")) },
        { "empty", "" },
    };

    [Theory]
    [MemberData(nameof(NotNumberLists))]
    public void A_reply_that_is_no_number_list_says_offline_and_draws_no_chart(string why, string reply)
    {
        using var h = new GameHarness();
        var s = Opened(h);
        using (h.Scene.Enter()) s.LayOut(reply);
        Assert.True(s.OfflineText!.SceneObject.ActiveSelf, why);
        // A dash stands in the label until a chart has been drawn.
        Assert.Equal("-", s.HighScore!.Text);
        // once a chart has come, a bad reply leaves it
        using (h.Scene.Enter())
        {
            // A good reply hides the offline text and sets the maximum to 99; the bad one after it
            // must undo neither.
            s.LayOut("100,0.5");
            s.LayOut(reply);
        }
        Assert.False(s.OfflineText.SceneObject.ActiveSelf);
        Assert.Equal("99", s.HighScore.Text);
    }

    /// <summary>
    /// The rows hold the largest and smallest int as the first number and shares far outside 0 to
    /// 1, up to the largest float. Because one is taken off the first number, the smallest int is
    /// where that subtraction would overflow.
    /// </summary>
    [Theory]
    [InlineData("2147483647,1e30,-5,1.0000001,-1e-30,340282346638528859811704183484516925440")]
    [InlineData("-2147483648,0.5,99999")]
    public void Hostile_but_finite_numbers_keep_every_bar_in_the_chart_and_the_labels_in_their_boxes(string reply)
    {
        using var h = new GameHarness();
        var s = Opened(h);
        using (h.Scene.Enter()) s.LayOut(reply);
        // The labels need frames to be laid out before their extents can be read.
        h.Frames(2);
        foreach (var bar in s.scoreTranches)
        {
            var size = bar.GetComponent<UiImage>()!.Size;
            // .NET orders NaN below all numbers, so a height that came out as NaN fails here as
            // well.
            Assert.InRange(size.Y, 0f, Chart.Y);
        }
        foreach (var label in new[] { s.HighScore!, s.HighScore2! })
        {
            Assert.True(label.LaidOutExtent.X <= label.Size.X + 0.01f, label.Text + " is wider than its box");
            Assert.True(label.LaidOutExtent.Y <= label.Size.Y + 0.01f, label.Text + " is taller than its box");
        }
        float marker = s.ScorePositionMarker!.Position.X;
        Assert.InRange(marker, 0f, Chart.X);
    }
}
