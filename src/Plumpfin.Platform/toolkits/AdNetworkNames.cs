namespace Plumpfin.Platform.Toolkits;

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
