namespace Plumpfin.Platform.Toolkits;

// The simulated mediation: three made-up networks of each kind. The lower-cased member name is the network's
// name in analytics reports.
public enum RewardedAdNetwork { SHELLCAST = 0, KELPREEL = 1, TIDEWAVE = 2 }
