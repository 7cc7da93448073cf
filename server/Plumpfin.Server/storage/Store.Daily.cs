using System.Data.Common;
using System.Globalization;
using Plumpfin.Online;

namespace Plumpfin.Server.Storage;

/// <summary>One daily run the server replayed to its claimed score.</summary>
internal sealed record DailyPost(DateOnly Day, string Uid, int Score, int Frames, string Client);

/// <summary>The store, its part for the daily board: every verified daily post, and each player's best of the day.</summary>
internal abstract partial class Store
{
    // the same statements on SQLite and PostgreSQL
    private static readonly string[] DailySchema =
    [
        "CREATE TABLE IF NOT EXISTS daily_posts (day TEXT NOT NULL, uid TEXT NOT NULL, score INTEGER NOT NULL, frames INTEGER NOT NULL, " +
        "posted_at BIGINT NOT NULL, client TEXT NOT NULL)",
        "CREATE INDEX IF NOT EXISTS daily_posts_client ON daily_posts (client, posted_at)",
        "CREATE TABLE IF NOT EXISTS daily_best (day TEXT NOT NULL, uid TEXT NOT NULL, score INTEGER NOT NULL, posted_at BIGINT NOT NULL, " +
        "PRIMARY KEY (day, uid))",
        "CREATE INDEX IF NOT EXISTS daily_best_rank ON daily_best (day, score)",
    ];

    private static string DayText(DateOnly day) => day.ToString("yyyy-MM-dd", CultureInfo.InvariantCulture);

    private async Task CreateDailySchemaAsync(DbConnection c, CancellationToken ct)
    {
        foreach (var sql in DailySchema) await Exec(c, null, sql, ct);
    }

    /// <summary>The daily posts stored since the start of this UTC day from <paramref name="client"/>.</summary>
    public async Task<long> DailyPostsTodayAsync(string client, CancellationToken ct = default)
    {
        await using var c = await OpenAsync(ct);
        long now = Now();
        return await Scalar(c, null, "SELECT COUNT(*) FROM daily_posts WHERE client = @c AND posted_at >= @t", ct,
            ("@c", client), ("@t", now - now % 86_400_000));
    }

    /// <summary>Stores a verified daily run unless its client has used up its day's budget (0: no budget); the
    /// player's best of the day is kept beside it.</summary>
    public async Task<PostOutcome> PostDailyAsync(DailyPost post, int dailyBudget, CancellationToken ct = default)
    {
        long now = Now();
        // one writer at a time on this server, so that two posts of one client cannot both take its last place
        await writer.WaitAsync(ct);
        try
        {
            await using var c = await OpenAsync(ct, writing: true);
            await using var tx = await c.BeginTransactionAsync(ct);
            if (dailyBudget > 0 && await Scalar(c, tx, "SELECT COUNT(*) FROM daily_posts WHERE client = @c AND posted_at >= @t", ct,
                    ("@c", post.Client), ("@t", now - now % 86_400_000)) >= dailyBudget)
                return PostOutcome.OverBudget;
            var day = DayText(post.Day);
            await Exec(c, tx, "INSERT INTO daily_posts (day, uid, score, frames, posted_at, client) VALUES (@d, @u, @s, @f, @t, @c)", ct,
                ("@d", day), ("@u", post.Uid), ("@s", post.Score), ("@f", post.Frames), ("@t", now), ("@c", post.Client));
            await Exec(c, tx, "INSERT INTO daily_best (day, uid, score, posted_at) VALUES (@d, @u, @s, @t) " +
                "ON CONFLICT (day, uid) DO UPDATE SET score = excluded.score, posted_at = excluded.posted_at " +
                "WHERE excluded.score > daily_best.score", ct,
                ("@d", day), ("@u", post.Uid), ("@s", post.Score), ("@t", now));
            await tx.CommitAsync(ct);
            return PostOutcome.Stored;
        }
        finally
        {
            writer.Release();
        }
    }

    /// <summary>The board of <paramref name="day"/>: the player's place by best score (ties share a place), how
    /// many are on it, and the best ten, the earlier of two equal scores first.</summary>
    public async Task<DailyBoard> DailyBoardAsync(DateOnly day, string uid, CancellationToken ct = default)
    {
        await using var c = await OpenAsync(ct);
        await using var tx = await BeginSnapshotAsync(c, ct);
        var d = DayText(day);
        var board = new DailyBoard { Day = day };
        board.Count = (int)await Scalar(c, tx, "SELECT COUNT(*) FROM daily_best WHERE day = @d", ct, ("@d", d));
        await using (var cmd = Command(c, tx, "SELECT score FROM daily_best WHERE day = @d AND uid = @u", ("@d", d), ("@u", uid)))
        {
            if (await cmd.ExecuteScalarAsync(ct) is { } mine and not DBNull)
                board.Rank = 1 + (int)await Scalar(c, tx, "SELECT COUNT(*) FROM daily_best WHERE day = @d AND score > @s", ct,
                    ("@d", d), ("@s", Convert.ToInt32(mine, CultureInfo.InvariantCulture)));
        }
        await using (var cmd = Command(c, tx, "SELECT score, uid FROM daily_best WHERE day = @d ORDER BY score DESC, posted_at, uid LIMIT " +
            DailyBoard.Shown.ToString(CultureInfo.InvariantCulture), ("@d", d)))
        {
            await using var r = await cmd.ExecuteReaderAsync(ct);
            while (await r.ReadAsync(ct)) board.Top.Add(new BoardEntry(r.GetInt32(0), DailyBoard.LabelOf(r.GetString(1))));
        }
        await tx.CommitAsync(ct);
        return board;
    }

    /// <summary>Every stored daily post (for checks).</summary>
    public async Task<List<DailyPost>> DailyPostsAsync(CancellationToken ct = default)
    {
        await using var c = await OpenAsync(ct);
        await using var cmd = Command(c, null, "SELECT day, uid, score, frames, client FROM daily_posts ORDER BY posted_at");
        await using var r = await cmd.ExecuteReaderAsync(ct);
        var list = new List<DailyPost>();
        while (await r.ReadAsync(ct))
            list.Add(new DailyPost(DateOnly.ParseExact(r.GetString(0), "yyyy-MM-dd", CultureInfo.InvariantCulture), r.GetString(1),
                r.GetInt32(2), r.GetInt32(3), r.GetString(4)));
        return list;
    }
}
