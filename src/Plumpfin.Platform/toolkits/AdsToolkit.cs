using Plumpfin.Platform.SceneGraph;

namespace Plumpfin.Platform.Toolkits;

/// <summary>
/// Stand-in for the mobile ads toolkit: three rewarded and three interstitial networks whose ads become ready a
/// simulated load after they are asked for, shown as a full-screen overlay (<see cref="AdOverlay"/>) over the
/// modal layer, and a banner network whose start-up is reported through <see cref="BannerNetworkInitialized"/>.
/// Every request goes to the default placement; the placement passed travels with the events only. Events are
/// raised on the main thread, from the frame in which the player closed or skipped the ad.
/// </summary>
public sealed class AdsToolkit : Component
{
    public const RewardedAdNetwork DefaultRewardedNetwork = RewardedAdNetwork.SHELLCAST;
    public const InterstitialAdNetwork DefaultInterstitialNetwork = InterstitialAdNetwork.SHELLCAST;
    public const int NetworkCount = 3;

    public static AdsToolkit? Instance => Scene.Current?.Singletons.Get<AdsToolkit>();

    /// <summary>Seconds (unscaled) from a load request until the ad is ready.</summary>
    public float LoadSeconds = 2f;
    /// <summary>Seconds (unscaled) a shown ad counts down before it can be closed.</summary>
    public float VideoSeconds = 5f;
    /// <summary>Loads never finish: no ad is ever ready.</summary>
    public bool NoAdEverReady;
    /// <summary>Seconds (unscaled) from the runtime's start until the banner network reports itself initialised.</summary>
    public float BannerInitSeconds = 0.5f;

    /// <summary>The data-privacy consent the toolkit passes to its networks.</summary>
    public ConsentStatus DataPrivacyConsent { get; private set; }
    /// <summary>The consent of the toolkit's notification module.</summary>
    public ConsentStatus NotificationConsent { get; private set; }

    public event Action<RewardedAdNetwork, AdPlacement>? RewardedAdCompleted { add => rewardedCompleted.Add(value); remove => rewardedCompleted.Remove(value); }
    public event Action<RewardedAdNetwork, AdPlacement>? RewardedAdSkipped { add => rewardedSkipped.Add(value); remove => rewardedSkipped.Remove(value); }
    public event Action<InterstitialAdNetwork, AdPlacement>? InterstitialAdCompleted { add => interstitialCompleted.Add(value); remove => interstitialCompleted.Remove(value); }
    private readonly AdListeners<RewardedAdNetwork> rewardedCompleted = new(), rewardedSkipped = new();
    private readonly AdListeners<InterstitialAdNetwork> interstitialCompleted = new();
    /// <summary>The banner network's client finished initialising (once per runtime start).</summary>
    public event Action? BannerNetworkInitialized;

    // per kind and network: when its load finishes (unscaled seconds), or NaN when nothing is loading or loaded
    private readonly double[] rewardedReadyAt = { double.NaN, double.NaN, double.NaN };
    private readonly double[] interstitialReadyAt = { double.NaN, double.NaN, double.NaN };
    private readonly bool[] networkConsent = new bool[NetworkCount];
    private readonly List<BannerView> banners = new(2);
    private double bannerInitAt = double.NaN;
    private AdOverlay? overlay;

    public bool IsInitialized { get; private set; }

    /// <summary>Load requests received so far, whatever came of them.</summary>
    public int LoadRequests { get; private set; }

    /// <summary>Banner views shown and not destroyed.</summary>
    public IReadOnlyList<BannerView> Banners => banners;

    /// <summary>The full-screen ad being shown, if any.</summary>
    public bool IsShowingAd => overlay != null && overlay.IsOpen;

    public AdOverlay? Overlay => overlay;

    protected internal override void OnCreate()
    {
        if (!Scene.Singletons.Claim(this)) { Scene.Destroy(SceneObject); return; }
        var s = Scene.Settings;
        LoadSeconds = s.AdLoadSeconds;
        VideoSeconds = s.AdVideoSeconds;
        NoAdEverReady = s.NoAdEverReady;
    }

    // the overlay's objects are built at start-up, hidden, so the first ad only shows them
    protected internal override void OnStart() => overlay ??= AdOverlay.Build(this);

    protected internal override void OnDestroyed()
    {
        Scene.Singletons.Release(this);
        if (overlay != null && overlay.IsOpen) Clock.Suspended = false;
    }

    /// <summary>Starts the runtime: the banner network reports itself ready shortly after.</summary>
    public void Initialize()
    {
        if (IsInitialized) return;
        IsInitialized = true;
        bannerInitAt = Clock.RealTime + BannerInitSeconds;
        Log.Debug("ads: runtime initialised");
    }

    public void GrantDataPrivacyConsent() => DataPrivacyConsent = ConsentStatus.Granted;
    public void RevokeDataPrivacyConsent() => DataPrivacyConsent = ConsentStatus.Revoked;
    public void GrantNotificationConsent() => NotificationConsent = ConsentStatus.Granted;
    public void RevokeNotificationConsent() => NotificationConsent = ConsentStatus.Revoked;

    /// <summary>A mediated network's own user-consent flag (networks are numbered as their identifiers).</summary>
    public void SetNetworkUserConsent(int network, bool granted) => networkConsent[network] = granted;
    public bool NetworkUserConsent(int network) => networkConsent[network];

    // ---- readiness and loading ----

    public bool IsRewardedAdReady(AdPlacement placement = AdPlacement.DEFAULT) => IsRewardedAdReady(DefaultRewardedNetwork, placement);
    public bool IsRewardedAdReady(RewardedAdNetwork network, AdPlacement placement = AdPlacement.DEFAULT) => Ready(rewardedReadyAt, (int)network);
    public bool IsInterstitialAdReady(AdPlacement placement = AdPlacement.DEFAULT) => IsInterstitialAdReady(DefaultInterstitialNetwork, placement);
    public bool IsInterstitialAdReady(InterstitialAdNetwork network, AdPlacement placement = AdPlacement.DEFAULT) => Ready(interstitialReadyAt, (int)network);

    public void LoadRewardedAd(RewardedAdNetwork network, AdPlacement placement = AdPlacement.DEFAULT) => Load(rewardedReadyAt, (int)network);
    public void LoadInterstitialAd(InterstitialAdNetwork network, AdPlacement placement = AdPlacement.DEFAULT) => Load(interstitialReadyAt, (int)network);

    private bool Ready(double[] readyAt, int network) => !NoAdEverReady && !double.IsNaN(readyAt[network]) && Clock.RealTime >= readyAt[network] - 1e-9;

    private void Load(double[] readyAt, int network)
    {
        LoadRequests++;
        // a load under way or a loaded ad stays as it is
        if (!double.IsNaN(readyAt[network])) return;
        readyAt[network] = Clock.RealTime + Math.Max(0f, LoadSeconds);
    }

    // ---- showing ----

    /// <summary>Shows the loaded rewarded ad of <paramref name="network"/>; false (nothing shown) when none is ready or an ad is on screen.</summary>
    public bool ShowRewardedAd(RewardedAdNetwork network, AdPlacement placement = AdPlacement.DEFAULT) =>
        Show(AdKind.Rewarded, rewardedReadyAt, (int)network, placement);

    public bool ShowInterstitialAd(InterstitialAdNetwork network, AdPlacement placement = AdPlacement.DEFAULT) =>
        Show(AdKind.Interstitial, interstitialReadyAt, (int)network, placement);

    private bool Show(AdKind kind, double[] readyAt, int network, AdPlacement placement)
    {
        if (IsShowingAd || !Ready(readyAt, network)) return false;
        readyAt[network] = double.NaN;
        overlay ??= AdOverlay.Build(this);
        overlay.Open(kind, network, placement, VideoSeconds);
        // the game stands still under the ad, as an app does while another covers it
        Clock.Suspended = true;
        return true;
    }

    /// <summary>The overlay closed: the game goes on, then the listeners hear how the ad ended.</summary>
    internal void Finished(AdKind kind, int network, AdPlacement placement, bool completed)
    {
        Clock.Suspended = false;
        if (kind == AdKind.Interstitial)
        {
            interstitialCompleted.Raise((InterstitialAdNetwork)network, placement);
            return;
        }
        if (completed) rewardedCompleted.Raise((RewardedAdNetwork)network, placement);
        else rewardedSkipped.Raise((RewardedAdNetwork)network, placement);
    }

    // ---- banners ----

    private bool bannerWanted;
    private BannerView.Parts? preparedBanner;

    /// <summary>
    /// Asks for a banner's objects to be built ahead, hidden, in the frames before the banner network is up, so
    /// the banner that comes then only shows them.
    /// </summary>
    public void PrepareBanner() => bannerWanted = true;

    internal BannerView.Parts? TakePreparedBanner()
    {
        var parts = preparedBanner;
        preparedBanner = null;
        return parts is { Root.IsDestroyed: false } ? parts : null;
    }

    internal void Added(BannerView b) => banners.Add(b);
    internal void Removed(BannerView b) => banners.Remove(b);

    protected internal override void OnUpdate()
    {
        // halfway to the network's start: not in the first frame, which the player waits for
        if (bannerWanted && !double.IsNaN(bannerInitAt) && Clock.RealTime >= bannerInitAt - 0.5 * BannerInitSeconds)
        {
            bannerWanted = false;
            preparedBanner ??= BannerView.Build(Scene);
        }
        if (!double.IsNaN(bannerInitAt) && Clock.RealTime >= bannerInitAt - 1e-9)
        {
            bannerInitAt = double.NaN;
            BannerNetworkInitialized?.Invoke();
        }
        overlay?.Step(Clock.UnscaledDeltaTime);
    }
}
