/*
 * Tells ad events apart by format; Analytics writes each under its own name.
 */
namespace Plumpfin.Platform.Toolkits;

public enum AdType { Banner, RewardedVideo, Interstitial }
