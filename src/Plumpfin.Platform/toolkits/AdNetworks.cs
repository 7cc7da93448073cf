namespace Plumpfin.Platform.Toolkits;

// The simulated mediation: three made-up networks of each kind. The lower-cased member name is the network's
// name in analytics reports.
public enum RewardedAdNetwork { SHELLCAST = 0, KELPREEL = 1, TIDEWAVE = 2 }

public enum InterstitialAdNetwork { SHELLCAST = 0, KELPREEL = 1, TIDEWAVE = 2 }

public enum BannerAdNetwork { SHELLCAST = 0, KELPREEL = 1, TIDEWAVE = 2 }

/// <summary>The two full-screen kinds.</summary>
public enum AdKind { Rewarded, Interstitial }

/// <summary>Where a banner sits.</summary>
public enum AdPosition { Bottom, Top }

/// <summary>A banner's size in canvas units.</summary>
public readonly record struct AdSize(float Width, float Height)
{
    /// <summary>Height of an anchored adaptive banner: a fixed share of its width, as phones size them.</summary>
    public const float AdaptiveHeightPerWidth = 0.085f;

    public static AdSize AnchoredAdaptive(float width) => new(width, MathF.Round(width * AdaptiveHeightPerWidth));
}

/// <summary>A banner request: no targeting, no extras.</summary>
public sealed class AdRequest
{
    public static AdRequest Default() => new();
}

public static class AdNetworkNames
{
    // literals, not a table: a first use in play has no table to make
    private static string Lower(int network) => network switch
    {
        0 => "shellcast",
        1 => "kelpreel",
        2 => "tidewave",
        _ => throw new ArgumentOutOfRangeException(nameof(network), network, "no such ad network"),
    };

    /// <summary>The network's name as analytics reports it.</summary>
    public static string Of(RewardedAdNetwork n) => Lower((int)n);
    public static string Of(InterstitialAdNetwork n) => Lower((int)n);
    public static string Of(BannerAdNetwork n) => Lower((int)n);

    /// <summary>The name the overlay shows ("Shellcast").</summary>
    public static string Display(int network) => network switch
    {
        0 => "Shellcast",
        1 => "Kelpreel",
        2 => "Tidewave",
        _ => throw new ArgumentOutOfRangeException(nameof(network), network, "no such ad network"),
    };
}
