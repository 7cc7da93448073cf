using System.Data.Common;

namespace Plumpfin.Server.Storage;

/// <summary>One event for the statistics table, already checked.</summary>
internal sealed record StatEvent(
    string Op, string Uid, int Sessions, string Token, string? Num,
    int? IdSite, string? ActionName, string? Cvar, string? Cip, string? Res, string? Ua, string? Lang);

/// <summary>The tranche counts of the stored scores and the best of them (-1 when none is stored).</summary>
internal sealed record Histogram(int Best, long[] Counts);

/// <summary>The database behind both scripts. Every score post is kept as a row, and a count per distinct
/// score is kept beside it in the same transaction, so a share and the histogram are a pass over the
/// distinct scores (at most MaxScore + 1 rows) however many posts there are.</summary>
internal abstract class Store : IAsyncDisposable
{
    public const int Tranches = 16;

    protected abstract IReadOnlyList<string> SchemaStatements { get; }

    protected abstract ValueTask<DbConnection> OpenAsync(CancellationToken ct);

    /// <summary>Held around each writing transaction; SQLite has one writer at a time anyway, and queuing here
    /// is cheaper than its busy retries.</summary>
    protected virtual ValueTask<IDisposable?> WriterAsync(CancellationToken ct) => ValueTask.FromResult<IDisposable?>(null);

    public abstract string Describe();

    public async Task CreateSchemaAsync(CancellationToken ct = default)
    {
        await using var c = await OpenAsync(ct);
        foreach (var sql in SchemaStatements)
            await Exec(c, null, sql, ct);
    }

    /// <summary>Stores a score and answers the share of all stored scores (this one included) that are lower.</summary>
    public async Task<double> AddScoreAsync(int score, CancellationToken ct = default)
    {
        await using var c = await OpenAsync(ct);
        using (await WriterAsync(ct))
        {
            await using var tx = await c.BeginTransactionAsync(ct);
            await Exec(c, tx, "INSERT INTO score_posts (score, posted_at) VALUES (@s, @t)", ct, ("@s", score), ("@t", Now()));
            await Exec(c, tx,
                "INSERT INTO score_counts (score, n) VALUES (@s, 1) ON CONFLICT (score) DO UPDATE SET n = score_counts.n + 1",
                ct, ("@s", score));
            await tx.CommitAsync(ct);
        }
        // read after the commit, outside the writer: the share is among everything stored by then
        await using var cmd = Command(c, null,
            "SELECT CAST(COALESCE(SUM(CASE WHEN score < @s THEN n ELSE 0 END), 0) AS BIGINT), " +
            "CAST(COALESCE(SUM(n), 0) AS BIGINT) FROM score_counts", ("@s", score));
        await using var r = await cmd.ExecuteReaderAsync(ct);
        await r.ReadAsync(ct);
        long below = r.GetInt64(0), total = r.GetInt64(1);
        return total == 0 ? 0 : (double)below / total;
    }

    public async Task<Histogram> HistogramAsync(CancellationToken ct = default)
    {
        await using var c = await OpenAsync(ct);
        // one statement, so the best score and the counts come from the same snapshot
        await using var cmd = Command(c, null,
            "SELECT CAST(score AS BIGINT) * @k / (m.top + 1) AS t, CAST(SUM(n) AS BIGINT), m.top " +
            "FROM score_counts, (SELECT MAX(score) AS top FROM score_counts) AS m GROUP BY t, m.top",
            ("@k", (long)Tranches));
        await using var r = await cmd.ExecuteReaderAsync(ct);
        var counts = new long[Tranches];
        int best = -1;
        while (await r.ReadAsync(ct))
        {
            counts[r.GetInt64(0)] = r.GetInt64(1);
            best = Convert.ToInt32(r.GetValue(2));
        }
        return new Histogram(best, counts);
    }

    public async Task<long> ScorePostCountAsync(CancellationToken ct = default)
    {
        await using var c = await OpenAsync(ct);
        await using var cmd = Command(c, null, "SELECT COUNT(*) FROM score_posts");
        return Convert.ToInt64(await cmd.ExecuteScalarAsync(ct));
    }

    /// <summary>Stores many scores in one transaction (for filling a database in the load test).</summary>
    public virtual async Task AddScoresInBulkAsync(IReadOnlyList<int> scores, CancellationToken ct = default)
    {
        var (values, counts) = CountPerScore(scores);
        using var writer = await WriterAsync(ct);
        await using var c = await OpenAsync(ct);
        await using var tx = await c.BeginTransactionAsync(ct);
        long now = Now();
        await using (var insert = Command(c, tx, "INSERT INTO score_posts (score, posted_at) VALUES (@s, @t)", ("@s", 0), ("@t", now)))
        {
            await insert.PrepareAsync(ct);
            foreach (int s in scores)
            {
                insert.Parameters[0].Value = s;
                await insert.ExecuteNonQueryAsync(ct);
            }
        }
        await using (var count = Command(c, tx,
            "INSERT INTO score_counts (score, n) VALUES (@s, @n) ON CONFLICT (score) DO UPDATE SET n = score_counts.n + @n",
            ("@s", 0), ("@n", 0L)))
        {
            await count.PrepareAsync(ct);
            for (int i = 0; i < values.Length; i++)
            {
                count.Parameters[0].Value = values[i];
                count.Parameters[1].Value = counts[i];
                await count.ExecuteNonQueryAsync(ct);
            }
        }
        await tx.CommitAsync(ct);
    }

    protected static (int[] Scores, long[] Counts) CountPerScore(IReadOnlyList<int> scores)
    {
        var perScore = new SortedDictionary<int, long>();
        foreach (int s in scores) perScore[s] = perScore.GetValueOrDefault(s) + 1;
        return (perScore.Keys.ToArray(), perScore.Values.ToArray());
    }

    /// <summary>Stores a "start" event and the session token it hands out.</summary>
    public async Task StartSessionAsync(StatEvent e, string token, CancellationToken ct = default)
    {
        using var writer = await WriterAsync(ct);
        await using var c = await OpenAsync(ct);
        await using var tx = await c.BeginTransactionAsync(ct);
        await Exec(c, tx, "INSERT INTO stat_sessions (token, uid, started_at) VALUES (@k, @u, @t)", ct,
            ("@k", token), ("@u", e.Uid), ("@t", Now()));
        await InsertEvent(c, tx, e, ct);
        await tx.CommitAsync(ct);
    }

    /// <summary>Stores a "playerId" event and the player id it hands out.</summary>
    public async Task NewPlayerAsync(StatEvent e, string playerId, CancellationToken ct = default)
    {
        using var writer = await WriterAsync(ct);
        await using var c = await OpenAsync(ct);
        await using var tx = await c.BeginTransactionAsync(ct);
        await Exec(c, tx, "INSERT INTO stat_players (id, created_at) VALUES (@p, @t)", ct, ("@p", playerId), ("@t", Now()));
        await InsertEvent(c, tx, e, ct);
        await tx.CommitAsync(ct);
    }

    public async Task AddEventAsync(StatEvent e, CancellationToken ct = default)
    {
        using var writer = await WriterAsync(ct);
        await using var c = await OpenAsync(ct);
        await InsertEvent(c, null, e, ct);
    }

    public async Task<bool> SessionExistsAsync(string token, CancellationToken ct = default)
    {
        await using var c = await OpenAsync(ct);
        await using var cmd = Command(c, null, "SELECT COUNT(*) FROM stat_sessions WHERE token = @k", ("@k", token));
        return Convert.ToInt64(await cmd.ExecuteScalarAsync(ct)) > 0;
    }

    /// <summary>The stored events, oldest first, as (op, num) pairs.</summary>
    public async Task<List<(string Op, string? Num)>> EventsAsync(CancellationToken ct = default)
    {
        await using var c = await OpenAsync(ct);
        await using var cmd = Command(c, null, "SELECT op, num FROM stat_events ORDER BY id");
        await using var r = await cmd.ExecuteReaderAsync(ct);
        var list = new List<(string, string?)>();
        while (await r.ReadAsync(ct)) list.Add((r.GetString(0), r.IsDBNull(1) ? null : r.GetString(1)));
        return list;
    }

    public abstract ValueTask DisposeAsync();

    private static Task InsertEvent(DbConnection c, DbTransaction? tx, StatEvent e, CancellationToken ct) =>
        Exec(c, tx,
            "INSERT INTO stat_events (received_at, op, uid, sessions, token, num, idsite, action_name, cvar, cip, res, ua, lang) " +
            "VALUES (@t, @op, @uid, @sessions, @token, @num, @idsite, @action, @cvar, @cip, @res, @ua, @lang)", ct,
            ("@t", Now()), ("@op", e.Op), ("@uid", e.Uid), ("@sessions", e.Sessions), ("@token", e.Token),
            ("@num", e.Num), ("@idsite", e.IdSite), ("@action", e.ActionName), ("@cvar", e.Cvar), ("@cip", e.Cip),
            ("@res", e.Res), ("@ua", e.Ua), ("@lang", e.Lang));

    private static long Now() => DateTimeOffset.UtcNow.ToUnixTimeMilliseconds();

    private static async Task Exec(DbConnection c, DbTransaction? tx, string sql, CancellationToken ct,
        params (string Name, object? Value)[] parameters)
    {
        await using var cmd = Command(c, tx, sql, parameters);
        await cmd.ExecuteNonQueryAsync(ct);
    }

    private static DbCommand Command(DbConnection c, DbTransaction? tx, string sql, params (string Name, object? Value)[] parameters)
    {
        var cmd = c.CreateCommand();
        cmd.CommandText = sql;
        cmd.Transaction = tx;
        foreach (var (name, value) in parameters)
        {
            var p = cmd.CreateParameter();
            p.ParameterName = name;
            p.Value = value ?? DBNull.Value;
            cmd.Parameters.Add(p);
        }
        return cmd;
    }
}
