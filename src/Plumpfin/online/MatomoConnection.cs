using System.Collections;
using System.Diagnostics.CodeAnalysis;
using System.Globalization;
using System.Runtime.InteropServices;
using System.Text;
using System.Text.Json;
using Plumpfin.Names;
using Plumpfin.Platform;
using Plumpfin.Platform.SceneGraph;
using Plumpfin.Platform.Web;
using Plumpfin.Session;

namespace Plumpfin.Online;

/// <summary>
/// The game's own statistics tracker. Events reported through <see cref="TrackEvent"/> go nowhere unless the
/// deployment switches sending on (<see cref="SendEvents"/>) and analytics consent is granted; <see cref="GetData"/>
/// is the routine that turns one event into one form post to the statistics script and handles its reply.
/// </summary>
public class MatomoConnection : Component
{
    public const string ScriptPath = "/scripts/hypercasual_stats.php";

    public static MatomoConnection? Instance => Scene.Current?.Singletons.Get<MatomoConnection>();

    [SuppressMessage("Style", "IDE1006", Justification = KeptNames.Wired)]
    public string playerID = "";
    [SuppressMessage("Style", "IDE1006", Justification = KeptNames.Wired)]
    public string externalip = "-1";
    [SuppressMessage("Style", "IDE1006", Justification = KeptNames.Wired)]
    public string user = "-1";
    [SuppressMessage("Style", "IDE1006", Justification = KeptNames.Wired)]
    public string token = "-1";
    [SuppressMessage("Style", "IDE1006", Justification = KeptNames.Wired)]
    public float tokenTime = -1;
    // reported together by "compond"; nothing in this game counts them
    [SuppressMessage("Style", "IDE1006", Justification = KeptNames.Wired)]
    public int swipes, ice, sc_perf, sc_good, sc_norm, yellowBonus, iceBonus, feverMode;

    /// <summary>The statistics script's address (the game's web server and <see cref="ScriptPath"/>).</summary>
    public string ScriptAddress = "http://127.0.0.1:5080" + ScriptPath;
    /// <summary>The what-is-my-IP service; empty: never looked up, "cip" stays "-1".</summary>
    public string WhatIsMyIpAddress = "";
    /// <summary>Times the run count gives the key that scrambles a reported score; shared with the server.</summary>
    public int ScoreKeyMultiplier;
    /// <summary>Lets <see cref="TrackEvent"/> send while analytics consent is granted (off: events go nowhere).</summary>
    public bool SendEvents;

    // ids from the server are echoed into later forms and stored: letters, digits and dashes only
    private const int MaxPlayerIdLength = 64;

    protected override void OnCreate()
    {
        if (!Scene.Singletons.Claim(this)) Scene.Destroy(SceneObject);
        playerID = Scene.Prefs.GetString(PrefKeys.PlayerId, "");
    }

    protected override void OnDestroyed() => Scene.Singletons.Release(this);

    /// <summary>When the web stack is set up (see <see cref="Platform.Web.WebClient.Warm"/>): in the main menu's first frames.</summary>
    public const float WarmWebAfterSeconds = 0.1f;

    private static readonly Action<Component> WarmWeb = static c => c.Scene.Web.Warm();

    protected override void OnStart() => Invoke(WarmWeb, WarmWebAfterSeconds);

    /// <summary>Reports one event. Goes nowhere unless sending is switched on and analytics consent is granted.</summary>
    public static void TrackEvent(string evt, int num)
    {
        var tracker = Instance;
        if (tracker == null || !tracker.SendEvents || !tracker.Scene.Analytics.SubmissionEnabled) return;
        tracker.StartRoutine(tracker.GetData(evt, num));
    }

    /// <summary>The sending routine for one event; the caller starts it.</summary>
    public IEnumerator GetData(string eventName, int num)
    {
        if (externalip == "-1" && WhatIsMyIpAddress.Length > 0)
        {
            // inside the routine like the post, so a slow service never holds up a frame
            var lookup = Scene.Web.Get(WhatIsMyIpAddress);
            yield return lookup;
            if (!TakeExternalIp(lookup.Result == WebResult.Success, lookup.Text ?? "", lookup.Error ?? "")) yield break;
        }
        if (user == "-1") user = UserAgent();

        var post = Scene.Web.PostForm(ScriptAddress, BuildForm(eventName, num));
        yield return post;
        HandleReply(eventName, post.Result == WebResult.ConnectionError, post.Status, post.Text ?? "", post.Error ?? "");
    }

    /// <summary>Takes the lookup's body as the external address; false (logged) when the lookup failed.</summary>
    internal bool TakeExternalIp(bool ok, string body, string error)
    {
        string address = body.Trim();
        if (!ok || !System.Net.IPAddress.TryParse(address, out _))
        {
            Log.Debug("what-is-my-IP lookup failed: " + (ok ? "not an address" : error));
            return false;
        }
        externalip = address;
        return true;
    }

    /// <summary>The form for one event, fields in the order the statistics script expects.</summary>
    internal List<KeyValuePair<string, string>> BuildForm(string eventName, int num)
    {
        var form = new List<KeyValuePair<string, string>>();
        void Add(string name, string value) => form.Add(KeyValuePair.Create(name, value));
        int numGames = GameManager.Instance?.NumGames ?? 0;
        string resolution = Text(Scene.Screen.Width) + "x" + Text(Scene.Screen.Height);

        if (eventName is "start" or "gameSession")
        {
            Add("idsite", "12");
            Add("rec", "1");
            Add("action_name", eventName);
            Add("_cvar", CustomVariables(PlatformName(), resolution));
            Add("cip", externalip);
            Add("res", resolution);
            Add("ua", user);
            Add("lang", "de-DE");
        }
        Add("uid", playerID);
        Add("sessions", Text(numGames));
        Add("token", token);
        Add("op", eventName);
        switch (eventName)
        {
            case "score":
                Add("playerId", playerID);
                Log.Debug("Sending score with playerID " + playerID);
                Add("num", EncryptDecrypt(token + Text(num), unchecked(numGames * ScoreKeyMultiplier)));
                break;
            case "compond":
                Add("num", string.Join(",", Text(swipes), Text(ice), Text(sc_perf), Text(sc_good), Text(sc_norm),
                    Text(yellowBonus), Text(iceBonus), Text(feverMode)));
                break;
            case "ad":
                string? place = num switch { 1 => "mainMenuIce", 2 => "shopIce", 3 => "postGame", 4 => "shopCurr", _ => null };
                if (place != null) Add("num", place);
                break;
            case "abTest":
                break;
            default:
                Add("num", Text(num));
                break;
        }
        return form;
    }

    /// <summary>Handles the script's reply to one event.</summary>
    internal void HandleReply(string eventName, bool networkFailed, int status, string body, string error)
    {
        if (networkFailed)
        {
            Log.Debug(error);
            return;
        }
        bool answered = status >= 200 && status < 300;
        switch (eventName)
        {
            case "start":
                // an error page is no token: keep the one we have
                if (!answered) { Log.Debug("statistics start failed: HTTP " + Text(status)); return; }
                token = body;
                tokenTime = (float)Clock.GameTime;
                break;
            case "playerId":
                if (!answered || !IsPlayerId(body))
                {
                    Log.Debug("statistics playerId failed: " + (answered ? "not an id" : "HTTP " + Text(status)));
                    return;
                }
                playerID = body;
                Scene.Prefs.SetString(PrefKeys.PlayerId, playerID);
                Log.Debug("Got our playerID: " + playerID);
                TrackEvent("abTest", 0);
                break;
        }
    }

    /// <summary>The score scrambler: every UTF-16 code unit XOR the key's low 16 bits; its own inverse.</summary>
    public static string EncryptDecrypt(string szPlainText, int szEncryptionKey)
    {
        var sb = new StringBuilder(szPlainText.Length);
        char key = (char)(szEncryptionKey & 0xFFFF);
        foreach (char c in szPlainText) sb.Append((char)(c ^ key));
        return sb.ToString();
    }

    internal static bool IsPlayerId(string text)
    {
        if (text.Length == 0 || text.Length > MaxPlayerIdLength) return false;
        foreach (char c in text)
            if (!char.IsAsciiLetterOrDigit(c) && c != '-') return false;
        return true;
    }

    /// <summary>{"1":["OS",platform],"2":["Resolution",resolution]} without white space.</summary>
    internal static string CustomVariables(string platform, string resolution)
    {
        using var buffer = new MemoryStream();
        using (var w = new Utf8JsonWriter(buffer))
        {
            w.WriteStartObject();
            w.WriteStartArray("1");
            w.WriteStringValue("OS");
            w.WriteStringValue(platform);
            w.WriteEndArray();
            w.WriteStartArray("2");
            w.WriteStringValue("Resolution");
            w.WriteStringValue(resolution);
            w.WriteEndArray();
            w.WriteEndObject();
        }
        return Encoding.UTF8.GetString(buffer.ToArray());
    }

    /// <summary>Product "/" version "(" operating system ")".</summary>
    internal static string UserAgent()
    {
        return "Plumpfin/" + Hosting.GameVersion.Text + "(" + RuntimeInformation.OSDescription + ")";
    }

    internal static string PlatformName() =>
        OperatingSystem.IsWindows() ? "WindowsPlayer"
        : OperatingSystem.IsMacOS() ? "OSXPlayer"
        : OperatingSystem.IsLinux() ? "LinuxPlayer"
        : RuntimeInformation.OSDescription;

    private static string Text(int n) => n.ToString(CultureInfo.InvariantCulture);
}
