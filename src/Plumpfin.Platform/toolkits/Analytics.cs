using System.Text.Json;

namespace Plumpfin.Platform.Toolkits;

public enum ProgressionStatus { Start, Complete, Fail }

public enum AdAction { Show, FailedShow }

public enum AdType { Banner, RewardedVideo, Interstitial }

/// <summary>
/// Stand-in for the analytics service (one per scene): the calls the game makes, written as one JSON line per
/// event to analytics.jsonl when a file is configured and submission is enabled.
/// </summary>
public sealed class Analytics
{
    private string? path;

    private bool submission = true;

    public bool IsInitialized { get; private set; }

    public bool SubmissionEnabled
    {
        get => submission;
        set
        {
            submission = value;
            Trace?.Add(value ? "submission on" : "submission off");
        }
    }

    /// <summary>When set, every call is also noted here as a short line, sent or not (for checks of what the game asked).</summary>
    public List<string>? Trace;

    /// <summary>Where events go (null: nowhere). Set by the program.</summary>
    public void Configure(string? filePath) => path = filePath;

    public void Initialize() => IsInitialized = true;

    public void ProgressionEvent(ProgressionStatus status, string progression, int? score = null)
    {
        Trace?.Add("progression " + status + " " + progression);
        Write(w =>
        {
            w.WriteString("event", "progression");
            w.WriteString("status", status.ToString());
            w.WriteString("progression", progression);
            if (score.HasValue) w.WriteNumber("score", score.Value);
        });
    }

    /// <summary>Ad events reported so far, written or not (the file is the record of what was sent).</summary>
    public int AdEvents { get; private set; }

    public void AdEvent(AdAction action, AdType type, string sdkName, string placement)
    {
        AdEvents++;
        Trace?.Add("ad " + action + " " + type + " " + sdkName + " " + placement);
        Write(w =>
        {
            w.WriteString("event", "ad");
            w.WriteString("action", action.ToString());
            w.WriteString("type", type.ToString());
            w.WriteString("sdk", sdkName);
            w.WriteString("placement", placement);
        });
    }

    private void Write(Action<Utf8JsonWriter> body)
    {
        if (path == null || !SubmissionEnabled) return;
        EventLines.Append(path, body);
    }
}

/// <summary>
/// Stand-in for the social SDK (one per scene): initialisation and app events, written to social.jsonl while
/// advertiser-ID collection (its data submission, switched by the advertising consent) is on.
/// </summary>
public sealed class SocialSdk
{
    public const string ActivateAppEvent = "fb_mobile_activate_app";

    private string? path;

    public bool IsInitialized { get; private set; }
    public bool AdvertiserIdCollectionEnabled { get; set; } = true;
    /// <summary>App activations sent so far, written or not.</summary>
    public int Activations { get; private set; }

    public void SetAdvertiserIdCollectionEnabled(bool enabled) => AdvertiserIdCollectionEnabled = enabled;

    public void ActivateApp()
    {
        Activations++;
        LogAppEvent(ActivateAppEvent, 0f, Empty);
    }

    private static readonly Dictionary<string, string> Empty = new();

    public void Configure(string? filePath) => path = filePath;

    public void Init(Action? onInitialized = null)
    {
        IsInitialized = true;
        onInitialized?.Invoke();
    }

    public void LogAppEvent(string name, float valueToSum, IReadOnlyDictionary<string, string> parameters)
    {
        if (path == null || !AdvertiserIdCollectionEnabled) return;
        EventLines.Append(path, w =>
        {
            w.WriteString("event", name);
            w.WriteNumber("valueToSum", valueToSum);
            w.WriteStartObject("parameters");
            foreach (var kv in parameters) w.WriteString(kv.Key, kv.Value);
            w.WriteEndObject();
        });
    }
}

internal static class EventLines
{
    private static readonly object Gate = new();
    private static readonly HashSet<string> Failures = new(StringComparer.Ordinal);

    public static void Append(string path, Action<Utf8JsonWriter> body)
    {
        try
        {
            using var ms = new MemoryStream();
            using (var w = new Utf8JsonWriter(ms))
            {
                w.WriteStartObject();
                w.WriteString("time", DateTime.UtcNow);
                body(w);
                w.WriteEndObject();
            }
            ms.WriteByte((byte)'\n');
            lock (Gate)
            {
                using var f = new FileStream(path, FileMode.Append, FileAccess.Write, FileShare.Read);
                ms.WriteTo(f);
            }
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            // once per file and cause: a full disk must not add a line for every event
            bool first;
            lock (Gate) first = Failures.Add(path + "\n" + e.Message);
            if (first) Log.Debug("events: cannot write " + path + ": " + e.Message + " (events are dropped while it lasts)");
        }
    }
}
