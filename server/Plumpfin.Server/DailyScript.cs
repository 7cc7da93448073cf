using System.Globalization;
using Microsoft.AspNetCore.Http.Features;
using Plumpfin.Hosting;
using Plumpfin.Online;
using Plumpfin.Platform.Replay;
using Plumpfin.Server.Replay;
using Plumpfin.Server.Storage;

namespace Plumpfin.Server;

/// <summary>
/// The daily board. A form with "uid" alone answers that player's board of today; a form with "uid", "day",
/// "score" and "replay" (the run's recording, base64url) is a daily run: the server replays the recording with the
/// game's own simulation and stores the score only when its replay ends that day's run at exactly that score.
/// Either way the answer is the board (see <see cref="DailyBoard"/>).
/// </summary>
internal static class DailyScript
{
    public const string Path = DailyBoard.Path;

    /// <summary>A run that starts just before midnight UTC is posted after it: yesterday's board takes posts this long into today.</summary>
    public static readonly TimeSpan LatePosts = TimeSpan.FromMinutes(30);

    public static async Task<IResult> HandleAsync(HttpContext context, Store store, ServerSettings settings, DailyReplays replays, ILoggerFactory logs)
    {
        // a recording is larger than the other scripts' forms
        if (context.Features.Get<IHttpMaxRequestBodySizeFeature>() is { IsReadOnly: false } limit)
            limit.MaxRequestBodySize = settings.ReplayMaxBodyBytes;
        var form = await PostedForm.ReadAsync(context.Request);
        if (form.Error != null) return Answers.Bad(form.Error);
        if (form.Get("uid") is not { } uid || !DailyBoard.IsUid(uid)) return Answers.Bad("uid must be 1 to 64 letters, digits, - or _");
        var now = DateTime.UtcNow;
        var today = DateOnly.FromDateTime(now);
        var ct = context.RequestAborted;
        if (form.Count == 1) return Board(await store.DailyBoardAsync(today, uid, ct));

        if (form.Count != 4 || form.Get("replay") is not { } replay)
            return Answers.Bad("a daily run is posted as uid, day, score and replay, the run's recording");
        if (form.Get("day") is not { } dayText
            || !DateOnly.TryParseExact(dayText, "yyyy-MM-dd", CultureInfo.InvariantCulture, DateTimeStyles.None, out var day))
            return Answers.Bad("day must be a date, yyyy-mm-dd");
        if (day != today && !(day == today.AddDays(-1) && now.TimeOfDay < LatePosts))
            return Answers.Bad("the board takes only today's run (UTC " + DailyRunText(today) + ")");
        if (form.Get("score") is not { } scoreText || !Fields.TryParseCount(scoreText, settings.MaxScore, out int score))
            return Answers.Bad("score must be an integer from 0 to " + settings.MaxScore.ToString(CultureInfo.InvariantCulture));

        Recording recording;
        try
        {
            recording = Recording.Decode(DailyBoard.FromBase64Url(replay) ?? throw new RecordingException("it is not base64url"));
        }
        catch (RecordingException e)
        {
            return Answers.Bad("the replay cannot be read: " + e.Message);
        }
        var h = recording.Header;
        if (h.Version != GameVersion.Text || h.Build != RunRecording.Build)
            return Answers.Bad("the replay was recorded by Plumpfin " + h.Version + " (build " + h.Build + "); this server verifies "
                + GameVersion.Text + " (build " + RunRecording.Build + ")");
        if (h.ContentHash != replays.ContentHash) return Answers.Bad("the replay was recorded with other content than this server's");
        if (h.TestPiece.Length > 0) return Answers.Bad("the replay is of one test piece, not the daily run");

        string client = context.ClientKey();
        // the budget is looked at before the replay too: a client past it costs no replay
        if (settings.ScorePostsPerClientPerDay > 0 && await store.DailyPostsTodayAsync(client, ct) >= settings.ScorePostsPerClientPerDay)
            return OverBudget();
        var replaying = replays.Pool.TryReplay(recording);
        if (replaying == null)
            return Results.Text("busy: too many replays waiting, try again later", statusCode: StatusCodes.Status503ServiceUnavailable);
        var outcome = await replaying.WaitAsync(ct);

        var refusal = outcome.Problem
            ?? (outcome.Day == null ? "its last run is not a daily run"
            : outcome.Day != day ? "it is the run of " + DailyRunText(outcome.Day.Value) + ", not of " + DailyRunText(day)
            : !outcome.Ended ? "its run has not ended"
            : outcome.Score != score ? "its replay ends at another score than " + score.ToString(CultureInfo.InvariantCulture)
            : null);
        var log = logs.CreateLogger("Plumpfin.Server.Daily");
        if (refusal != null)
        {
            log.LogInformation("daily post refused: {Why} ({Frames} frames, {Cpu} s)", refusal, outcome.Frames, Math.Round(outcome.CpuSeconds, 3));
            return Answers.Bad("the replay does not hold: " + refusal);
        }
        log.LogInformation("daily post verified: {Score} on {Day} ({Frames} frames, {Cpu} s)", score, dayText, outcome.Frames, Math.Round(outcome.CpuSeconds, 3));
        if (await store.PostDailyAsync(new DailyPost(day, uid, score, outcome.Frames, client), settings.ScorePostsPerClientPerDay, ct) == PostOutcome.OverBudget)
            return OverBudget();
        return Board(await store.DailyBoardAsync(day, uid, ct));
    }

    private static IResult OverBudget() =>
        Results.Text("too many scores from this client today", statusCode: StatusCodes.Status429TooManyRequests);

    private static IResult Board(DailyBoard board) => Results.Text(board.Format());

    private static string DailyRunText(DateOnly day) => day.ToString("yyyy-MM-dd", CultureInfo.InvariantCulture);
}

/// <summary>The replay threads and what a replay must match: the content beside the server, hashed once at start.</summary>
internal sealed class DailyReplays(ReplayPool pool, string contentHash) : IDisposable
{
    public ReplayPool Pool { get; } = pool;
    public string ContentHash { get; } = contentHash;

    public void Dispose() => Pool.Dispose();
}
