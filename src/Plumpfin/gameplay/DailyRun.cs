using System.Globalization;
using System.Text;

namespace Plumpfin.Gameplay;

/// <summary>The run of the day: its date is the UTC one, so it changes at the same moment for every player.</summary>
public static class DailyRun
{
    public static DateOnly DateOf(DateTime utc) => DateOnly.FromDateTime(utc);

    /// <summary>The preference that holds the best score of that day's run.</summary>
    public static string BestKey(DateOnly date) => Names.PrefKeys.DailyBestPrefix + Text(date);

    public static string Text(DateOnly date) => date.ToString("yyyy-MM-dd", CultureInfo.InvariantCulture);

    /// <summary>The level's seed for the day: FNV-1a over "yyyy-mm-dd", the same in every build and on every machine.</summary>
    public static ulong Seed(DateOnly date)
    {
        ulong h = 14695981039346656037UL;
        foreach (byte b in Encoding.ASCII.GetBytes(Text(date)))
        {
            h ^= b;
            h *= 1099511628211UL;
        }
        return h;
    }
}
