namespace Plumpfin.Platform.Toolkits;

/// <summary>
/// Stand-in for the social SDK (one per scene): initialisation and app events, written to social.jsonl while
/// advertiser-ID collection (its data submission, switched by the advertising consent) is on.
/// </summary>
public sealed class SocialSdk : IDisposable
{
    public const string ActivateAppEvent = "fb_mobile_activate_app";

    private readonly EventFile file = new();

    public bool IsInitialized { get; private set; }
    /// <summary>Off until a consent says otherwise.</summary>
    public bool AdvertiserIdCollectionEnabled { get; set; }
    /// <summary>App activations sent so far, written or not.</summary>
    public int Activations { get; private set; }

    public void SetAdvertiserIdCollectionEnabled(bool enabled) => AdvertiserIdCollectionEnabled = enabled;

    public void ActivateApp()
    {
        Activations++;
        LogAppEvent(ActivateAppEvent, 0f, Empty);
    }

    private static readonly Dictionary<string, string> Empty = new();

    public void Configure(string? filePath) => file.Path = filePath;

    public void Init(Action? onInitialized = null)
    {
        IsInitialized = true;
        onInitialized?.Invoke();
    }

    public void LogAppEvent(string name, float valueToSum, IReadOnlyDictionary<string, string> parameters)
    {
        if (!AdvertiserIdCollectionEnabled) return;
        var w = file.Begin();
        if (w == null) return;
        w.WriteString("event", name);
        w.WriteNumber("valueToSum", valueToSum);
        w.WriteStartObject("parameters");
        foreach (var kv in parameters) w.WriteString(kv.Key, kv.Value);
        w.WriteEndObject();
        file.End();
    }

    public void Dispose() => file.Dispose();
}
