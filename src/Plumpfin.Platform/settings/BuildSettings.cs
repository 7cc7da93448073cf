using Plumpfin.Platform.Rendering;

namespace Plumpfin.Platform.Settings;

/// <summary>
/// What a build sets, one field a key: settings.json beside the program, then settings.json in the data folder,
/// key by key (see <see cref="SettingsLoader"/>). Each field's initial value is its default; an attribute states
/// what else a value must be. A new key is one more line here.
/// </summary>
public sealed class BuildSettings
{
    // the game's web server and the outside services it uses
    [WebAddress] public string WebServer = "http://127.0.0.1:5080";
    /// <summary>A what-is-my-IP service for the statistics; empty (the default): none is asked, "cip" stays "-1".</summary>
    [WebAddress(Optional = true)] public string WhatIsMyIpAddress = "";
    /// <summary>Multiplies the run count into the statistics score key; shared with the statistics script.</summary>
    [Range(1, int.MaxValue)] public int StatsKeyMultiplier = 7919;
    [Range(0.1, 600)] public float WebTimeoutSeconds = 10f;
    [Range(1, 16 * 1024 * 1024)] public int WebMaxReplyBytes = 64 * 1024;
    /// <summary>Let the statistics tracker send the events reported to it while analytics consent is granted.</summary>
    public bool SendStatistics;

    // the ad simulator
    public bool ShowAds = true;
    public bool DoesShowBanner = true;
    [Range(0, 600)] public float AdLoadSeconds = 2f;
    [Range(0.5, 600)] public float AdVideoSeconds = 5f;
    public bool NoAdEverReady;

    // the consent text
    [WebAddress] public string PrivacyPolicyUrl = "https://plumpfin.example.com/privacy";
    [Text] public string AnalyticsServiceName = "Plumpfin Analytics";
    [WebAddress] public string AnalyticsPrivacyPolicyUrl = "https://plumpfin.example.com/privacy#analytics";
    [Providers, MaxItems(32)] public AdProvider[] AdProviders =
    {
        new("Coral Ads", "https://coral-ads.example.com/privacy"),
        new("Kelp Media", "https://kelp-media.example.com/privacy"),
        new("Tide Network", "https://tide-network.example.com/privacy"),
    };

    // the shell's feature switches
    public bool HasHighscoreSystem = true;
    public bool HasShopSystem = true;
    public bool HasCurrency = true;
    public bool HasRewardedPowerup;
    [Range(0.01, 1e6)] public float ScorePerCurrency = 16.5f;

    /// <summary>How the 3D pass is drawn until the player picks otherwise in the options.</summary>
    public QualityLevel Quality = QualityLevel.Auto;

    /// <summary>The address of <paramref name="path"/> (starting with "/") on the game's web server.</summary>
    public string ServerAddress(string path) => WebServer.TrimEnd('/') + path;
}
