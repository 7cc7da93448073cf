using System.Buffers;
using System.Text.Json;
using Microsoft.Win32.SafeHandles;

namespace Plumpfin.Platform.Toolkits;

/// <summary>
/// Stand-in for the analytics service (one per scene): the calls the game makes, written as one JSON line per
/// event to analytics.jsonl when a file is configured and submission is enabled.
/// </summary>
public sealed class Analytics : IDisposable
{
    private readonly EventFile file = new();

    // off until a consent says otherwise
    private bool submission;

    public bool IsInitialized { get; private set; }

    public bool SubmissionEnabled
    {
        get => submission;
        set
        {
            submission = value;
            Asked?.Invoke(value ? "submission on" : "submission off");
        }
    }

    /// <summary>Raised with a short line for every call the game makes, sent or not (an in-game console, a test).</summary>
    public event Action<string>? Asked;

    /// <summary>Where events go (null: nowhere). Set by the program.</summary>
    public void Configure(string? filePath) => file.Path = filePath;

    public void Initialize() => IsInitialized = true;

    public void ProgressionEvent(ProgressionStatus status, string progression, int? score = null)
    {
        Asked?.Invoke("progression " + status + " " + progression);
        var w = Begin();
        if (w == null) return;
        w.WriteString("event", "progression");
        w.WriteString("status", Name(status));
        w.WriteString("progression", progression);
        if (score.HasValue) w.WriteNumber("score", score.Value);
        file.End();
    }

    /// <summary>Ad events reported so far, written or not (the file is the record of what was sent).</summary>
    public int AdEvents { get; private set; }

    public void AdEvent(AdAction action, AdType type, string sdkName, string placement)
    {
        AdEvents++;
        Asked?.Invoke("ad " + action + " " + type + " " + sdkName + " " + placement);
        var w = Begin();
        if (w == null) return;
        w.WriteString("event", "ad");
        w.WriteString("action", action == AdAction.Show ? "Show" : "FailedShow");
        w.WriteString("type", type switch { AdType.Banner => "Banner", AdType.RewardedVideo => "RewardedVideo", _ => "Interstitial" });
        w.WriteString("sdk", sdkName);
        w.WriteString("placement", placement);
        file.End();
    }

    // the names as written, without the enum's boxing ToString
    private static string Name(ProgressionStatus s) => s switch
    {
        ProgressionStatus.Start => "Start",
        ProgressionStatus.Complete => "Complete",
        _ => "Fail",
    };

    private Utf8JsonWriter? Begin() => SubmissionEnabled ? file.Begin() : null;

    public void Dispose() => file.Dispose();
}

/// <summary>
/// A file of event lines, one JSON object a line. The writer, its buffer and the open file are kept from one event
/// to the next, so an event makes no garbage; each line goes at the file's end as it is when written.
/// </summary>
internal sealed class EventFile : IDisposable
{
    private static readonly object Gate = new();
    private static readonly HashSet<string> Failures = new(StringComparer.Ordinal);

    private readonly ArrayBufferWriter<byte> buffer = new(512);
    private Utf8JsonWriter? writer;
    private SafeFileHandle? handle;
    private string? path;

    /// <summary>Where events go (null: nowhere).</summary>
    public string? Path
    {
        get => path;
        set
        {
            if (value == path) return;
            Dispose();
            path = value;
        }
    }

    /// <summary>Starts a line (its object and time written), or null when there is nowhere to write it.</summary>
    public Utf8JsonWriter? Begin()
    {
        if (path == null) return null;
        buffer.ResetWrittenCount();
        if (writer == null) writer = new Utf8JsonWriter(buffer);
        else writer.Reset(buffer);
        writer.WriteStartObject();
        writer.WriteString("time", DateTime.UtcNow);
        return writer;
    }

    /// <summary>Ends the line begun and appends it.</summary>
    public void End()
    {
        if (writer == null || path == null) return;
        writer.WriteEndObject();
        writer.Flush();
        buffer.Write("\n"u8);
        try
        {
            lock (Gate)
            {
                handle ??= File.OpenHandle(path, FileMode.OpenOrCreate, FileAccess.Write, FileShare.ReadWrite);
                RandomAccess.Write(handle, buffer.WrittenSpan, RandomAccess.GetLength(handle));
            }
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Dispose();
            // once per file and cause: a full disk must not add a line for every event
            bool first;
            lock (Gate) first = Failures.Add(path + "\n" + e.Message);
            if (first) Log.Debug("events: cannot write " + path + ": " + e.Message + " (events are dropped while it lasts)");
        }
    }

    public void Dispose()
    {
        lock (Gate)
        {
            handle?.Dispose();
            handle = null;
        }
    }
}
