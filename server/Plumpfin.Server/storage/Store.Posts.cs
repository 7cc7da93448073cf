using System.Data.Common;
using System.Threading.Channels;

namespace Plumpfin.Server.Storage;

/// <summary>The store, its part that takes score posts: batched writes, daily budgets and the count tree kept in step.</summary>
internal abstract partial class Store
{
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
}
