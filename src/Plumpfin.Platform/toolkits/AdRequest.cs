namespace Plumpfin.Platform.Toolkits;

/// <summary>A banner request: no targeting, no extras.</summary>
public sealed class AdRequest
{
    public static AdRequest Default() => new();
}
