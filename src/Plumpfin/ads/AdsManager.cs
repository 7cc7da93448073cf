using System.Diagnostics.CodeAnalysis;
using Plumpfin.Names;
using Plumpfin.Platform;
using Plumpfin.Platform.SceneGraph;
using Plumpfin.Platform.Toolkits;
using Plumpfin.Platform.Ui;

namespace Plumpfin.Ads;

/// <summary>
/// The one place the game asks for ads: starts the social SDK and the ads toolkit, shows the banner once its
/// network is up, answers readiness (loading when nothing is ready), shows rewarded videos and interstitials in
/// network order, keeps interstitials 10 s of game time away from the last ad, and reports every shown and refused
/// ad. Screens subscribe to the toolkit's completion events themselves; nothing here calls them back.
/// </summary>
public class AdsManager : Component
{
    public const float InterstitialPauseSeconds = 10f;
    public const string BannerPlacement = "banner";
    public const string RefusedPlacement = "notShown10Sec";
    public const string DefaultSdkName = "default";

    public static AdsManager? Instance => Scene.Current?.Singletons.Get<AdsManager>();

    public bool DoesShowBanner = true;
    public bool ShowAds = true;
    [SuppressMessage("Style", "IDE1006", Justification = KeptNames.Wired)]
    public BannerAdNetwork[] bannerAdNetworks = { BannerAdNetwork.SHELLCAST };
    [SuppressMessage("Style", "IDE1006", Justification = KeptNames.Wired)]
    public InterstitialAdNetwork[] interstitialAdNetworks = { InterstitialAdNetwork.SHELLCAST, InterstitialAdNetwork.KELPREEL, InterstitialAdNetwork.TIDEWAVE };
    [SuppressMessage("Style", "IDE1006", Justification = KeptNames.Wired)]
    public RewardedAdNetwork[] rewardedAdNetworks = { RewardedAdNetwork.SHELLCAST, RewardedAdNetwork.KELPREEL, RewardedAdNetwork.TIDEWAVE };
    [SuppressMessage("Style", "IDE1006", Justification = KeptNames.Designed)]
    private float TimeLastAd;
    private BannerView? bannerView;
    // the first banner's view and the request (which holds nothing), made at start so showing it makes nothing new
    private BannerView? spareBanner;
    private readonly AdRequest bannerRequest = AdRequest.Default();

    /// <summary>The build's banner ad unit.</summary>
    public string BannerAdUnitId = "plumpfin-banner-bottom";
    /// <summary>The ads toolkit; the scene's, or one of its own when the scene has none.</summary>
    public AdsToolkit? Toolkit;

    private Action<RewardedAdNetwork, AdPlacement>? rewardedEnd;
    private Action<InterstitialAdNetwork, AdPlacement>? interstitialEnd;
    private Action? showBanner;
    private Action<bool>? focusChanged;

    public float LastAdTime => TimeLastAd;
    public BannerView? Banner => bannerView;

    protected override void OnCreate()
    {
        if (!Scene.Singletons.Claim(this)) { Scene.Destroy(SceneObject); return; }
        Toolkit ??= AdsToolkit.Instance ?? SceneObject.AddComponent<AdsToolkit>();
        // on the desktop the app comes back to the front when its window regains the focus
        focusChanged = hasFocus => OnApplicationPause(!hasFocus);
        Scene.Screen.FocusChanged += focusChanged;
    }

    protected override void OnDestroyed()
    {
        Scene.Singletons.Release(this);
        if (focusChanged != null) Scene.Screen.FocusChanged -= focusChanged;
        if (Toolkit == null) return;
        if (rewardedEnd != null) Toolkit.RewardedAdCompleted -= rewardedEnd;
        if (interstitialEnd != null) Toolkit.InterstitialAdCompleted -= interstitialEnd;
        if (showBanner != null) Toolkit.BannerNetworkInitialized -= showBanner;
    }

    protected override void OnStart()
    {
        // on the first frame, not at creation: the consent (applied first) decides whether the activation is sent
        var social = Scene.Social;
        social.Init(() => social.ActivateApp());
        if (Toolkit == null) return;
        Toolkit.Initialize();
        if (DoesShowBanner && ShowAds)
        {
            Toolkit.PrepareBanner();
            spareBanner = NewBannerView();
        }
        rewardedEnd = VideoEnd;
        interstitialEnd = VideoEnd;
        showBanner = ShowBanner;
        Toolkit.RewardedAdCompleted += rewardedEnd;
        Toolkit.InterstitialAdCompleted += interstitialEnd;
        // the toolkit's banner network asks for the banner once it is up
        Toolkit.BannerNetworkInitialized += showBanner;
    }

    public bool DoesShowAds() => ShowAds;

    public void ShowBanner()
    {
        if (!DoesShowBanner || !ShowAds || Toolkit == null) return;
        Log.Debug("Starting to show a banner!");
        bannerView?.Destroy();
        bannerView = spareBanner is { IsLoaded: false, IsDestroyed: false } spare && spare.AdUnitId == BannerAdUnitId ? spare : NewBannerView();
        spareBanner = null;
        bannerView.LoadAd(bannerRequest);
        var sdk = bannerAdNetworks.Length > 0 ? AdNetworkNames.Of(bannerAdNetworks[0]) : DefaultSdkName;
        Scene.Analytics.AdEvent(AdAction.Show, AdType.Banner, sdk, BannerPlacement);
    }

    private BannerView NewBannerView() =>
        new(Toolkit!, BannerAdUnitId, AdSize.AnchoredAdaptive(Canvas.Width), AdPosition.Bottom);

    public bool ReadyToShowRewardedVideo(AdPlacement placement)
    {
        if (Toolkit == null) return false;
        bool ready = Toolkit.IsRewardedAdReady(AdPlacement.DEFAULT);
        if (!ready) Toolkit.LoadRewardedAd(rewardedAdNetworks[0], AdPlacement.DEFAULT);
        return ready;
    }

    public bool ShowRewardedVideo(AdPlacement place, string placement)
    {
        if (!ShowAds || Toolkit == null) return false;
        foreach (var network in rewardedAdNetworks)
        {
            if (!Toolkit.IsRewardedAdReady(network, AdPlacement.DEFAULT)) continue;
            Scene.Analytics.AdEvent(AdAction.Show, AdType.RewardedVideo, AdNetworkNames.Of(network), placement);
            return Toolkit.ShowRewardedAd(network, AdPlacement.DEFAULT);
        }
        return false;
    }

    public bool GetInterstitialReady(AdPlacement placement)
    {
        if (Toolkit == null) return false;
        bool ready = Toolkit.IsInterstitialAdReady(AdPlacement.DEFAULT);
        if (!ready) Toolkit.LoadInterstitialAd(interstitialAdNetworks[0], AdPlacement.DEFAULT);
        return ready;
    }

    public bool ShowInterstitial(string placement, AdPlacement place)
    {
        if (!ShowAds || MathF.Abs(TimeLastAd - Clock.Time) < InterstitialPauseSeconds)
        {
            Scene.Analytics.AdEvent(AdAction.FailedShow, AdType.Interstitial, AdNetworkNames.Of(interstitialAdNetworks[0]), RefusedPlacement);
            return false;
        }
        if (Toolkit != null)
            foreach (var network in interstitialAdNetworks)
            {
                if (!Toolkit.IsInterstitialAdReady(network, AdPlacement.DEFAULT)) continue;
                Scene.Analytics.AdEvent(AdAction.Show, AdType.Interstitial, AdNetworkNames.Of(network), placement);
                return Toolkit.ShowInterstitialAd(network, AdPlacement.DEFAULT);
            }
        Log.Debug("NO READY INTERSTITAL FOUND");
        return false;
    }

    public void VideoEnd(RewardedAdNetwork network, AdPlacement placement) => TimeLastAd = Clock.Time;

    public void VideoEnd(InterstitialAdNetwork network, AdPlacement placement) => TimeLastAd = Clock.Time;

    /// <summary>The app went to the background (true) or came back (false): coming back is a new activation.</summary>
    public void OnApplicationPause(bool paused)
    {
        if (paused) return;
        if (Scene.Social.IsInitialized) Scene.Social.ActivateApp();
    }

    /// <summary>Whether the toolkit has a rewarded ad ready at its default network (the fish's question).</summary>
    public bool ToolkitRewardedReady() => Toolkit?.IsRewardedAdReady() ?? false;
}
