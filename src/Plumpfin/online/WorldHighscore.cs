using System.Globalization;
using Plumpfin.Platform;

namespace Plumpfin.Online;

/// <summary>The world highscore script's two replies: the share a score beats, and the score distribution.</summary>
public static class WorldHighscore
{
    /// <summary>Shares at or below this are not worth a line.</summary>
    public const float ShownAbove = 0.4f;

    /// <summary>"TOP n PERCENT GLOBAL" for a reply share above 0.4; false (nothing to show) otherwise, or when the
    /// reply is not a number or more than 1 (no share: it would read "TOP -800 PERCENT"). n is the smallest whole
    /// percent that holds the player (a share of 0.85 is the top 15 %, 0.999 the top 1 %); the reply is read as the
    /// decimal it is written in, so no binary rounding moves it across a whole percent.</summary>
    public static bool TryRankingLine(string reply, out string line)
    {
        line = "";
        if (!decimal.TryParse(reply, NumberStyles.Any, CultureInfo.InvariantCulture, out decimal share)) return false;
        if (!(share > (decimal)ShownAbove) || share > 1m) return false;
        int percent = Math.Max(1, (int)Math.Ceiling((1m - share) * 100m));
        line = "TOP " + percent.ToString(CultureInfo.InvariantCulture) + " PERCENT GLOBAL";
        return true;
    }

    /// <summary>Splits a distribution reply: the first value (the best score of all players + 1) and the bar
    /// shares after it. False, logged, when the first value is not an integer; a share that is not a finite
    /// number is NaN in <paramref name="shares"/> and logged.</summary>
    public static bool TryParseDistribution(string reply, out int first, out float[] shares)
    {
        var parts = reply.Split(',');
        shares = [];
        if (!int.TryParse(parts[0], NumberStyles.Integer, CultureInfo.InvariantCulture, out first))
        {
            Log.Debug("world highscores: the distribution does not start with an integer: " + Clip(parts[0]));
            return false;
        }
        shares = new float[parts.Length - 1];
        for (int k = 0; k < shares.Length; k++)
        {
            if (float.TryParse(parts[k + 1], NumberStyles.Any, CultureInfo.InvariantCulture, out float s) && float.IsFinite(s))
                shares[k] = s;
            else
            {
                shares[k] = float.NaN;
                Log.Debug("world highscores: bar " + k.ToString(CultureInfo.InvariantCulture) + " is not a number: " + Clip(parts[k + 1]));
            }
        }
        return true;
    }

    private static string Clip(string text) => text.Length <= 40 ? text : text[..40] + "...";
}
