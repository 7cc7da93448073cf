using System.Data.Common;
using System.Threading.Channels;

namespace Plumpfin.Server.Storage;

/// <summary>The store, its part that answers the game: a score's share and the chart, from the count tree.</summary>
internal abstract partial class Store
{
    /// <summary>The share of all stored posts that are lower than <paramref name="score"/>.</summary>
    public async Task<double> ShareAsync(int score, CancellationToken ct = default)
    {
        await using var c = await OpenAsync(ct);
        await using var cmd = Command(c, null, "SELECT " + Below("@x", 0) + ", " + "(SELECT CAST(COALESCE(SUM(n), 0) AS BIGINT) FROM score_tree WHERE level = 2)",
            BelowParameters("@x", 0, score));
        await using var r = await cmd.ExecuteReaderAsync(ct);
        await r.ReadAsync(ct);
        long below = r.GetInt64(0), total = r.GetInt64(1);
        return total == 0 ? 0 : (double)below / total;
    }

    /// <summary>The posts below x: the whole runs of 65536 below it, the runs of 256 below it within its own run
    /// of 65536, and the scores below it within its own run of 256.</summary>
    private static string Below(string x, int i) =>
        $"(SELECT CAST(COALESCE(SUM(n), 0) AS BIGINT) FROM score_tree WHERE level = 2 AND key < @a{i}) + " +
        $"(SELECT CAST(COALESCE(SUM(n), 0) AS BIGINT) FROM score_tree WHERE level = 1 AND key >= @b{i} AND key < @c{i}) + " +
        $"(SELECT CAST(COALESCE(SUM(n), 0) AS BIGINT) FROM score_tree WHERE level = 0 AND key >= @d{i} AND key < {x})";

    private static (string, object?)[] BelowParameters(string x, int i, int value)
    {
        int a = value >> (2 * LevelBits), c = value >> LevelBits;
        return [(x, value), ("@a" + i, a), ("@b" + i, a << LevelBits), ("@c" + i, c), ("@d" + i, c << LevelBits)];
    }

    /// <summary>The chart: tranches of equal width from 0 up to the best score it shows, which is the highest
    /// score once the top (1 - <paramref name="quantile"/>) of the posts are set aside; those are counted in the top
    /// tranche. So one wild score cannot squeeze every real one into the first bar, while a best that enough
    /// players reach is shown as it is.</summary>
    public async Task<Histogram> HistogramAsync(double quantile, CancellationToken ct = default)
    {
        await using var c = await OpenAsync(ct);
        if (ChartInOneStatement) return await ChartStatementAsync(c, quantile, ct);
        await using var tx = await BeginSnapshotAsync(c, ct);
        var counts = new long[Tranches];
        // the upper levels are small (a key per 256 scores): read them whole
        var runs = new List<(int Key, long N)>();
        var top = new List<(int Key, long N)>();
        await using (var cmd = Command(c, tx, "SELECT level, key, n FROM score_tree WHERE level >= 1 ORDER BY level, key DESC"))
        {
            await using var r = await cmd.ExecuteReaderAsync(ct);
            while (await r.ReadAsync(ct)) (r.GetInt32(0) == 1 ? runs : top).Add((r.GetInt32(1), r.GetInt64(2)));
        }
        long total = 0;
        foreach (var (_, n) in top) total += n;
        if (total == 0) return new Histogram(-1, counts);

        // walk down from the top: at each level, the key under which the highest post beyond the set-aside ones lies
        long aside = (long)Math.Floor(total * (1 - quantile));
        long above = 0;
        int key = Descend(top, aside, ref above);
        key = Descend(runs.FindAll(r => r.Key >> LevelBits == key), aside, ref above);
        var scores = new List<(int Key, long N)>();
        await using (var cmd = Command(c, tx, "SELECT key, n FROM score_tree WHERE level = 0 AND key >= @lo AND key < @hi ORDER BY key DESC",
            ("@lo", key << LevelBits), ("@hi", (key + 1) << LevelBits)))
        {
            await using var r = await cmd.ExecuteReaderAsync(ct);
            while (await r.ReadAsync(ct)) scores.Add((r.GetInt32(0), r.GetInt64(1)));
        }
        int best = Descend(scores, aside, ref above);

        // tranche k holds the scores s with floor(16 s / (best + 1)) = k; below each edge lie the whole runs of 256
        // below it, counted from what was read, and the scores below it within its own run, read in one statement
        var edges = new int[Tranches - 1];
        var parameters = new List<(string, object?)>();
        var sql = new System.Text.StringBuilder("SELECT ");
        for (int k = 0; k < edges.Length; k++)
        {
            int e = edges[k] = (int)(((long)(k + 1) * (best + 1) + Tranches - 1) / Tranches);
            if (k > 0) sql.Append(", ");
            sql.Append($"(SELECT CAST(COALESCE(SUM(n), 0) AS BIGINT) FROM score_tree WHERE level = 0 AND key >= @lo{k} AND key < @x{k})");
            parameters.Add(("@lo" + k, e >> LevelBits << LevelBits));
            parameters.Add(("@x" + k, e));
        }
        await using (var cmd = Command(c, tx, sql.ToString(), parameters.ToArray()))
        {
            await using var r = await cmd.ExecuteReaderAsync(ct);
            await r.ReadAsync(ct);
            long previous = 0;
            for (int k = 0; k < edges.Length; k++)
            {
                long below = r.GetInt64(k);
                foreach (var (run, n) in runs)
                    if (run < edges[k] >> LevelBits) below += n;
                counts[k] = below - previous;
                previous = below;
            }
            counts[Tranches - 1] = total - previous;
        }
        await tx.CommitAsync(ct);
        return new Histogram(best, counts);
    }

    /// <summary>The chart in one statement: where each statement is a round trip (PostgreSQL), one round trip and
    /// one snapshot are cheaper than the walk above, though its window sums cost more than reading the rows.</summary>
    protected virtual bool ChartInOneStatement => false;

    private static async Task<Histogram> ChartStatementAsync(DbConnection c, double quantile, CancellationToken ct)
    {
        await using var cmd = Command(c, null, ChartSql, ("@f", 1 - quantile));
        await using var r = await cmd.ExecuteReaderAsync(ct);
        var counts = new long[Tranches];
        long previous = 0, total = 0;
        int best = -1;
        for (int k = 0; await r.ReadAsync(ct); k++)
        {
            total = r.GetInt64(2);
            if (total == 0) return new Histogram(-1, counts);
            best = r.GetInt32(1);
            long below = r.GetInt64(0);
            counts[k] = below - previous;
            previous = below;
        }
        counts[Tranches - 1] = total - previous;
        return new Histogram(best, counts);
    }

    /// <summary>The same walk as <see cref="HistogramAsync"/> in SQL: the run of 256 where the posts set aside (a
    /// share @f of all) end, counting down from the top; the best shown within it; then the posts below each of
    /// the fifteen inner tranche edges.</summary>
    private static readonly string ChartSql =
        "WITH RECURSIVE " +
        "total(t) AS (SELECT CAST(COALESCE(SUM(n), 0) AS BIGINT) FROM score_tree WHERE level = 2), " +
        "runs AS (SELECT key, n, SUM(n) OVER (ORDER BY key DESC) AS upto FROM score_tree WHERE level = 1), " +
        "top_run AS (SELECT key, upto - n AS above FROM runs, total WHERE upto > t * @f ORDER BY key DESC LIMIT 1), " +
        "top_scores AS (SELECT s.key, top_run.above + SUM(s.n) OVER (ORDER BY s.key DESC) AS upto FROM score_tree s, top_run " +
        $"WHERE s.level = 0 AND s.key >= top_run.key * {1 << LevelBits} AND s.key < (top_run.key + 1) * {1 << LevelBits}), " +
        "best(b) AS (SELECT MAX(top_scores.key) FROM top_scores, total WHERE top_scores.upto > total.t * @f), " +
        $"tranche(i) AS (SELECT 1 UNION ALL SELECT i + 1 FROM tranche WHERE i < {Tranches - 1}), " +
        $"edge(i, e, b, t) AS (SELECT i, (i * (b + 1) + {Tranches - 1}) / {Tranches}, b, t FROM tranche, best, total) " +
        "SELECT " +
        $"(SELECT CAST(COALESCE(SUM(x.n), 0) AS BIGINT) FROM score_tree x WHERE x.level = 2 AND x.key < (edge.e >> {2 * LevelBits})) + " +
        $"(SELECT CAST(COALESCE(SUM(x.n), 0) AS BIGINT) FROM score_tree x WHERE x.level = 1 AND x.key >= ((edge.e >> {2 * LevelBits}) << {LevelBits}) AND x.key < (edge.e >> {LevelBits})) + " +
        $"(SELECT CAST(COALESCE(SUM(x.n), 0) AS BIGINT) FROM score_tree x WHERE x.level = 0 AND x.key >= ((edge.e >> {LevelBits}) << {LevelBits}) AND x.key < edge.e), " +
        "edge.b, edge.t FROM edge ORDER BY i";

    /// <summary>The first key, highest first, at which the posts counted so far pass <paramref name="aside"/>.</summary>
    private static int Descend(List<(int Key, long N)> rows, long aside, ref long above)
    {
        foreach (var (key, n) in rows)
        {
            if (above + n > aside) return key;
            above += n;
        }
        return rows.Count > 0 ? rows[^1].Key : 0; // only when the levels disagree
    }
}
