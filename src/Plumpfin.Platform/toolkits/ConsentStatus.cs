namespace Plumpfin.Platform.Toolkits;

/// <summary>A consent as the consent toolkit stores it (as an int).</summary>
public enum ConsentStatus { Unknown = 0, Granted = 1, Revoked = 2 }
