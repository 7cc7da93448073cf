/*
 * Posts a recorded daily run to the server's daily script and checks the reply against what the
 * store then holds. The fixture plays one run for the class; the tests turn it into forms, whole
 * or altered, and send them through PostAsync to a server started inside the test. For the
 * forgeries, Kinds names the cases, Forgeries pairs them with the stores and Forged builds the
 * form. The ranking test skips the script and writes scores straight to the store, so it can
 * choose them. Counts are asserted exactly, so a test relies on its server starting with no daily
 * posts.
 */
using System.Text;
using Plumpfin.Online;
using Plumpfin.Server.Storage;

namespace Plumpfin.Server.Tests;

/// <summary>One real daily run for every case: playing it is the slow part.</summary>
public sealed class DailyRunFixture
{
    /// <summary>
    /// The initializer runs when xUnit creates the fixture, once for the class. The tests share
    /// this object, so a test that needs a different recording must take an altered copy and leave
    /// this one as it is.
    /// </summary>
    public DailyRecording Run { get; } = DailyRuns.Play(playSeconds: 6);
}

public class DailyScriptTests(DailyRunFixture fixture) : IClassFixture<DailyRunFixture>
{
    private const string Uid = "a1b2c3d4e5f60718";
    private DailyRecording Run => fixture.Run;

    private static async Task<(int Status, string Body)> PostAsync(TestServer server, (string, string)[] form) =>
        await server.PostForTextAsync(TestServer.DailyPath, form);

    [Theory]
    [MemberData(nameof(TestServer.Stores), MemberType = typeof(TestServer))]
    public async Task A_real_daily_run_is_replayed_stored_and_ranked_among_the_day_s_players(string store)
    {
        await using var server = await TestServer.StartAsync(store);
        // The two rivals go straight into the store, as no recording exists for their scores. One
        // is 50 above the run and one is at 0, which puts the run second of three.
        await server.Store.PostDailyAsync(new DailyPost(Run.Day, "ahead00000000000", Run.Score + 50, 1, "203.0.113.1"), 0);
        await server.Store.PostDailyAsync(new DailyPost(Run.Day, "behind0000000000", 0, 1, "203.0.113.2"), 0);

        var (status, body) = await PostAsync(server, Run.Form(Uid));

        Assert.Equal(200, status);
        var board = Assert.IsType<DailyBoard>(DailyBoard.Parse(body));
        Assert.Equal((Run.Day, 2, 3), (board.Day, board.Rank, board.Count));
        // A label is taken from the start of the player id: "ahead00000000000" shows as "Player
        // AHEA". The board never carries the full id of a rival here.
        Assert.Equal([new(Run.Score + 50, "Player AHEA"), new(Run.Score, DailyBoard.LabelOf(Uid)), new(0, "Player BEHI")], board.Top);
        // The store also holds the two rivals' posts, so the filter on the id is what makes Single
        // hold.
        var stored = Assert.Single(await server.Store.DailyPostsAsync(), p => p.Uid == Uid);
        Assert.Equal((Run.Day, Run.Score, Run.Ended.FrameCount), (stored.Day, stored.Score, stored.Frames));
        // asking with the id alone gives the same board
        Assert.Equal((200, body), await PostAsync(server, [("uid", Uid)]));
    }

    /// <summary>Each forgery, and the words of the reason it must be refused for (not some other fault).</summary>
    private static readonly (string Kind, string Why)[] Kinds =
    [
        ("a higher score", "another score"), ("another day's recording", "only today's run"), ("another day, posted as today", "it is the run of"),
        ("a bare score", "replay, the run's recording"), ("a damaged file", "damaged"), ("an oversized body", "too large"),
        ("another build", "build"), ("a run not yet ended", "not ended"), ("one test piece", "test piece"), ("not base64", "base64"),
        ("no player id", "uid"),
    ];

    public static TheoryData<string, string, string> Forgeries()
    {
        // Eleven kinds for each store. Stores yields rows of arguments, hence the index 0 to get
        // the store's name.
        var data = new TheoryData<string, string, string>();
        foreach (var store in TestServer.Stores())
            foreach (var (kind, why) in Kinds) data.Add((string)store[0], kind, why);
        return data;
    }

    /// <summary>
    /// Each form departs from a good one in the way its kind names, so the expected reason can be
    /// told from the others. The slices depend on the field order of Run.Form: the id comes first,
    /// and the first three fields are kept when the replay is replaced. Shifting the recording by
    /// two days while also changing the posted day keeps the two in agreement; leaving the posted
    /// day alone makes them disagree. A kind added to Kinds without an arm here throws.
    /// </summary>
    private (string, string)[] Forged(string kind) => kind switch
    {
        "a higher score" => Run.Form(Uid, score: Run.Score + 1),
        // its day is the one it says: the replay plays that day's level, and that day is past
        "another day's recording" => Run.Form(Uid, day: Run.Day.AddDays(-2), recording: Run.Edited(h => { h.StartUtcTicks -= TimeSpan.TicksPerDay * 2; h.StartTicks -= TimeSpan.TicksPerDay * 2; })),
        "another day, posted as today" => Run.Form(Uid, recording: Run.Edited(h => { h.StartUtcTicks -= TimeSpan.TicksPerDay * 2; h.StartTicks -= TimeSpan.TicksPerDay * 2; })),
        "a bare score" => [("uid", Uid), ("day", Gameplay.DailyRun.Text(Run.Day)), ("score", "100")],
        "a damaged file" => Damaged(),
        "an oversized body" => [.. Run.Form(Uid)[..3], ("replay", Run.Base64 + new string('A', 200_000))],
        "another build" => Run.Form(Uid, recording: Run.Edited(h => h.Build = "000000000000-000000000000")),
        "a run not yet ended" => Run.Form(Uid, recording: Run.MidRun),
        "one test piece" => Run.Form(Uid, recording: Run.Edited(h => h.TestPiece = "End/Surf")),
        "not base64" => [.. Run.Form(Uid)[..3], ("replay", "not*base64!")],
        "no player id" => Run.Form("")[1..],
        _ => throw new ArgumentException(kind),
    };

    private (string, string)[] Damaged()
    {
        var bytes = Run.Ended.Encode();
        // One flipped bit in the middle keeps the length, and encoding happens afterwards, so the
        // text is still valid base64 and the fault can only be found in the recording itself.
        bytes[bytes.Length / 2] ^= 0x20;
        return [.. Run.Form(Uid)[..3], ("replay", DailyBoard.Base64Url(bytes))];
    }

    [Theory]
    [MemberData(nameof(Forgeries))]
    public async Task A_forged_post_is_refused_and_stores_nothing(string store, string kind, string why)
    {
        await using var server = await TestServer.StartAsync(store);
        var (status, body) = await PostAsync(server, Forged(kind));
        // Status and reason are tested together: a 400 for some other fault would otherwise pass
        // as the right refusal.
        Assert.True(status == 400 && body.Contains(why), kind + ": " + status + " " + body);
        Assert.Empty(await server.Store.DailyPostsAsync());
        Assert.Equal(0, (await server.Store.DailyBoardAsync(Run.Day, Uid)).Count);
    }

    [Theory]
    [MemberData(nameof(TestServer.Stores), MemberType = typeof(TestServer))]
    public async Task Posts_past_the_replay_queue_are_turned_away_with_503_and_the_rest_are_stored(string store)
    {
        await using var server = await TestServer.StartAsync(store, "ReplayWorkers=1", "ReplayQueue=1");
        var form = Run.Form(Uid);
        // Twelve posts at once meet one worker and one queue place. How many get through depends
        // on timing, so only the sum is fixed: 503s and 200s must make twelve, which also rules
        // out any other status. Each accepted post is a stored row, even though the player and run
        // are the same.
        var replies = await Task.WhenAll(Enumerable.Range(0, 12).Select(_ => PostAsync(server, form)));
        int busy = replies.Count(r => r.Status == 503), stored = replies.Count(r => r.Status == 200);
        Assert.True(busy > 0, "no post was turned away: " + string.Join(", ", replies.Select(r => r.Status)));
        Assert.Equal(12, busy + stored);
        Assert.Equal(stored, (await server.Store.DailyPostsAsync()).Count);
    }

    [Fact]
    public async Task A_run_played_beside_the_ghost_of_the_day_s_best_is_verified_too()
    {
        // the server's replay has no ghost: the live run's must not have changed anything the fish meets
        var data = Path.Combine(Path.GetTempPath(), "plumpfin-ghost-run-" + Guid.NewGuid().ToString("N"));
        try
        {
            // The order matters: the first play finds an empty folder and so has no ghost, and it
            // leaves its run there for the second play to meet. The two HadGhost checks guard that
            // premise, without which the post below would prove nothing.
            var best = DailyRuns.Play(playSeconds: 6, dataDir: data);
            var beside = DailyRuns.Play(playSeconds: 4, dataDir: data);
            Assert.False(best.HadGhost);
            Assert.True(beside.HadGhost);
            await using var server = await TestServer.StartAsync("sqlite");
            var (status, body) = await PostAsync(server, beside.Form(Uid));
            Assert.True(status == 200, body);
        }
        finally
        {
            if (Directory.Exists(data)) Directory.Delete(data, recursive: true);
        }
    }

    [Fact]
    public async Task Replays_on_several_threads_at_once_each_reach_the_run_s_score()
    {
        // the simulation's scenes are per thread: nothing one replay does may reach another's
        await using var server = await TestServer.StartAsync("sqlite", "ReplayWorkers=4", "ReplayQueue=16");
        // Eight posts fit in a queue of sixteen, so none is turned away as busy. A replay that
        // ended on another score would be refused, so a 200 shows that it reached the posted one.
        // The ids differ because the board counts players, not posts.
        var replies = await Task.WhenAll(Enumerable.Range(0, 8).Select(i => PostAsync(server, Run.Form("player" + i))));
        Assert.All(replies, r => Assert.Equal(200, r.Status));
        Assert.Equal(8, (await server.Store.DailyBoardAsync(Run.Day, Uid)).Count);
    }

    [Theory]
    [MemberData(nameof(TestServer.Stores), MemberType = typeof(TestServer))]
    public async Task A_client_s_daily_posts_count_against_its_day_s_score_budget(string store)
    {
        await using var server = await TestServer.StartAsync(store, "ScorePostsPerClientPerDay=1");
        Assert.Equal(200, (await PostAsync(server, Run.Form(Uid))).Status);
        // The second post names another player but comes from the same address, so the 429 shows
        // that the budget belongs to the client and not to the player id.
        Assert.Equal(429, (await PostAsync(server, Run.Form("another0000000000"))).Status);
        Assert.Single(await server.Store.DailyPostsAsync());
    }

    [Theory]
    [MemberData(nameof(TestServer.Stores), MemberType = typeof(TestServer))]
    public async Task The_board_ranks_each_player_s_best_of_the_day_ties_sharing_a_place(string store)
    {
        await using var server = await TestServer.StartAsync(store);
        var day = new DateOnly(2027, 1, 3);
        var s = server.Store;
        // twelve players, one who improves and one who does worse later; another day's scores do not count
        for (int i = 0; i < 12; i++) await s.PostDailyAsync(new DailyPost(day, "p" + i.ToString("00"), 100 + 10 * i, 1, "c"), 0);
        // The players start at 100, 110 and so on up to 210. p00 rises from 100 to 500, p11 keeps
        // its 210 despite the later 5, and p05 goes from 150 to 160.
        await s.PostDailyAsync(new DailyPost(day, "p00", 500, 1, "c"), 0);
        await s.PostDailyAsync(new DailyPost(day, "p11", 5, 1, "c"), 0);
        await s.PostDailyAsync(new DailyPost(day, "p05", 160, 1, "c"), 0); // ties with p06
        await s.PostDailyAsync(new DailyPost(day.AddDays(-1), "p03", 9999, 1, "c"), 0);

        var board = await s.DailyBoardAsync(day, "p06");
        // Six players are above 160 (500, 210, 200, 190, 180, 170), so p05 and p06 share place 7.
        // Of the twelve, 120 and 110 fall off the end of the list.
        Assert.Equal((7, 12), (board.Rank, board.Count));
        Assert.Equal(DailyBoard.Shown, board.Top.Count);
        Assert.Equal([500, 210, 200, 190, 180, 170, 160, 160, 140, 130], board.Top.Select(e => e.Score));
        Assert.Equal("Player P00", board.Top[0].Label);
        Assert.Equal((0, 12), ((await s.DailyBoardAsync(day, "nobody")).Rank, 12));
    }
}
