using System.Text.Json;

namespace Plumpfin.Platform.Toolkits;

public enum ProgressionStatus { Start, Complete, Fail }

/// <summary>
/// Stand-in for the analytics service (one per scene): the calls the game makes, written as one JSON line per
/// event to analytics.jsonl when a file is configured and submission is enabled.
/// </summary>
public sealed class Analytics
{
    private string? path;

    public bool IsInitialized { get; private set; }
    public bool SubmissionEnabled { get; set; } = true;

    /// <summary>Where events go (null: nowhere). Set by the program.</summary>
    public void Configure(string? filePath) => path = filePath;

    public void Initialize() => IsInitialized = true;

    public void ProgressionEvent(ProgressionStatus status, string progression, int? score = null)
    {
        Write(w =>
        {
            w.WriteString("event", "progression");
            w.WriteString("status", status.ToString());
            w.WriteString("progression", progression);
            if (score.HasValue) w.WriteNumber("score", score.Value);
        });
    }

    public void AdEvent(string action, string type, string sdkName, string placement)
    {
        Write(w =>
        {
            w.WriteString("event", "ad");
            w.WriteString("action", action);
            w.WriteString("type", type);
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

/// <summary>Stand-in for the social SDK (one per scene): initialisation and app events, written to social.jsonl.</summary>
public sealed class SocialSdk
{
    private string? path;

    public bool IsInitialized { get; private set; }

    public void Configure(string? filePath) => path = filePath;

    public void Init(Action? onInitialized = null)
    {
        IsInitialized = true;
        onInitialized?.Invoke();
    }

    public void LogAppEvent(string name, float valueToSum, IReadOnlyDictionary<string, string> parameters)
    {
        if (path == null) return;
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
