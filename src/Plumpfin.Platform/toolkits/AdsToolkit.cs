namespace Plumpfin.Platform.Toolkits;

/// <summary>
/// Stand-in for the mobile ads toolkit: readiness per kind. The full simulator (overlay, events) builds on this.
/// </summary>
public sealed class AdsToolkit
{
    public bool RewardedReady;
    public bool InterstitialReady;

    public bool IsRewardedVideoReady(AdPlacement placement = AdPlacement.DEFAULT) => RewardedReady;
    public bool IsInterstitialReady(AdPlacement placement = AdPlacement.DEFAULT) => InterstitialReady;
}
