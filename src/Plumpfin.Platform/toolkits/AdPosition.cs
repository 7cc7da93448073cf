namespace Plumpfin.Platform.Toolkits;

/// <summary>Where a banner sits.</summary>
public enum AdPosition { Bottom, Top }
