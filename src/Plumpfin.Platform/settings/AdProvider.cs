namespace Plumpfin.Platform.Settings;

/// <summary>A name and a privacy-policy link, as the consent text lists an ad provider.</summary>
public sealed record AdProvider(string Name, string PrivacyPolicy);
