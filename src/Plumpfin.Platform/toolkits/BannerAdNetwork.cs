/*
 * Numbers the banner networks from zero with explicit values.
 */
namespace Plumpfin.Platform.Toolkits;

public enum BannerAdNetwork { SHELLCAST = 0, KELPREEL = 1, TIDEWAVE = 2 }
