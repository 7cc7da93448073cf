using System.Globalization;
using System.Security.Cryptography;
using Plumpfin.Server.Storage;

namespace Plumpfin.Server;

/// <summary>The statistics tracker's script. Every post carries uid, sessions, token and op; "start" and
/// "gameSession" also carry the client facts; the rest depends on op. "start" answers a new session token,
/// "playerId" a new player id, anything else "ok". A score is accepted only when its "num" unscrambles, with the
/// key the game derives from its run count, to the session's token followed by the score. That key ships with the
/// game, so this proves only that the sender read the game; the ranking's defence is elsewhere.</summary>
internal static class StatsScript
{
    public const string Path = "/scripts/hypercasual_stats.php";

    /// <summary>
    /// Also bounds a score's num, at twice this length: XOR keeps the length, so num is as long as
    /// the token plus the score's digits.
    /// </summary>
    private const int MaxIdLength = 64;
    private const int MaxNumber = 1_000_000_000;
    private const int MaxRunsPerLaunch = 1_000_000;

    private static readonly string[] Common = ["uid", "sessions", "token", "op"];
    private static readonly string[] ClientFacts = ["idsite", "rec", "action_name", "_cvar", "cip", "res", "ua", "lang"];
    private static readonly HashSet<string> Ops =
        ["start", "gameSession", "score", "shopEquip", "shopBuy", "ad", "abTest", "playerId", "compond"];
    private static readonly HashSet<string> AdPlacements = ["mainMenuIce", "shopIce", "postGame", "shopCurr"];

    public static async Task<IResult> HandleAsync(HttpContext context, Store store, ServerSettings settings)
    {
        var ct = context.RequestAborted;
        var form = await PostedForm.ReadAsync(context.Request);
        if (form.Error != null) return Answers.Bad(form.Error);
        var check = Check(form, settings);
        if (check.Error != null) return Answers.Bad(check.Error);
        var e = check.Event!;

        if (e.Op == "score")
        {
            // the token must be one this server handed out to this player lately, and each run counts once
            var outcome = await store.AddScoreEventAsync(e, (long)(settings.SessionHours * 3_600_000), ct);
            return outcome switch
            {
                ScoreEventOutcome.Stored => Results.Text("ok"),
                ScoreEventOutcome.UnknownSession => Answers.Bad("score for an unknown session"),
                ScoreEventOutcome.OtherPlayer => Answers.Bad("score for another player's session"),
                ScoreEventOutcome.Expired => Answers.Bad("score for an expired session"),
                _ => Answers.Bad("a score for this run was already reported"),
            };
        }
        switch (e.Op)
        {
            case "start":
            {
                string token = RandomNumberGenerator.GetHexString(32, lowercase: true);
                await store.StartSessionAsync(e, token, ct);
                return Results.Text(token);
            }
            case "playerId":
            {
                string id = Guid.NewGuid().ToString("D");
                await store.NewPlayerAsync(e, id, ct);
                return Results.Text(id);
            }
            default:
                await store.AddEventAsync(e, ct);
                return Results.Text("ok");
        }
    }

    /// <summary>Checks every field; on success the event to store (with a score's "num" unscrambled).</summary>
    internal static (StatEvent? Event, string? Error) Check(PostedForm form, ServerSettings settings)
    {
        string? op = form.Get("op");
        if (op == null || !Ops.Contains(op)) return (null, "op must name a known event");
        bool facts = op is "start" or "gameSession";

        foreach (var (name, value) in form.Fields)
        {
            // the scrambled score may be lone surrogates; nowhere else is one text, and stored it would turn into U+FFFD
            if (Fields.HasLoneSurrogate(name) || (Fields.HasLoneSurrogate(value) && !(op == "score" && name == "num")))
                return (null, "field " + Printable(name) + " is not valid text");
            bool known = Array.IndexOf(Common, name) >= 0
                || (facts && Array.IndexOf(ClientFacts, name) >= 0)
                || (op == "score" && name == "playerId")
                || (op != "abTest" && name == "num");
            if (!known) return (null, "field " + Printable(name) + " does not belong to " + op);
        }

        string? uid = form.Get("uid");
        if (uid == null || (uid.Length > 0 && !Fields.IsId(uid, MaxIdLength))) return (null, "uid must be empty or an id");
        if (form.Get("sessions") is not { } sessionsText || !Fields.TryParseCount(sessionsText, MaxRunsPerLaunch, out int sessions))
            return (null, "sessions must be a count");
        string? token = form.Get("token");
        if (token == null || (token != "-1" && !Fields.IsId(token, MaxIdLength))) return (null, "token must be -1 or a token");

        int? idsite = null;
        string? actionName = null, cvar = null, cip = null, res = null, ua = null, lang = null;
        if (facts)
        {
            if (form.Get("idsite") is not { } site || !Fields.TryParseCount(site, 9999, out int siteId)) return (null, "idsite must be a site number");
            idsite = siteId;
            if (form.Get("rec") is not ("0" or "1")) return (null, "rec must be 0 or 1");
            actionName = form.Get("action_name");
            if (actionName != op) return (null, "action_name must repeat op");
            cvar = form.Get("_cvar");
            if (cvar == null || !Fields.IsJsonObject(cvar, 512)) return (null, "_cvar must be a JSON object");
            cip = form.Get("cip");
            if (cip == null || !Fields.IsClientAddress(cip)) return (null, "cip must be -1 or an address");
            res = form.Get("res");
            if (res == null || !Fields.IsResolution(res)) return (null, "res must be WIDTHxHEIGHT");
            ua = form.Get("ua");
            if (ua == null || ua.Length == 0 || !Fields.IsPrintable(ua, 256)) return (null, "ua must be printable text");
            lang = form.Get("lang");
            if (lang == null || !Fields.IsLanguage(lang)) return (null, "lang must be a language tag");
        }

        string? num = form.Get("num");
        switch (op)
        {
            case "score":
                if (form.Get("playerId") != uid) return (null, "playerId must repeat uid");
                if (num == null || num.Length > 2 * MaxIdLength) return (null, "num is missing or too long");
                if (token == "-1") return (null, "score before a session was started");
                int key = unchecked((int)((long)sessions * settings.StatsKeyMultiplier));
                string plain = Scrambler.EncryptDecrypt(num, key);
                if (!plain.StartsWith(token, StringComparison.Ordinal)
                    || !Fields.TryParseCount(plain[token.Length..], settings.MaxScore, out int score))
                    return (null, "num does not hold this session's score");
                num = score.ToString(CultureInfo.InvariantCulture);
                break;
            case "compond":
                if (num == null || !IsCounters(num)) return (null, "num must be eight counts");
                break;
            case "ad":
                if (num != null && !AdPlacements.Contains(num)) return (null, "num must name an ad placement");
                break;
            case "abTest":
                break;
            default:
                if (num == null || !Fields.TryParseCount(num, MaxNumber, out _)) return (null, "num must be a count");
                break;
        }

        return (new StatEvent(op, uid, sessions, token, num, idsite, actionName, cvar, cip, res, ua, lang), null);
    }

    private static bool IsCounters(string text)
    {
        var parts = text.Split(',');
        // Split keeps empty parts, so a trailing comma after eight numbers makes nine parts and
        // fails, and empty text makes one.
        if (parts.Length != 8) return false;
        foreach (var p in parts)
            if (!Fields.TryParseCount(p, MaxNumber, out _)) return false;
        return true;
    }

    /// <summary>A field name as it may appear in an answer: short, no control characters.</summary>
    private static string Printable(string name) =>
        Fields.IsPrintable(name, 32) && !Fields.HasLoneSurrogate(name) ? name : "(unprintable)";
}

/// <summary>The game's score scrambler: each UTF-16 code unit XOR the key's low 16 bits; its own inverse.</summary>
internal static class Scrambler
{
    public static string EncryptDecrypt(string text, int key)
    {
        // XOR with the same k twice restores the text: '7' (0x37) with k 5 becomes '2' (0x32), and
        // back again.
        char k = (char)(key & 0xFFFF);
        return string.Create(text.Length, (text, k), static (span, s) =>
        {
            for (int i = 0; i < span.Length; i++) span[i] = (char)(s.text[i] ^ s.k);
        });
    }
}
