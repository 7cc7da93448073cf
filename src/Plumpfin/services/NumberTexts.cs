using System.Globalization;

namespace Plumpfin.Services;

/// <summary>
/// The texts of whole numbers the HUD shows over and over (the score, a collectible's "+N"), each made once: a
/// run shows the same few "+N" on every collectible and the score passes the same values game after game.
/// Safe from any thread (tests run scenes side by side): a lost race only makes a text twice.
/// </summary>
public static class NumberTexts
{
    private const int Cached = 1 << 16;
    private static string?[] plain = new string?[256], plus = new string?[64], best = new string?[64], skipped = new string?[64], levels = new string?[64];

    /// <summary>"123" for 123.</summary>
    public static string Of(int n) => Get(ref plain, n, "", "");

    /// <summary>Makes the texts of 0 to <paramref name="upTo"/> (plain, "+N" and the best score's line) now, so a
    /// run's rising score, its end and the rewards counted up after it never have to.</summary>
    public static void Warm(int upTo)
    {
        for (int n = Math.Min(upTo, Cached - 1); n >= 0; n--)
        {
            Of(n);
            Plus(n);
            Highscore(n);
        }
    }

    /// <summary>Makes the distance lines of 0 to <paramref name="upTo"/> metres now.</summary>
    public static void WarmDistances(int upTo)
    {
        for (int n = Math.Min(upTo, Cached - 1); n >= 0; n--) Skipped(n);
    }

    /// <summary>"Level 7" for 7.</summary>
    public static string Level(int n) => Get(ref levels, n, "Level ", "");

    /// <summary>"Highscore: 123" for 123.</summary>
    public static string Highscore(int n) => Get(ref best, n, "Highscore: ", "");

    /// <summary>"Skipped 37 m" for 37.</summary>
    public static string Skipped(int n) => Get(ref skipped, n, "Skipped ", " m");

    /// <summary>"+10" for 10.</summary>
    public static string Plus(int n) => Get(ref plus, n, "+", "");

    private static string Get(ref string?[] cache, int n, string prefix, string suffix)
    {
        if (n < 0 || n >= Cached) return prefix + n.ToString(CultureInfo.InvariantCulture) + suffix;
        var c = cache;
        if (n >= c.Length)
        {
            Array.Resize(ref c, Math.Min(Cached, Math.Max(n + 1, c.Length * 2)));
            cache = c;
        }
        return c[n] ??= prefix + n.ToString(CultureInfo.InvariantCulture) + suffix;
    }
}
