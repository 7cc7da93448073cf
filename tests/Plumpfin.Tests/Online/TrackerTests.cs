/*
 * Checks what the tracker sends, how it reads replies and when it sends at all. Some tests build a
 * form or hand over a reply directly; others run the sending routine against a test server and
 * look at the events it stored. A "start" event fetches the token that goes into later forms, and
 * a score is joined to that token and scrambled with a key made from the run count and a
 * multiplier. Tracker prepares the shared instance, so a harness must exist before it is called.
 */
using Plumpfin.Server.Testing;
using Plumpfin.Online;
using Plumpfin.Platform;
using Plumpfin.Platform.Time;

namespace Plumpfin.Tests.Online;

[Collection(nameof(WaitsOnTheWire))]
public class TrackerTests
{
    private static MatomoConnection Tracker(GameHarness h, TestServer? server = null)
    {
        var t = MatomoConnection.Instance!;
        // Client and server must use the same multiplier, or the server could not read a scrambled
        // score.
        t.ScoreKeyMultiplier = TestServer.Multiplier;
        t.WhatIsMyIpAddress = ""; // never a service off this machine
        // Without a server the address is left alone; those tests either send nothing or set an
        // address of their own.
        if (server != null) t.ScriptAddress = server.StatsScript;
        return t;
    }

    /// <summary>Starts the sending routine and ticks until it has handled its reply.</summary>
    private static void Send(GameHarness h, MatomoConnection t, string evt, int num)
    {
        Routine? r = null;
        // Starts the routine directly instead of through TrackEvent, which does not send by
        // default.
        using (h.Scene.Enter()) r = t.StartRoutine(t.GetData(evt, num));
        WebTicks.Until(h, () => r.IsDone);
    }

    /// <summary>
    /// The form is a list of pairs, not a dictionary, so the order of the fields can be compared
    /// too.
    /// </summary>
    private static string[] Names(List<KeyValuePair<string, string>> form) => form.Select(f => f.Key).ToArray();

    /// <summary>
    /// Session events open with the facts about the client, and a score has playerId before its
    /// number. The number of an "ad" event selects a name: 4 has one and sends num, 5 has none and
    /// the field is left out.
    /// </summary>
    public static TheoryData<string, int, string[]> FieldLists() => new()
    {
        { "gameSession", 1, ["idsite", "rec", "action_name", "_cvar", "cip", "res", "ua", "lang", "uid", "sessions", "token", "op", "num"] },
        { "start", 0, ["idsite", "rec", "action_name", "_cvar", "cip", "res", "ua", "lang", "uid", "sessions", "token", "op", "num"] },
        { "shopBuy", 0, ["uid", "sessions", "token", "op", "num"] },
        { "score", 10, ["uid", "sessions", "token", "op", "playerId", "num"] },
        { "abTest", 0, ["uid", "sessions", "token", "op"] },
        { "ad", 5, ["uid", "sessions", "token", "op"] },
        { "ad", 4, ["uid", "sessions", "token", "op", "num"] },
    };

    [Theory]
    [MemberData(nameof(FieldLists))]
    public void Each_event_carries_its_fields_in_order(string evt, int num, string[] names)
    {
        using var h = new GameHarness();
        using var _ = h.Scene.Enter();
        Assert.Equal(names, Names(Tracker(h).BuildForm(evt, num)));
    }

    [Fact]
    public void A_first_form_carries_the_client_facts_and_the_placeholders()
    {
        using var h = new GameHarness();
        using var _ = h.Scene.Enter();
        var t = Tracker(h);
        t.user = "Plumpfin/1.0.0(Linux)";
        var form = t.BuildForm("gameSession", 1).ToDictionary(f => f.Key, f => f.Value);
        Assert.Equal("12", form["idsite"]);
        Assert.Equal("1", form["rec"]);
        Assert.Equal("gameSession", form["action_name"]);
        Assert.Equal("{\"1\":[\"OS\",\"" + MatomoConnection.PlatformName() + "\"],\"2\":[\"Resolution\",\"540x960\"]}", form["_cvar"]);
        // With the lookup address empty, the external address keeps its starting value of -1.
        Assert.Equal("-1", form["cip"]);
        Assert.Equal("540x960", form["res"]);
        Assert.Equal("de-DE", form["lang"]);
        Assert.Equal("-1", form["token"]); // no "start" reply yet
        Assert.Equal("0", form["sessions"]);
        Assert.Equal("1", form["num"]);
        // An "ad" event sends a name instead of its number, here shopCurr for 4.
        Assert.Equal("shopCurr", t.BuildForm("ad", 4).Last().Value);
        t.swipes = 3; t.feverMode = 8;
        // A "compond" event joins eight counters with commas, swipes first and feverMode last.
        Assert.Equal("3,0,0,0,0,0,0,8", t.BuildForm("compond", 0).Last().Value);
    }

    [Fact]
    public void With_no_run_yet_a_score_goes_unscrambled()
    {
        using var h = new GameHarness();
        using var _ = h.Scene.Enter();
        var t = Tracker(h);
        t.token = "abc";
        // The key is the run count times the multiplier. With no run it is 0, which leaves the
        // token and score readable; with two runs the same text is scrambled with twice the
        // multiplier.
        Assert.Equal("abc500", t.BuildForm("score", 500).Last().Value);
        h.World.Session.NumGames = 2;
        Assert.Equal(MatomoConnection.EncryptDecrypt("abc500", 2 * TestServer.Multiplier), t.BuildForm("score", 500).Last().Value);
    }

    [Theory]
    [InlineData("abc123", 0)]
    [InlineData("0123456789abcdef", 7919 * 3)]
    [InlineData("x", unchecked(7919 * 100000))]
    public void The_scrambler_is_its_own_inverse_and_keeps_the_length(string text, int key)
    {
        string once = MatomoConnection.EncryptDecrypt(text, key);
        Assert.Equal(text.Length, once.Length);
        Assert.Equal(text, MatomoConnection.EncryptDecrypt(once, key));
        // Just the low 16 bits of the key count. Key 0 leaves the text as it is, while 7919 ×
        // 100000 = 791900000 has 28512 in those bits and changes it.
        if ((key & 0xFFFF) == 0) Assert.Equal(text, once);
        else Assert.NotEqual(text, once);
    }

    [Fact]
    public async Task TrackEvent_sends_nothing_and_changes_nothing()
    {
        await using var server = await TestServer.StartAsync("sqlite");
        using var h = new GameHarness();
        var t = Tracker(h, server);
        using (h.Scene.Enter()) MatomoConnection.TrackEvent("score", 500);
        // Thirty frames give an event time to go out, if one were sent, before the store is found
        // empty.
        h.Frames(30);
        Assert.Empty(await server.Store.EventsAsync());
        Assert.Equal(("-1", "-1", "-1", -1f), (t.token, t.externalip, t.user, t.tokenTime));
    }

    [Fact]
    public async Task The_routine_talks_to_the_real_server_start_to_score()
    {
        await using var server = await TestServer.StartAsync("sqlite");
        using var h = new GameHarness();
        var t = Tracker(h, server);
        h.Frames(2);
        // "start" goes first because its reply brings the token, 32 hex digits, that the later
        // events carry.
        Send(h, t, "start", 0);
        Assert.Matches("^[0-9a-f]{32}$", t.token);
        Assert.True(t.tokenTime >= 0);
        Assert.StartsWith("Plumpfin/", t.user);

        Send(h, t, "playerId", 0);
        Assert.Matches("^[0-9a-f-]{36}$", t.playerID);
        // The id from the reply is also written to the preferences, so it can outlast the session.
        Assert.Equal(t.playerID, h.Scene.Prefs.GetString(PrefKeys.PlayerId));

        // A run count above 0 gives a key other than 0, so the 812 below travels scrambled and
        // must be stored as 812 again.
        h.World.Session.NumGames = 3;
        Send(h, t, "gameSession", 3);
        Send(h, t, "score", 812);
        Send(h, t, "ad", 3);
        Send(h, t, "compond", 0);
        Assert.Equal(
            [("start", "0"), ("playerId", "0"), ("gameSession", "3"), ("score", "812"), ("ad", "postGame"), ("compond", "0,0,0,0,0,0,0,0")],
            await server.Store.EventsAsync());
    }

    [Theory]
    [InlineData(1)]
    [InlineData(7)] // 7 × 7919 puts the key among the UTF-16 surrogates: every scrambled unit is a lone one
    [InlineData(32)]
    public async Task A_scrambled_score_arrives_whatever_the_run_count(int numGames)
    {
        await using var server = await TestServer.StartAsync("sqlite");
        using var h = new GameHarness();
        var t = Tracker(h, server);
        h.Frames(2);
        Send(h, t, "start", 0);
        h.World.Session.NumGames = numGames;
        Send(h, t, "score", 4321);
        // The "start" event is stored as well, so the score is looked for at the end of the list.
        Assert.Equal(("score", "4321"), (await server.Store.EventsAsync()).Last());
    }

    [Fact]
    public async Task An_error_status_keeps_the_token_and_the_player_id()
    {
        await using var server = await TestServer.StartAsync("sqlite");
        using var h = new GameHarness();
        var t = Tracker(h);
        // The server is running but has no such script, so the replies carry an error status. This
        // differs from a failed connection, where there is no status to go by.
        t.ScriptAddress = server.WebServer + "/no/such/script";
        t.token = "kept-token";
        t.playerID = "kept-player";
        h.Frames(2);
        Send(h, t, "start", 0);
        Send(h, t, "playerId", 0);
        Assert.Equal(("kept-token", -1f, "kept-player"), (t.token, t.tokenTime, t.playerID));
        Assert.Equal("", h.Scene.Prefs.GetString(PrefKeys.PlayerId));
    }

    [Theory]
    [InlineData("<html><body>Welcome</body></html>")]
    [InlineData("")]
    [InlineData("a-very-long-id-aaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaa")]
    [InlineData("id with spaces")]
    public void Only_a_short_id_of_letters_digits_and_dashes_becomes_the_player_id(string body)
    {
        using var h = new GameHarness();
        using var _ = h.Scene.Enter();
        var t = Tracker(h);
        t.HandleReply("playerId", networkFailed: false, 200, body, "");
        Assert.Equal("", t.playerID);
        // A valid id through the same call is taken, which shows that the bodies above were
        // refused for their content.
        t.HandleReply("playerId", networkFailed: false, 200, "3f2a-77-B9", "");
        Assert.Equal("3f2a-77-B9", t.playerID);
    }

    [Fact]
    public void A_network_failure_changes_nothing()
    {
        using var h = new GameHarness();
        using var _ = h.Scene.Enter();
        var t = Tracker(h);
        // Status 0 and an empty body go with a failed connection; the token and its time keep
        // their starting values.
        t.HandleReply("start", networkFailed: true, 0, "", "Connection refused");
        Assert.Equal(("-1", -1f), (t.token, t.tokenTime));
    }

    [Fact]
    public async Task With_no_lookup_address_cip_stays_unknown_and_a_failed_lookup_sends_nothing()
    {
        await using var server = await TestServer.StartAsync("sqlite");
        using var h = new GameHarness();
        var t = Tracker(h, server);
        h.Frames(2);
        Send(h, t, "start", 0);
        Assert.Equal("-1", t.externalip);
        Assert.Single(await server.Store.EventsAsync());

        // This page does not answer with an address, so the routine ends before the event is sent:
        // the store still holds only the "start" from above.
        t.WhatIsMyIpAddress = server.WebServer + "/not-an-ip-service";
        Send(h, t, "gameSession", 1);
        Assert.Equal("-1", t.externalip);
        Assert.Single(await server.Store.EventsAsync());
    }

    /// <summary>
    /// White space around the address is trimmed, and IPv6 is accepted as well as IPv4. Other text
    /// is refused and leaves -1 in place.
    /// </summary>
    [Theory]
    [InlineData(" 203.0.113.7\n", true, "203.0.113.7")]
    [InlineData("2001:db8::1", true, "2001:db8::1")]
    [InlineData("<html>rate limited</html>", false, "-1")]
    public void The_lookup_reply_must_be_an_address(string body, bool taken, string after)
    {
        using var h = new GameHarness();
        using var _ = h.Scene.Enter();
        var t = Tracker(h);
        Assert.Equal(taken, t.TakeExternalIp(true, body, ""));
        Assert.Equal(after, t.externalip);
    }

    /// <summary>
    /// Both switches have to be on: the deployment's SendEvents and the player's consent. Either
    /// one alone sends nothing.
    /// </summary>
    [Theory]
    [InlineData(false, true, 0)]
    [InlineData(true, false, 0)]
    [InlineData(true, true, 1)]
    public async Task A_deployment_can_let_TrackEvent_send_while_consent_is_granted(bool sendEvents, bool consent, int sent)
    {
        await using var server = await TestServer.StartAsync("sqlite");
        using var h = new GameHarness();
        var t = Tracker(h, server);
        h.Frames(2); // past the session's own "start"
        t.SendEvents = sendEvents;
        h.Scene.Analytics.SubmissionEnabled = consent;
        using (h.Scene.Enter()) MatomoConnection.TrackEvent("shopBuy", 0);
        // An event that should come is waited for. One that should not come is given 30 frames,
        // after which the count must still be 0.
        if (sent > 0) WebTicks.Until(h, () => server.Store.EventsAsync().GetAwaiter().GetResult().Count > 0);
        else h.Frames(30);
        Assert.Equal(sent, (await server.Store.EventsAsync()).Count);
    }
}
