/*
 * Three interstitial ad networks with the same names and numbers as RewardedAdNetwork.
 */
namespace Plumpfin.Platform.Toolkits;

public enum InterstitialAdNetwork { SHELLCAST = 0, KELPREEL = 1, TIDEWAVE = 2 }
