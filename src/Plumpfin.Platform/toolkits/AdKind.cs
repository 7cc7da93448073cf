namespace Plumpfin.Platform.Toolkits;

/// <summary>The two full-screen kinds.</summary>
public enum AdKind { Rewarded, Interstitial }
