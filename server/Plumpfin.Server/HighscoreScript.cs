using System.Globalization;
using System.Text;
using Plumpfin.Server.Storage;

namespace Plumpfin.Server;

/// <summary>World highscores. A form with one field "score" stores it and answers the share of stored scores
/// it beats ("0.85"); an empty form answers the distribution: the best score the chart shows + 1, then one share
/// per tranche, each tranche's count over the largest tranche's ("1523,0.05,0.2,1,0.6,...").</summary>
internal static class HighscoreScript
{
    public const string Path = "/scripts/hypercasual_highscore.php";

    public static async Task<IResult> HandleAsync(HttpContext context, Store store, ServerSettings settings)
    {
        var form = await PostedForm.ReadAsync(context.Request);
        if (form.Error != null) return Answers.Bad(form.Error);
        if (form.Count == 0)
            return Results.Text(FormatDistribution(await store.HistogramAsync(settings.ChartQuantile, context.RequestAborted)));
        if (form.Count != 1 || form.Get("score") is not { } text)
            return Answers.Bad("the only field is score");
        if (!Fields.TryParseCount(text, settings.MaxScore, out int score))
            return Answers.Bad("score must be an integer from 0 to " + settings.MaxScore.ToString(CultureInfo.InvariantCulture));
        var outcome = await store.PostScoreAsync(score, context.ClientKey(), settings.ScorePostsPerClientPerDay, context.RequestAborted);
        if (outcome == PostOutcome.OverBudget)
            return Results.Text("too many scores from this client today", statusCode: StatusCodes.Status429TooManyRequests);
        // read after the commit: the share is among everything stored by then
        return Results.Text(FormatShare(await store.ShareAsync(score, context.RequestAborted)));
    }

    /// <summary>Rounded down, so a score never claims to beat more players than it does.</summary>
    public static string FormatShare(double share) =>
        (Math.Floor(share * 1_000_000) / 1_000_000).ToString("0.######", CultureInfo.InvariantCulture);

    public static string FormatDistribution(Histogram h)
    {
        long largest = 0;
        foreach (long n in h.Counts) largest = Math.Max(largest, n);
        var sb = new StringBuilder();
        sb.Append((Math.Max(h.Best, 0) + 1).ToString(CultureInfo.InvariantCulture));
        foreach (long n in h.Counts)
        {
            sb.Append(',');
            sb.Append(largest == 0 ? "0" : ((double)n / largest).ToString("0.####", CultureInfo.InvariantCulture));
        }
        return sb.ToString();
    }
}

internal static class Answers
{
    public static IResult Bad(string why) => Results.Text("bad request: " + why, statusCode: StatusCodes.Status400BadRequest);
}
