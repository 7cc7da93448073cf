/*
 * Posts forms shaped like the game's statistics calls to a test server and checks, from the
 * replies and from the events in the store, which ones it takes. The usual path is a start post,
 * whose reply is a session token, followed by posts that carry that token; a score also carries it
 * inside num, scrambled with the run count times the multiplier. The first class goes through the
 * fields of the forms, the second through the tie between token, player and run. A test starts its
 * own server, so its event count begins at zero, and the start post is itself a stored event.
 */
namespace Plumpfin.Server.Tests;

public class StatsScriptTests
{
    private const string Script = "/scripts/hypercasual_stats.php";
    /// <summary>
    /// Each server here is started with this number as StatsKeyMultiplier, because both sides must
    /// work out the same key from the run count.
    /// </summary>
    private const int Multiplier = 7919;

    /// <summary>
    /// Sent only with start and gameSession. The "?" never goes out: Form puts the op in its place,
    /// as action_name has to repeat the op.
    /// </summary>
    private static readonly (string, string)[] ClientFacts =
    [
        ("idsite", "12"), ("rec", "1"), ("action_name", "?"), ("_cvar", "{\"1\":[\"OS\",\"Linux\"],\"2\":[\"Resolution\",\"540x960\"]}"),
        ("cip", "-1"), ("res", "540x960"), ("ua", "Plumpfin/1.0(Linux 6.1)"), ("lang", "de-DE"),
    ];

    /// <summary>A form laid out as the game's tracker builds it.</summary>
    private static (string, string)[] Form(string op, string? num, string token = "-1", int sessions = 1, string uid = "")
    {
        // The order is client facts (if the op has them), uid, sessions, token, op, playerId
        // (score only), num. A null num leaves the field out altogether, which is not the same as
        // sending it empty.
        var fields = new List<(string, string)>();
        if (op is "start" or "gameSession")
            fields.AddRange(ClientFacts.Select(f => f.Item1 == "action_name" ? (f.Item1, op) : f));
        fields.AddRange([("uid", uid), ("sessions", TestServer.Text(sessions)), ("token", token), ("op", op)]);
        if (op == "score") fields.Add(("playerId", uid));
        if (num != null) fields.Add(("num", num));
        return fields.ToArray();
    }

    /// <summary>
    /// One routine works both ways, so the test can scramble with it what the server will
    /// unscramble. The key is the run count times Multiplier, and it has to agree with the sessions
    /// field of the same form.
    /// </summary>
    private static string Scramble(string text, int key) => Scrambler.EncryptDecrypt(text, key);

    /// <summary>
    /// Begins a session with an empty uid and the token "-1", and returns the reply body as the new
    /// token. It leaves one ("start", "0") event in the store, which the counts in the tests below
    /// include.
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
        // The token is 32 lowercase hex digits without hyphens, the player id 36 characters with
        // them, so the two can't be taken for one another.
        Assert.Matches("^[0-9a-f]{32}$", token);
        Assert.NotEqual(token, other);
        var (status, player) = await server.PostForTextAsync(Script, Form("playerId", "0", token));
        Assert.Equal(200, status);
        Assert.Matches("^[0-9a-f-]{36}$", player);

        // One form for each remaining op, with ad both with and without a num. The score is
        // scrambled for 3 runs, key 3 × 7919 = 23757, and so must also say sessions 3.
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

        // Events come back in the order they were posted, the two starts first. A num left out is
        // stored as null, and the score as plain "512": the server has unscrambled it and taken
        // the token off the front.
        Assert.Equal(
            [("start", "0"), ("start", "0"), ("playerId", "0"), ("gameSession", "1"), ("shopBuy", "0"), ("ad", "shopCurr"),
             ("ad", null), ("abTest", null), ("compond", "1,2,3,4,5,6,7,8"), ("score", "512")],
            await server.Store.EventsAsync());
    }

    /// <summary>
    /// The run count the text was scrambled for and the one the form states vary separately. With 2
    /// and 3 the keys are 15838 and 23757, so the text does not come out beginning with the token.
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
        // The start is one event, and an accepted score makes it two.
        Assert.Equal(accepted ? 2 : 1, (await server.Store.EventsAsync()).Count);
    }

    [Fact]
    public async Task A_score_scrambled_into_lone_surrogates_arrives_intact()
    {
        // The multiplier matters here: 7 × 7919 = 55433 = 0xD889, which gives the high byte the
        // test is after.
        await using var server = await TestServer.StartAsync("sqlite", "StatsKeyMultiplier=" + Multiplier);
        string token = await StartSession(server);
        // 7 runs: the key's high byte is 0xD8, so every scrambled code unit is a lone surrogate
        string num = Scramble(token + "99", 7 * Multiplier);
        Assert.True(num.All(char.IsSurrogate));
        // Form leaves num out, and it is added by hand as three bytes per code unit, since
        // Uri.EscapeDataString would turn a lone surrogate into U+FFFD. The code unit 0xD8E8, for
        // example, becomes %ED%A3%A8.
        var body = string.Join("&", Form("score", null, token, 7).Select(f => f.Item1 + "=" + Uri.EscapeDataString(f.Item2)))
            + "&num=" + string.Concat(num.Select(c => "%" + (0xE0 | (c >> 12)).ToString("X2") + "%" + (0x80 | ((c >> 6) & 0x3F)).ToString("X2")
                + "%" + (0x80 | (c & 0x3F)).ToString("X2")));
        // After the escaping the body holds ASCII characters only, so this encoding loses nothing.
        using var reply = await server.Client.PostAsync(Script,
            new StringContent(body, System.Text.Encoding.ASCII, "application/x-www-form-urlencoded"));
        Assert.Equal(200, (int)reply.StatusCode);
        Assert.Equal(("score", "99"), (await server.Store.EventsAsync()).Last());
    }

    /// <summary>
    /// The first column is only the message shown on failure. The first token has the right shape,
    /// 32 hex digits, so its form alone doesn't give it away.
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
        // The text is scrambled correctly for sessions 1, the default of Form, so the scrambling
        // is not what gets it refused.
        var (status, _) = await server.PostForTextAsync(Script, Form("score", Scramble(token + "77", Multiplier), token));
        Assert.True(status == 400, why);
        Assert.Empty(await server.Store.EventsAsync());
    }

    /// <summary>
    /// Returns a copy of the form in which the field has the new value at its old place. Null takes
    /// the field out, and a name the form lacks is added at the end, which is how the rows with
    /// unexpected fields work.
    /// </summary>
    private static (string, string)[] Replace((string, string)[] form, string name, string? value)
    {
        var list = form.Where(f => f.Item1 != name).ToList();
        if (value != null)
        {
            // The index comes from the form before the removal, yet fits the list: it is that of
            // the first match, so nothing ahead of it was taken out.
            int at = Array.FindIndex(form, f => f.Item1 == name);
            list.Insert(at < 0 ? list.Count : at, (name, value));
        }
        return list.ToArray();
    }

    /// <summary>
    /// Some values are fine elsewhere and wrong only in their form: idsite "12" is refused in
    /// shopBuy, which carries no client facts, action_name "start" in a gameSession because it
    /// differs from the op, and num "5" in abTest, which is sent without one.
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
        // A num the server takes for each op; the last arm serves gameSession and shopBuy. The
        // empty text for abTest is never sent, as Form gets null for that op.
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
        // The two events are the start and the unchanged form, so the changed one has added
        // nothing.
        Assert.Equal(2, (await server.Store.EventsAsync()).Count);
    }
}

/// <summary>
/// Tests what a token is good for once handed out: whose scores it takes, how often, and for how
/// long.
/// </summary>
public class StatsSessionTests
{
    private const string Script = TestServer.StatsPath;
    private const int Multiplier = TestServer.Multiplier;

    /// <summary>
    /// The run count goes out twice, openly in sessions and as part of the key, and playerId
    /// repeats uid. A caller who changes any of the arguments therefore still gets a form that
    /// agrees with itself.
    /// </summary>
    private static (string, string)[] Score(string token, int sessions, string uid, int score) =>
    [
        ("uid", uid), ("sessions", TestServer.Text(sessions)), ("token", token), ("op", "score"), ("playerId", uid),
        ("num", Scrambler.EncryptDecrypt(token + TestServer.Text(score), sessions * Multiplier)),
    ];

    /// <summary>
    /// The uid given here is the player the session belongs to; an empty one leaves that open until
    /// a score is taken.
    /// </summary>
    private static async Task<string> StartAsync(TestServer server, string uid)
    {
        var (status, token) = await server.PostForTextAsync(Script,
            ("idsite", "12"), ("rec", "1"), ("action_name", "start"), ("_cvar", "{}"), ("cip", "-1"), ("res", "540x960"),
            ("ua", "Plumpfin/1.0"), ("lang", "de-DE"), ("uid", uid), ("sessions", "0"), ("token", "-1"), ("op", "start"), ("num", "0"));
        Assert.Equal(200, status);
        return token;
    }

    /// <summary>
    /// Asks for an id the way a player without one does, with no uid and no session. The request is
    /// stored as an event of its own, so tests that use it look at the score events or the status,
    /// not at the total.
    /// </summary>
    private static async Task<string> NewPlayerAsync(TestServer server) =>
        (await server.PostForTextAsync(Script, ("uid", ""), ("sessions", "0"), ("token", "-1"), ("op", "playerId"), ("num", "0"))).Body;

    [Fact]
    public async Task A_token_takes_scores_of_its_own_player_once_per_run()
    {
        await using var server = await TestServer.StartAsync("sqlite");
        string alice = await NewPlayerAsync(server), bob = await NewPlayerAsync(server);
        string token = await StartAsync(server, alice);
        Assert.Equal((200, "ok"), await server.PostForTextAsync(Script, Score(token, 1, alice, 120)));
        Assert.Equal(400, (await server.PostForTextAsync(Script, Score(token, 1, alice, 999))).Status); // the same run again
        // Bob tries run 2, which the token has not used yet. Alice's run 2 is taken right after,
        // so a refused post does not use the run up.
        Assert.Equal(400, (await server.PostForTextAsync(Script, Score(token, 2, bob, 999))).Status); // someone else's token
        Assert.Equal((200, "ok"), await server.PostForTextAsync(Script, Score(token, 2, alice, 80)));
        Assert.Equal(["120", "80"], (await server.Store.EventsAsync()).Where(e => e.Op == "score").Select(e => e.Num));
    }

    [Fact]
    public async Task A_session_begun_before_the_player_had_an_id_becomes_that_of_the_first_id_it_scores_for()
    {
        await using var server = await TestServer.StartAsync("sqlite");
        string token = await StartAsync(server, "");
        string player = await NewPlayerAsync(server);
        // An id the server never gave out is refused and does not claim the session, as the real
        // player scores the same run next.
        Assert.Equal(400, (await server.PostForTextAsync(Script, Score(token, 1, "made-up-id", 50))).Status);
        Assert.Equal(200, (await server.PostForTextAsync(Script, Score(token, 1, player, 50))).Status);
        string other = await NewPlayerAsync(server);
        // Run 2 is new to this token, so the refusal comes from the session now belonging to the
        // first player and not from a repeated run.
        Assert.Equal(400, (await server.PostForTextAsync(Script, Score(token, 2, other, 50))).Status);
    }

    [Fact]
    public async Task An_expired_token_takes_no_score()
    {
        await using var server = await TestServer.StartAsync("sqlite", "SessionHours=0.00001"); // 36 ms
        string token = await StartAsync(server, "");
        // The wait is several times the 36 ms lifetime, and the word in the reply tells this
        // refusal from the others that also answer 400.
        await Task.Delay(200);
        var (status, body) = await server.PostForTextAsync(Script, Score(token, 1, "", 50));
        Assert.Equal(400, status);
        Assert.Contains("expired", body);
    }

    // the surrogate goes in as a number: the test runner would turn a lone one in a string into U+FFFD
    [Theory]
    [InlineData("ua", "Plumpfin*/1.0", 0xD800)]
    [InlineData("ua", "*", 0xDC00)]
    [InlineData("_cvar", "{\"1\":[\"OS\",\"*\"]}", 0xDBFF)]
    [InlineData("lang", "de*", 0xD800)]
    [InlineData("res", "540x960*", 0xDFFF)]
    [InlineData("uid", "*", 0xD800)]
    public async Task A_lone_surrogate_in_a_text_field_is_refused_and_nothing_is_stored(string field, string template, int surrogate)
    {
        string value = template.Replace("*", ((char)surrogate).ToString());
        await using var server = await TestServer.StartAsync("sqlite");
        var fields = new List<(string Name, string Value)>
        {
            ("idsite", "12"), ("rec", "1"), ("action_name", "gameSession"), ("_cvar", "{}"), ("cip", "-1"), ("res", "540x960"),
            ("ua", "Plumpfin/1.0"), ("lang", "de-DE"), ("uid", ""), ("sessions", "1"), ("token", "-1"), ("op", "gameSession"), ("num", "1"),
        };
        // The field is replaced where it stands. Each row names a field of the list, so the index
        // is never -1.
        int at = fields.FindIndex(f => f.Name == field);
        fields[at] = (field, value);
        var (status, body) = await PostRawAsync(server, fields);
        Assert.True(status == 400, field + ": " + status + " " + body);
        Assert.Empty(await server.Store.EventsAsync());
    }

    [Fact]
    public async Task Text_outside_the_basic_plane_is_stored_as_it_came()
    {
        await using var server = await TestServer.StartAsync("sqlite");
        // U+1F421 is the pair D83D DC21 in a string and must go out as the single character
        // %F0%9F%90%A1. This is the counterpart of the test above: a whole pair is accepted, half
        // of one is not.
        string ua = "Plumpfin/1.0 (\U0001F421 puffer)";
        string cvar = "{\"1\":[\"OS\",\"\U0001F30A\"]}";
        var (status, _) = await PostRawAsync(server,
        [
            ("idsite", "12"), ("rec", "1"), ("action_name", "gameSession"), ("_cvar", cvar), ("cip", "-1"), ("res", "540x960"),
            ("ua", ua), ("lang", "de-DE"), ("uid", ""), ("sessions", "1"), ("token", "-1"), ("op", "gameSession"), ("num", "1"),
        ]);
        Assert.Equal(200, status);
        Assert.Equal((ua, cvar), await server.Store.LastClientFactsAsync());
    }

    /// <summary>Encodes each UTF-16 code unit on its own, as the game's form encoder does, so that a lone
    /// surrogate goes out as the three bytes of its code point.</summary>
    private static async Task<(int, string)> PostRawAsync(TestServer server, IEnumerable<(string Name, string Value)> fields)
    {
        string body = string.Join("&", fields.Select(f => Encode(f.Name) + "=" + Encode(f.Value)));
        using var reply = await server.Client.PostAsync(Script,
            new StringContent(body, System.Text.Encoding.ASCII, "application/x-www-form-urlencoded"));
        return ((int)reply.StatusCode, await reply.Content.ReadAsStringAsync());
    }

    /// <summary>
    /// Percent-encodes as UTF-8, but lets a lone surrogate through as three bytes where the
    /// library's encoders would replace it. A proper pair is kept together as one character of four
    /// bytes.
    /// </summary>
    private static string Encode(string text)
    {
        var sb = new System.Text.StringBuilder();
        for (int i = 0; i < text.Length; i++)
        {
            char c = text[i];
            // The length check comes before the look at the next unit, so a high surrogate at the
            // end of the text counts as a lone one.
            if (char.IsHighSurrogate(c) && i + 1 < text.Length && char.IsLowSurrogate(text[i + 1]))
            {
                // The i++ steps over the low half, which would otherwise be encoded a second time
                // on its own.
                sb.Append(Uri.EscapeDataString(text.Substring(i++, 2)));
                continue;
            }
            if (char.IsAsciiLetterOrDigit(c)) { sb.Append(c); continue; }
            // One, two or three bytes by the size of the code unit: ':' gives 3A, 'é' (0xE9) gives
            // C3 A9, and 0xD800 gives ED A0 80.
            var bytes = c < 0x80 ? [(byte)c] : c < 0x800 ? [(byte)(0xC0 | (c >> 6)), (byte)(0x80 | (c & 0x3F))]
                : new[] { (byte)(0xE0 | (c >> 12)), (byte)(0x80 | ((c >> 6) & 0x3F)), (byte)(0x80 | (c & 0x3F)) };
            foreach (byte b in bytes) sb.Append('%').Append(b.ToString("X2", System.Globalization.CultureInfo.InvariantCulture));
        }
        return sb.ToString();
    }
}
