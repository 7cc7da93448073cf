/*
 * Drives the stats script with forms like those of the game: a start post returns a session token,
 * and later events carry that token. A score is sent scrambled together with its token, under a
 * key made from the run count and a multiplier that the server gets as a setting. Form builds
 * valid posts, Replace spoils one field of them, and the stored events show what the server
 * accepted.
 */
namespace Plumpfin.Server.Tests;

public class StatsScriptTests
{
    private const string Script = "/scripts/hypercasual_stats.php";
    /// <summary>
    /// Has to equal the StatsKeyMultiplier setting given to the server, or no score with a non-zero
    /// run count would unscramble.
    /// </summary>
    private const int Multiplier = 7919;

    /// <summary>
    /// Sent only with start and gameSession. The question mark is a placeholder that Form
    /// overwrites with the operation's name.
    /// </summary>
    private static readonly (string, string)[] ClientFacts =
    [
        ("idsite", "12"), ("rec", "1"), ("action_name", "?"), ("_cvar", "{\"1\":[\"OS\",\"Linux\"],\"2\":[\"Resolution\",\"540x960\"]}"),
        ("cip", "-1"), ("res", "540x960"), ("ua", "Plumpfin/1.0(Linux 6.1)"), ("lang", "de-DE"),
    ];

    /// <summary>A form laid out as the game's tracker builds it.</summary>
    private static (string, string)[] Form(string op, string? num, string token = "-1", int sessions = 1, string uid = "")
    {
        // Fields depend on the operation: the client facts come first where they apply, a score
        // repeats uid as playerId, and a null num leaves the field out altogether, which differs
        // from sending it empty.
        var fields = new List<(string, string)>();
        if (op is "start" or "gameSession")
            fields.AddRange(ClientFacts.Select(f => f.Item1 == "action_name" ? (f.Item1, op) : f));
        fields.AddRange([("uid", uid), ("sessions", TestServer.Text(sessions)), ("token", token), ("op", op)]);
        if (op == "score") fields.Add(("playerId", uid));
        if (num != null) fields.Add(("num", num));
        return fields.ToArray();
    }

    private static string Scramble(string text, int key) => Scrambler.EncryptDecrypt(text, key);

    /// <summary>
    /// Stores one start event as a side effect, which the event counts in the tests below include.
    /// </summary>
    private static async Task<string> StartSession(TestServer server)
    {
        var (status, token) = await server.PostForTextAsync(Script, Form("start", "0"));
        Assert.Equal(200, status);
        return token;
    }

    [Theory]
    [MemberData(nameof(TestServer.Stores), MemberType = typeof(TestServer))]
    public async Task Start_and_playerId_hand_out_fresh_ids_and_every_event_is_stored(string store)
    {
        await using var server = await TestServer.StartAsync(store, "StatsKeyMultiplier=" + Multiplier);
        string token = await StartSession(server);
        string other = await StartSession(server);
        // The token is 32 lower-case hex digits; the player id below is 36 characters because it
        // keeps its hyphens.
        Assert.Matches("^[0-9a-f]{32}$", token);
        Assert.NotEqual(token, other);
        var (status, player) = await server.PostForTextAsync(Script, Form("playerId", "0", token));
        Assert.Equal(200, status);
        Assert.Matches("^[0-9a-f-]{36}$", player);

        // One valid form for each remaining operation, with ad both with and without num. The
        // score's key uses 3 runs, so the form must also say sessions 3.
        var accepted = new[]
        {
            Form("gameSession", "1", token, uid: player),
            Form("shopBuy", "0", token, uid: player),
            Form("ad", "shopCurr", token, uid: player),
            Form("ad", null, token, uid: player),
            Form("abTest", null, token, uid: player),
            Form("compond", "1,2,3,4,5,6,7,8", token, uid: player),
            Form("score", Scramble(token + "512", 3 * Multiplier), token, sessions: 3, uid: player),
        };
        foreach (var form in accepted)
            Assert.Equal((200, "ok"), await server.PostForTextAsync(Script, form));

        // Events come back in posting order. The score is stored as plain 512, unscrambled and
        // with the token removed, and an absent num is stored as null.
        Assert.Equal(
            [("start", "0"), ("start", "0"), ("playerId", "0"), ("gameSession", "1"), ("shopBuy", "0"), ("ad", "shopCurr"),
             ("ad", null), ("abTest", null), ("compond", "1,2,3,4,5,6,7,8"), ("score", "512")],
            await server.Store.EventsAsync());
    }

    /// <summary>
    /// The sender's key is scrambledFor × 7919 and the server derives its own from the sessions
    /// field, so the two must agree. For 9 runs the product is 71271, whose low 16 bits are 5735.
    /// </summary>
    [Theory]
    [InlineData(0, 0, true)] // no runs yet: the key is 0 and the text goes as it is
    [InlineData(2, 2, true)]
    [InlineData(9, 9, true)] // 9 × 7919 wraps past 16 bits: only the low 16 bits count
    [InlineData(2, 3, false)] // scrambled for another run count
    public async Task A_score_is_accepted_only_when_it_unscrambles_to_the_session_token(int scrambledFor, int sentSessions, bool accepted)
    {
        await using var server = await TestServer.StartAsync("sqlite", "StatsKeyMultiplier=" + Multiplier);
        string token = await StartSession(server);
        var (status, _) = await server.PostForTextAsync(Script,
            Form("score", Scramble(token + "77", scrambledFor * Multiplier), token, sentSessions));
        Assert.Equal(accepted ? 200 : 400, status);
        // The start event is stored in either case, so an accepted score makes two and a refused
        // one leaves one.
        Assert.Equal(accepted ? 2 : 1, (await server.Store.EventsAsync()).Count);
    }

    [Fact]
    public async Task A_score_scrambled_into_lone_surrogates_arrives_intact()
    {
        await using var server = await TestServer.StartAsync("sqlite", "StatsKeyMultiplier=" + Multiplier);
        string token = await StartSession(server);
        // 7 runs: the key's high byte is 0xD8, so every scrambled code unit is a lone surrogate
        string num = Scramble(token + "99", 7 * Multiplier);
        // Guards the test itself: with another multiplier the text might hold no surrogates and
        // the case would prove nothing.
        Assert.True(num.All(char.IsSurrogate));
        // A lone surrogate has no valid UTF-8 form, so the normal encoder can't carry it
        // unchanged. Each code unit is written by hand as three bytes: 0xD8B0 becomes %ED%A2%B0.
        // Form gets a null num so that the field appears once, at the end.
        var body = string.Join("&", Form("score", null, token, 7).Select(f => f.Item1 + "=" + Uri.EscapeDataString(f.Item2)))
            + "&num=" + string.Concat(num.Select(c => "%" + (0xE0 | (c >> 12)).ToString("X2") + "%" + (0x80 | ((c >> 6) & 0x3F)).ToString("X2")
                + "%" + (0x80 | (c & 0x3F)).ToString("X2")));
        using var reply = await server.Client.PostAsync(Script,
            new StringContent(body, System.Text.Encoding.ASCII, "application/x-www-form-urlencoded"));
        Assert.Equal(200, (int)reply.StatusCode);
        Assert.Equal(("score", "99"), (await server.Store.EventsAsync()).Last());
    }

    /// <summary>
    /// The first token has the right shape but was never issued; the second is the value Form sends
    /// before a session exists.
    /// </summary>
    public static TheoryData<string, string> ForgedScores() => new()
    {
        { "a token nobody handed out", "0123456789abcdef0123456789abcdef" },
        { "no session yet", "-1" },
    };

    [Theory]
    [MemberData(nameof(ForgedScores))]
    public async Task A_score_needs_a_session_this_server_started(string why, string token)
    {
        await using var server = await TestServer.StartAsync("sqlite", "StatsKeyMultiplier=" + Multiplier);
        // The key matches Form's default of one run, so the unknown token is the only thing wrong
        // with the form.
        var (status, _) = await server.PostForTextAsync(Script, Form("score", Scramble(token + "77", Multiplier), token));
        Assert.True(status == 400, why);
        // No session was started here, so even a start event would be unexpected.
        Assert.Empty(await server.Store.EventsAsync());
    }

    /// <summary>
    /// Returns a changed copy and leaves the given form alone. A null value removes the field, a
    /// known name keeps its position, and an unknown name is appended, which is how the tests add
    /// fields that don't belong.
    /// </summary>
    private static (string, string)[] Replace((string, string)[] form, string name, string? value)
    {
        var list = form.Where(f => f.Item1 != name).ToList();
        if (value != null)
        {
            int at = Array.FindIndex(form, f => f.Item1 == name);
            list.Insert(at < 0 ? list.Count : at, (name, value));
        }
        return list.ToArray();
    }

    /// <summary>
    /// Some values are well formed but wrong for their operation: idsite on shopBuy, num on abTest,
    /// action_name start on a gameSession, or a playerId that differs from the uid of a score.
    /// </summary>
    public static TheoryData<string, string?, string> BadFields() => new()
    {
        // field, value (null: left out), what the form is
        { "op", "deleteEverything", "gameSession" },
        { "op", null, "gameSession" },
        { "uid", "'; DROP TABLE stat_events; --", "gameSession" },
        { "uid", new string('a', 65), "gameSession" },
        { "uid", null, "gameSession" },
        { "sessions", "-1", "gameSession" },
        { "sessions", "1e3", "gameSession" },
        { "sessions", "99999999999", "gameSession" },
        { "token", "to ken", "gameSession" },
        { "idsite", "twelve", "gameSession" },
        { "idsite", null, "gameSession" },
        { "rec", "2", "gameSession" },
        { "action_name", "start", "gameSession" },
        { "_cvar", "{\"1\":", "gameSession" },
        { "_cvar", "[1,2]", "gameSession" },
        { "_cvar", "{\"1\":\"" + new string('x', 600) + "\"}", "gameSession" },
        { "cip", "my-host", "gameSession" },
        { "res", "540 by 960", "gameSession" },
        { "ua", "evil\nheader", "gameSession" },
        { "ua", new string('u', 300), "gameSession" },
        { "lang", "de_DE!", "gameSession" },
        { "num", "-5", "gameSession" },
        { "num", "5.5", "gameSession" },
        { "num", null, "gameSession" },
        { "extra", "1", "gameSession" },
        { "idsite", "12", "shopBuy" },
        { "playerId", "abc", "shopBuy" },
        { "num", "5", "abTest" },
        { "num", "somewhere", "ad" },
        { "num", "1,2,3", "compond" },
        { "num", "1,2,3,4,5,6,7,x", "compond" },
        { "playerId", "someone-else", "score" },
        { "num", new string('n', 200), "score" },
    };

    [Theory]
    [MemberData(nameof(BadFields))]
    public async Task Each_bad_field_is_refused_and_nothing_is_stored(string field, string? value, string op)
    {
        await using var server = await TestServer.StartAsync("sqlite", "StatsKeyMultiplier=" + Multiplier);
        string token = await StartSession(server);
        // Picks a num that is valid for the operation; abTest takes none, so its empty string is
        // turned into null below.
        string num = op switch
        {
            "score" => Scramble(token + "10", Multiplier),
            "abTest" => "",
            "ad" => "postGame",
            "compond" => "0,0,0,0,0,0,0,0",
            _ => "1",
        };
        var good = Form(op, op == "abTest" ? null : num, token);
        Assert.Equal(200, (await server.PostForTextAsync(Script, good)).Status); // the form is fine before the change

        var (status, body) = await server.PostForTextAsync(Script, Replace(good, field, value));
        Assert.True(status == 400, field + "=" + value + " in " + op + ": " + status + " " + body);
        // The start and the unspoiled form are the two events; the spoiled one must add no third.
        Assert.Equal(2, (await server.Store.EventsAsync()).Count);
    }
}
