using Plumpfin.Platform.SceneGraph;
using Plumpfin.Platform.Toolkits;

namespace Plumpfin.Ads;

/// <summary>The one place the game asks for ads. Until the ad simulator lands it only answers readiness; nothing is shown.</summary>
public class AdsManager : Component
{
    public static AdsManager? Instance => Scene.Current?.Singletons.Get<AdsManager>();

    public bool DoesShowBanner = true;
    public bool ShowAds = true;
    public AdsToolkit Toolkit = new();

    protected override void OnCreate()
    {
        if (!Scene.Singletons.Claim(this)) { Scene.Destroy(SceneObject); return; }
    }

    protected override void OnDestroyed() => Scene.Singletons.Release(this);

    public bool DoesShowAds() => ShowAds;
    public bool ReadyToShowRewardedVideo(AdPlacement placement) => false;
    public bool ShowRewardedVideo(AdPlacement place, string placement) => false;
    public bool GetInterstitialReady(AdPlacement placement) => false;
    public bool ShowInterstitial(string placement, AdPlacement place) => false;

    /// <summary>The ads toolkit's own "is a rewarded ad ready" for its default placement.</summary>
    public bool ToolkitRewardedReady() => Toolkit.IsRewardedVideoReady();
}
