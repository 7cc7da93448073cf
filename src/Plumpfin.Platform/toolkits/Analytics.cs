using System.Text.Json;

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
