using System.Data.Common;
using System.Threading.Channels;

namespace Plumpfin.Server.Storage;

/// <summary>The store, its part that takes score posts: batched writes, daily budgets and the count tree kept in step.</summary>
internal abstract partial class Store
{
    /// <summary>Stores a score post unless its client has used up its day's budget (0: no budget), and answers
    /// its share among everything stored by then. Posts that arrive together share one transaction: one commit
    /// for many, which is what a busy minute needs. A small batch's shares are read in it, after its writes, so
    /// such a post costs no second trip to the database; a big batch's are read by each asker after the commit,
    /// side by side, rather than one after another while the writer waits.</summary>
    public async Task<PostResult> PostScoreAsync(int score, string client, int dailyBudget, CancellationToken ct = default)
    {
        var pending = new PendingPost(score, client, dailyBudget);
        EnsureBatchWriter();
        if (!posts.Writer.TryWrite(pending)) throw new ObjectDisposedException(nameof(Store));
        // the write goes on when the asker leaves: it is cheaper than undoing part of a batch
        var result = await pending.Done.Task.WaitAsync(ct);
        if (result.Outcome == PostOutcome.Stored && double.IsNaN(result.Share)) result = result with { Share = await ShareAsync(score, ct) };
        return result;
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

    private async Task<PostResult[]> WriteBatchAsync(List<PendingPost> batch)
    {
        var outcomes = new PostResult[batch.Count];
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
                        outcomes[i] = new PostResult(PostOutcome.OverBudget, 0);
                        continue;
                    }
                    used[p.Client] = n + 1;
                }
                accepted.Add(p);
                outcomes[i] = new PostResult(PostOutcome.Stored, 0);
            }
            if (accepted.Count > 0)
            {
                // one statement for the batch: on PostgreSQL each statement is a round trip
                var sql = new System.Text.StringBuilder("INSERT INTO score_posts (score, posted_at, client) VALUES ");
                var parameters = new List<(string, object?)> { ("@t", now) };
                var deltas = new Dictionary<int, long>();
                for (int i = 0; i < accepted.Count; i++)
                {
                    // named apart from the tree's and the shares' parameters: on PostgreSQL they all go in one command
                    sql.Append(i == 0 ? "" : ", ").Append($"(@score{i}, @t, @client{i})");
                    parameters.Add(("@score" + i, accepted[i].Score));
                    parameters.Add(("@client" + i, accepted[i].Client));
                    deltas[accepted[i].Score] = deltas.GetValueOrDefault(accepted[i].Score) + 1;
                }
                // a small batch reads the shares of its scores after its writes: posts below each over all posts
                var scores = deltas.Count <= SharesInBatch ? new List<int>(deltas.Keys) : null;
                var row = await AddToTreeAsync(c, tx, deltas, CancellationToken.None, (sql.ToString(), parameters),
                    scores == null ? null : SharesQuery(scores));
                for (int i = 0; i < batch.Count; i++)
                {
                    if (outcomes[i].Outcome != PostOutcome.Stored) continue;
                    long total = scores == null ? 0 : row[scores.Count];
                    double share = scores == null ? double.NaN : total == 0 ? 0 : (double)row[scores.IndexOf(batch[i].Score)] / total;
                    outcomes[i] = outcomes[i] with { Share = share };
                }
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
    /// <param name="after">a query of one row to run last, in the same transaction: its values are returned</param>
    private static async Task<long[]> AddToTreeAsync(DbConnection c, DbTransaction? tx, Dictionary<int, long> perScore, CancellationToken ct,
        (string Sql, List<(string, object?)> Parameters)? before = null, (string Sql, List<(string, object?)> Parameters)? after = null)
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
            // no transaction: the statements must go as one command, which the database runs as one (the
            // query last, its row the only one the command returns)
            if (after is { } q) statements.Add(q);
            await using var cmd = Command(c, null, string.Join("; ", statements.Select(st => st.Sql)), statements.SelectMany(st => st.Parameters).ToArray());
            if (after == null)
            {
                await cmd.ExecuteNonQueryAsync(ct);
                return [];
            }
            return await ReadRowAsync(cmd, ct);
        }
        foreach (var (sql, parameters) in statements) await Exec(c, tx, sql, ct, parameters.ToArray());
        if (after is not { } query) return [];
        await using var select = Command(c, tx, query.Sql, query.Parameters.ToArray());
        return await ReadRowAsync(select, ct);
    }

    private static async Task<long[]> ReadRowAsync(DbCommand cmd, CancellationToken ct)
    {
        await using var r = await cmd.ExecuteReaderAsync(ct);
        if (!await r.ReadAsync(ct)) throw new InvalidOperationException("the query returned no row");
        var row = new long[r.FieldCount];
        for (int i = 0; i < row.Length; i++) row[i] = r.GetInt64(i);
        return row;
    }
}
