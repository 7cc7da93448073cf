using System.Data.Common;
using System.Threading.Channels;

namespace Plumpfin.Server.Storage;

/// <summary>One event for the statistics table, already checked.</summary>
internal sealed record StatEvent(
    string Op, string Uid, int Sessions, string Token, string? Num,
    int? IdSite, string? ActionName, string? Cvar, string? Cip, string? Res, string? Ua, string? Lang);

/// <summary>The tranche counts of the stored scores and the best score the chart shows (-1 when none is stored).</summary>
internal sealed record Histogram(int Best, long[] Counts);

/// <summary>One stored score post.</summary>
internal sealed record ScorePost(long Id, int Score, long PostedAt, string Client);

/// <summary>Which score posts a removal takes: every given condition must hold.</summary>
internal sealed record PostFilter(long? Id = null, string? Client = null, long? Since = null, long? Until = null)
{
    public bool IsEmpty => Id == null && Client == null && Since == null && Until == null;
}

internal enum PostOutcome { Stored, OverBudget }

internal enum ScoreEventOutcome { Stored, UnknownSession, OtherPlayer, Expired, AlreadyReported }

/// <summary>The database behind both scripts. Every score post is kept as a row, and beside it, in the same
/// transaction, a count tree: how many posts have each score (level 0), each run of 256 scores (level 1) and each
/// run of 65536 (level 2). How many posts lie below a score is then three short range sums, whatever the number
/// of posts or of distinct scores; the chart reads the upper levels whole (a row per 256 scores) and a short
/// range of scores per tranche edge.</summary>
internal abstract class Store : IAsyncDisposable
{
    public const int Tranches = 16;
    public const int LevelBits = 8;
    public const int Levels = 3;
    /// <summary>Posts written in one transaction at most; more waiting go in the next.</summary>
    private const int MaxBatch = 256;

    private readonly Channel<PendingPost> posts = Channel.CreateUnbounded<PendingPost>(new UnboundedChannelOptions { SingleReader = true });
    private readonly SemaphoreSlim writer = new(1, 1);
    private Task? batchWriter;
    private readonly object startLock = new();

    protected abstract IReadOnlyList<string> SchemaStatements { get; }

    /// <param name="writing">the connection will write: SQLite sets its durability then</param>
    protected abstract ValueTask<DbConnection> OpenAsync(CancellationToken ct, bool writing = false);

    /// <summary>Adds the client column to a table made before it existed.</summary>
    protected abstract Task AddClientColumnAsync(DbConnection c, CancellationToken ct);

    /// <summary>A reading transaction whose statements all see one snapshot, taking no write lock.</summary>
    protected abstract ValueTask<DbTransaction> BeginSnapshotAsync(DbConnection c, CancellationToken ct);

    public abstract string Describe();

    /// <summary>A command of several statements runs as one transaction (PostgreSQL's protocol makes it so).</summary>
    protected virtual bool OneCommandOneTransaction => false;

    /// <summary>Held while the schema is made, so that servers starting together on one database take turns.</summary>
    protected virtual Task<IAsyncDisposable?> LockSchemaAsync(DbConnection c, CancellationToken ct) => Task.FromResult<IAsyncDisposable?>(null);

    public async Task CreateSchemaAsync(CancellationToken ct = default)
    {
        await using var c = await OpenAsync(ct, writing: true);
        await using var turn = await LockSchemaAsync(c, ct);
        foreach (var sql in SchemaStatements)
            await Exec(c, null, sql, ct);
        await AddClientColumnAsync(c, ct);
        await Exec(c, null, "CREATE INDEX IF NOT EXISTS score_posts_client ON score_posts (client, posted_at)", ct);
        await Exec(c, null, "CREATE INDEX IF NOT EXISTS score_posts_time ON score_posts (posted_at)", ct);
        // a database from before the count tree: build it once from the posts
        await using var tx = await c.BeginTransactionAsync(ct);
        if (await Scalar(c, tx, "SELECT COUNT(*) FROM (SELECT 1 FROM score_tree LIMIT 1) AS t", ct) == 0
            && await Scalar(c, tx, "SELECT COUNT(*) FROM (SELECT 1 FROM score_posts LIMIT 1) AS t", ct) > 0)
        {
            for (int level = 0; level < Levels; level++)
                await Exec(c, tx,
                    $"INSERT INTO score_tree (level, key, n) SELECT {level}, score / {1 << (level * LevelBits)}, COUNT(*) " +
                    $"FROM score_posts GROUP BY score / {1 << (level * LevelBits)}", ct);
        }
        await tx.CommitAsync(ct);
    }

    public async Task<bool> PingAsync(CancellationToken ct = default)
    {
        await using var c = await OpenAsync(ct);
        return await Scalar(c, null, "SELECT 1", ct) == 1;
    }

    /// <summary>Stores a score post unless its client has used up its day's budget (0: no budget). Posts that
    /// arrive together share one transaction: one commit for many, which is what a busy minute needs.</summary>
    public async Task<PostOutcome> PostScoreAsync(int score, string client, int dailyBudget, CancellationToken ct = default)
    {
        var pending = new PendingPost(score, client, dailyBudget);
        EnsureBatchWriter();
        if (!posts.Writer.TryWrite(pending)) throw new ObjectDisposedException(nameof(Store));
        // the write goes on when the asker leaves: it is cheaper than undoing part of a batch
        return await pending.Done.Task.WaitAsync(ct);
    }

    private void EnsureBatchWriter()
    {
        if (batchWriter != null) return;
        lock (startLock) batchWriter ??= Task.Run(WriteBatchesAsync);
    }

    private async Task WriteBatchesAsync()
    {
        var batch = new List<PendingPost>(MaxBatch);
        while (await posts.Reader.WaitToReadAsync())
        {
            batch.Clear();
            while (batch.Count < MaxBatch && posts.Reader.TryRead(out var p)) batch.Add(p);
            try
            {
                var outcomes = await WriteBatchAsync(batch);
                for (int i = 0; i < batch.Count; i++) batch[i].Done.TrySetResult(outcomes[i]);
            }
            catch (Exception e)
            {
                foreach (var p in batch) p.Done.TrySetException(e);
            }
        }
    }

    private async Task<PostOutcome[]> WriteBatchAsync(List<PendingPost> batch)
    {
        var outcomes = new PostOutcome[batch.Count];
        long now = Now();
        await writer.WaitAsync();
        try
        {
            await using var c = await OpenAsync(CancellationToken.None, writing: true);
            // where one command is one transaction, the batch goes in one round trip without a commit of its own
            await using var tx = OneCommandOneTransaction ? null : await c.BeginTransactionAsync();
            var used = await PostsTodayAsync(c, tx, batch, now);
            var accepted = new List<PendingPost>(batch.Count);
            for (int i = 0; i < batch.Count; i++)
            {
                var p = batch[i];
                if (p.DailyBudget > 0)
                {
                    long n = used.GetValueOrDefault(p.Client);
                    if (n >= p.DailyBudget)
                    {
                        outcomes[i] = PostOutcome.OverBudget;
                        continue;
                    }
                    used[p.Client] = n + 1;
                }
                accepted.Add(p);
            }
            if (accepted.Count > 0)
            {
                // one statement for the batch: on PostgreSQL each statement is a round trip
                var sql = new System.Text.StringBuilder("INSERT INTO score_posts (score, posted_at, client) VALUES ");
                var parameters = new List<(string, object?)> { ("@t", now) };
                var deltas = new Dictionary<int, long>();
                for (int i = 0; i < accepted.Count; i++)
                {
                    sql.Append(i == 0 ? "" : ", ").Append($"(@s{i}, @t, @c{i})");
                    parameters.Add(("@s" + i, accepted[i].Score));
                    parameters.Add(("@c" + i, accepted[i].Client));
                    deltas[accepted[i].Score] = deltas.GetValueOrDefault(accepted[i].Score) + 1;
                }
                await AddToTreeAsync(c, tx, deltas, CancellationToken.None, (sql.ToString(), parameters));
            }
            if (tx != null) await tx.CommitAsync();
        }
        finally
        {
            writer.Release();
        }
        return outcomes;
    }

    /// <summary>The score posts stored since the start of this UTC day from each client in the batch that has a budget.</summary>
    private static async Task<Dictionary<string, long>> PostsTodayAsync(DbConnection c, DbTransaction? tx, List<PendingPost> batch, long now)
    {
        var used = new Dictionary<string, long>(StringComparer.Ordinal);
        var parameters = new List<(string, object?)> { ("@t", now - now % 86_400_000) };
        var names = new List<string>();
        foreach (var p in batch)
        {
            if (p.DailyBudget <= 0 || !used.TryAdd(p.Client, 0)) continue;
            names.Add("@c" + names.Count);
            parameters.Add((names[^1], p.Client));
        }
        if (names.Count == 0) return used;
        await using var cmd = Command(c, tx, "SELECT client, COUNT(*) FROM score_posts WHERE posted_at >= @t AND client IN (" +
            string.Join(", ", names) + ") GROUP BY client", parameters.ToArray());
        await using var r = await cmd.ExecuteReaderAsync();
        while (await r.ReadAsync()) used[r.GetString(0)] = r.GetInt64(1);
        return used;
    }

    /// <summary>Adds per-score count changes to every level of the tree; counts that reach 0 go.</summary>
    /// <remarks>Rows are written in key order, level by level, so that two servers' batches on one PostgreSQL
    /// database wait for each other instead of deadlocking.</remarks>
    /// <param name="before">a statement to run first</param>
    private static async Task AddToTreeAsync(DbConnection c, DbTransaction? tx, Dictionary<int, long> perScore, CancellationToken ct,
        (string Sql, List<(string, object?)> Parameters)? before = null)
    {
        const int RowsPerStatement = 500;
        var rows = new List<(int Level, int Key, long N)>();
        var level = new SortedDictionary<int, long>(perScore);
        for (int l = 0; l < Levels; l++)
        {
            var up = new SortedDictionary<int, long>();
            foreach (var (key, n) in level)
            {
                if (n == 0) continue;
                rows.Add((l, key, n));
                int parent = key >> LevelBits;
                up[parent] = up.GetValueOrDefault(parent) + n;
            }
            level = up;
        }
        bool removed = false;
        var statements = new List<(string Sql, List<(string, object?)> Parameters)>();
        if (before is { } b) statements.Add(b);
        for (int start = 0; start < rows.Count; start += RowsPerStatement)
        {
            var sql = new System.Text.StringBuilder("INSERT INTO score_tree (level, key, n) VALUES ");
            var parameters = new List<(string, object?)>();
            for (int i = start; i < Math.Min(rows.Count, start + RowsPerStatement); i++)
            {
                var (l, key, n) = rows[i];
                removed |= n < 0;
                sql.Append(i == start ? "" : ", ").Append($"({l}, @k{i}, @n{i})");
                parameters.Add(("@k" + i, key));
                parameters.Add(("@n" + i, n));
            }
            sql.Append(" ON CONFLICT (level, key) DO UPDATE SET n = score_tree.n + excluded.n");
            statements.Add((sql.ToString(), parameters));
        }
        if (removed) statements.Add(("DELETE FROM score_tree WHERE n <= 0", []));
        if (tx == null)
        {
            // no transaction: the statements must go as one command, which the database runs as one
            await Exec(c, null, string.Join("; ", statements.Select(st => st.Sql)), ct, statements.SelectMany(st => st.Parameters).ToArray());
            return;
        }
        foreach (var (sql, parameters) in statements) await Exec(c, tx, sql, ct, parameters.ToArray());
    }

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

    public async Task<long> ScorePostCountAsync(CancellationToken ct = default)
    {
        await using var c = await OpenAsync(ct);
        return await Scalar(c, null, "SELECT COUNT(*) FROM score_posts", ct);
    }

    /// <summary>Every stored score, in no order (for checks against a count by hand).</summary>
    public async Task<List<int>> ScoresAsync(CancellationToken ct = default)
    {
        await using var c = await OpenAsync(ct);
        await using var cmd = Command(c, null, "SELECT score FROM score_posts");
        await using var r = await cmd.ExecuteReaderAsync(ct);
        var list = new List<int>();
        while (await r.ReadAsync(ct)) list.Add(r.GetInt32(0));
        return list;
    }

    /// <summary>The count tree's level-0 counts per score, as stored (for checking that it matches the posts).</summary>
    public async Task<SortedDictionary<int, long>> CountsAsync(int level = 0, CancellationToken ct = default)
    {
        await using var c = await OpenAsync(ct);
        await using var cmd = Command(c, null, "SELECT key, n FROM score_tree WHERE level = @l", ("@l", level));
        await using var r = await cmd.ExecuteReaderAsync(ct);
        var counts = new SortedDictionary<int, long>();
        while (await r.ReadAsync(ct)) counts[r.GetInt32(0)] = r.GetInt64(1);
        return counts;
    }

    /// <summary>Forgets the count tree (as a database from before it); the next start builds it again.</summary>
    internal async Task ClearCountsAsync(CancellationToken ct = default)
    {
        await using var c = await OpenAsync(ct, writing: true);
        await Exec(c, null, "DELETE FROM score_tree", ct);
    }

    /// <summary>The highest posts, best first; ties oldest first.</summary>
    public async Task<List<ScorePost>> TopAsync(int n, CancellationToken ct = default)
    {
        await using var c = await OpenAsync(ct);
        await using var cmd = Command(c, null,
            "SELECT id, score, posted_at, client FROM score_posts ORDER BY score DESC, id LIMIT @n", ("@n", n));
        return await ReadPosts(cmd, ct);
    }

    /// <summary>Writes every post as a CSV line, oldest first.</summary>
    public async Task<long> ExportAsync(TextWriter output, CancellationToken ct = default)
    {
        await using var c = await OpenAsync(ct);
        await using var cmd = Command(c, null, "SELECT id, score, posted_at, client FROM score_posts ORDER BY id");
        await using var r = await cmd.ExecuteReaderAsync(ct);
        await output.WriteLineAsync("id,score,posted_at,client");
        long rows = 0;
        while (await r.ReadAsync(ct))
        {
            var p = ReadPost(r);
            await output.WriteLineAsync(FormattableString.Invariant(
                $"{p.Id},{p.Score},{DateTimeOffset.FromUnixTimeMilliseconds(p.PostedAt):yyyy-MM-ddTHH:mm:ss.fffZ},{p.Client}"));
            rows++;
        }
        return rows;
    }

    /// <summary>Deletes the posts the filter takes and their counts, in one transaction, and keeps a copy of each
    /// in the removal log table; answers what was removed.</summary>
    public async Task<List<ScorePost>> RemoveAsync(PostFilter filter, CancellationToken ct = default)
    {
        if (filter.IsEmpty) throw new ArgumentException("a removal needs at least one condition");
        var conditions = new List<string>();
        var parameters = new List<(string, object?)>();
        if (filter.Id is { } id) { conditions.Add("id = @id"); parameters.Add(("@id", id)); }
        if (filter.Client is { } client) { conditions.Add("client = @client"); parameters.Add(("@client", client)); }
        if (filter.Since is { } since) { conditions.Add("posted_at >= @since"); parameters.Add(("@since", since)); }
        if (filter.Until is { } until) { conditions.Add("posted_at < @until"); parameters.Add(("@until", until)); }
        string where = " WHERE " + string.Join(" AND ", conditions);

        await writer.WaitAsync(ct);
        try
        {
            await using var c = await OpenAsync(ct, writing: true);
            await using var tx = await c.BeginTransactionAsync(ct);
            List<ScorePost> removed;
            await using (var select = Command(c, tx, "SELECT id, score, posted_at, client FROM score_posts" + where + " ORDER BY id", parameters.ToArray()))
                removed = await ReadPosts(select, ct);
            await Exec(c, tx, "INSERT INTO score_removals (post_id, score, posted_at, client, removed_at) " +
                "SELECT id, score, posted_at, client, @now FROM score_posts" + where, ct, [.. parameters, ("@now", Now())]);
            await Exec(c, tx, "DELETE FROM score_posts" + where, ct, parameters.ToArray());
            var deltas = new Dictionary<int, long>();
            foreach (var p in removed) deltas[p.Score] = deltas.GetValueOrDefault(p.Score) - 1;
            await AddToTreeAsync(c, tx, deltas, ct);
            await tx.CommitAsync(ct);
            return removed;
        }
        finally
        {
            writer.Release();
        }
    }

    private static async Task<List<ScorePost>> ReadPosts(DbCommand cmd, CancellationToken ct)
    {
        await using var r = await cmd.ExecuteReaderAsync(ct);
        var list = new List<ScorePost>();
        while (await r.ReadAsync(ct)) list.Add(ReadPost(r));
        return list;
    }

    private static ScorePost ReadPost(DbDataReader r) => new(r.GetInt64(0), r.GetInt32(1), r.GetInt64(2), r.GetString(3));

    /// <summary>Stores many scores in one transaction (for filling a database in the load test).</summary>
    public async Task AddScoresInBulkAsync(IReadOnlyList<int> scores, string client = "", CancellationToken ct = default)
    {
        await writer.WaitAsync(ct);
        try
        {
            await using var c = await OpenAsync(ct, writing: true);
            await using var tx = await c.BeginTransactionAsync(ct);
            await InsertPostsAsync(c, tx, scores, client, Now(), ct);
            var deltas = new Dictionary<int, long>();
            foreach (int s in scores) deltas[s] = deltas.GetValueOrDefault(s) + 1;
            await AddToTreeAsync(c, tx, deltas, ct);
            await tx.CommitAsync(ct);
        }
        finally
        {
            writer.Release();
        }
    }

    protected virtual async Task InsertPostsAsync(DbConnection c, DbTransaction tx, IReadOnlyList<int> scores, string client, long now, CancellationToken ct)
    {
        await using var insert = Command(c, tx, "INSERT INTO score_posts (score, posted_at, client) VALUES (@s, @t, @c)",
            ("@s", 0), ("@t", now), ("@c", client));
        await insert.PrepareAsync(ct);
        foreach (int s in scores)
        {
            insert.Parameters[0].Value = s;
            await insert.ExecuteNonQueryAsync(ct);
        }
    }

    /// <summary>Stores a "start" event and the session token it hands out.</summary>
    public async Task StartSessionAsync(StatEvent e, string token, CancellationToken ct = default)
    {
        await WriteAsync(async (c, tx) =>
        {
            await Exec(c, tx, "INSERT INTO stat_sessions (token, uid, started_at) VALUES (@k, @u, @t)", ct,
                ("@k", token), ("@u", e.Uid), ("@t", Now()));
            await InsertEvent(c, tx, e, ct);
        }, ct);
    }

    /// <summary>Stores a "playerId" event and the player id it hands out.</summary>
    public async Task NewPlayerAsync(StatEvent e, string playerId, CancellationToken ct = default)
    {
        await WriteAsync(async (c, tx) =>
        {
            await Exec(c, tx, "INSERT INTO stat_players (id, created_at) VALUES (@p, @t)", ct, ("@p", playerId), ("@t", Now()));
            await InsertEvent(c, tx, e, ct);
        }, ct);
    }

    public Task AddEventAsync(StatEvent e, CancellationToken ct = default) =>
        WriteAsync((c, tx) => InsertEvent(c, tx, e, ct), ct);

    /// <summary>Stores a "score" event if its token was handed out to this player (or, before the player had an id,
    /// to nobody yet) no longer than
    /// <paramref name="lifetimeMs"/> ago and no score was stored yet for this token and run.</summary>
    public async Task<ScoreEventOutcome> AddScoreEventAsync(StatEvent e, long lifetimeMs, CancellationToken ct = default)
    {
        var outcome = ScoreEventOutcome.Stored;
        await WriteAsync(async (c, tx) =>
        {
            string uid;
            await using (var cmd = Command(c, tx, "SELECT uid, started_at FROM stat_sessions WHERE token = @k", ("@k", e.Token)))
            {
                await using var r = await cmd.ExecuteReaderAsync(ct);
                if (!await r.ReadAsync(ct)) { outcome = ScoreEventOutcome.UnknownSession; return; }
                if (Now() - r.GetInt64(1) > lifetimeMs) { outcome = ScoreEventOutcome.Expired; return; }
                uid = r.GetString(0);
            }
            if (uid != e.Uid)
            {
                // a first launch starts its session before it has a player id: the session becomes that of the
                // first id it is used with, if this server handed it out
                bool claim = uid.Length == 0
                    && await Scalar(c, tx, "SELECT COUNT(*) FROM stat_players WHERE id = @p", ct, ("@p", e.Uid)) > 0;
                if (!claim) { outcome = ScoreEventOutcome.OtherPlayer; return; }
                await Exec(c, tx, "UPDATE stat_sessions SET uid = @u WHERE token = @k", ct, ("@u", e.Uid), ("@k", e.Token));
            }
            if (await Scalar(c, tx, "SELECT COUNT(*) FROM stat_scores WHERE token = @k AND game = @g", ct, ("@k", e.Token), ("@g", e.Sessions)) > 0)
            {
                outcome = ScoreEventOutcome.AlreadyReported;
                return;
            }
            await Exec(c, tx, "INSERT INTO stat_scores (token, game) VALUES (@k, @g)", ct, ("@k", e.Token), ("@g", e.Sessions));
            await InsertEvent(c, tx, e, ct);
        }, ct);
        return outcome;
    }

    /// <summary>One writing transaction; on SQLite one at a time, which is cheaper than its busy retries.</summary>
    private async Task WriteAsync(Func<DbConnection, DbTransaction, Task> work, CancellationToken ct)
    {
        await writer.WaitAsync(ct);
        try
        {
            await using var c = await OpenAsync(ct, writing: true);
            await using var tx = await c.BeginTransactionAsync(ct);
            await work(c, tx);
            await tx.CommitAsync(ct);
        }
        finally
        {
            writer.Release();
        }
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

    /// <summary>One stored event's text fields, newest first, for checking they are kept as sent.</summary>
    public async Task<(string? Ua, string? Cvar)> LastClientFactsAsync(CancellationToken ct = default)
    {
        await using var c = await OpenAsync(ct);
        await using var cmd = Command(c, null, "SELECT ua, cvar FROM stat_events ORDER BY id DESC LIMIT 1");
        await using var r = await cmd.ExecuteReaderAsync(ct);
        if (!await r.ReadAsync(ct)) return (null, null);
        return (r.IsDBNull(0) ? null : r.GetString(0), r.IsDBNull(1) ? null : r.GetString(1));
    }

    /// <summary>Stops taking posts and lets the last batch finish.</summary>
    public virtual async ValueTask DisposeAsync()
    {
        posts.Writer.TryComplete();
        if (batchWriter != null) await batchWriter;
    }

    private static Task InsertEvent(DbConnection c, DbTransaction? tx, StatEvent e, CancellationToken ct) =>
        Exec(c, tx,
            "INSERT INTO stat_events (received_at, op, uid, sessions, token, num, idsite, action_name, cvar, cip, res, ua, lang) " +
            "VALUES (@t, @op, @uid, @sessions, @token, @num, @idsite, @action, @cvar, @cip, @res, @ua, @lang)", ct,
            ("@t", Now()), ("@op", e.Op), ("@uid", e.Uid), ("@sessions", e.Sessions), ("@token", e.Token),
            ("@num", e.Num), ("@idsite", e.IdSite), ("@action", e.ActionName), ("@cvar", e.Cvar), ("@cip", e.Cip),
            ("@res", e.Res), ("@ua", e.Ua), ("@lang", e.Lang));

    protected static long Now() => DateTimeOffset.UtcNow.ToUnixTimeMilliseconds();

    protected static async Task Exec(DbConnection c, DbTransaction? tx, string sql, CancellationToken ct,
        params (string Name, object? Value)[] parameters)
    {
        await using var cmd = Command(c, tx, sql, parameters);
        await cmd.ExecuteNonQueryAsync(ct);
    }

    private static async Task<long> Scalar(DbConnection c, DbTransaction? tx, string sql, CancellationToken ct,
        params (string Name, object? Value)[] parameters)
    {
        await using var cmd = Command(c, tx, sql, parameters);
        return Convert.ToInt64(await cmd.ExecuteScalarAsync(ct));
    }

    protected static DbCommand Command(DbConnection c, DbTransaction? tx, string sql, params (string Name, object? Value)[] parameters)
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

    private sealed class PendingPost(int score, string client, int dailyBudget)
    {
        public readonly int Score = score;
        public readonly string Client = client;
        public readonly int DailyBudget = dailyBudget;
        public readonly TaskCompletionSource<PostOutcome> Done = new(TaskCreationOptions.RunContinuationsAsynchronously);
    }
}
