/*
 * Reads, exports, removes and bulk-loads score posts, and reads or clears the count tree kept
 * beside them. The reading methods each open a connection of their own and run one SELECT outside
 * the writer semaphore. Removal and bulk loading take that semaphore, which the other parts of the
 * store also use for their writes, and change posts and tree in one transaction. Both collect a
 * count change per score and hand it to AddToTreeAsync, which carries it to the upper levels.
 */
using System.Data.Common;
using System.Threading.Channels;

namespace Plumpfin.Server.Storage;

/// <summary>The store, its part for moderation and checks: counts, the top posts, export, removal and bulk loading.</summary>
internal abstract partial class Store
{
    /// <summary>
    /// Counts the rows themselves, not the tree, so the result can be held against a sum over
    /// CountsAsync.
    /// </summary>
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
        // A key is the score shifted right by 8 bits per level: at level 1, key 3 counts the
        // scores 768 to 1023.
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
        // CreateSchemaAsync rebuilds only when the tree has no row at all, so every level has to
        // go.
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
        // ReadPost reads by position, so the columns must stay in this order, here and in the
        // other selects that feed it.
        await using var cmd = Command(c, null, "SELECT id, score, posted_at, client FROM score_posts ORDER BY id");
        await using var r = await cmd.ExecuteReaderAsync(ct);
        await output.WriteLineAsync("id,score,posted_at,client");
        long rows = 0;
        while (await r.ReadAsync(ct))
        {
            var p = ReadPost(r);
            // The invariant culture keeps numbers and dates the same on every machine; a PostedAt
            // of 1500 gives 1970-01-01T00:00:01.500Z.
            await output.WriteLineAsync(FormattableString.Invariant(
                $"{p.Id},{p.Score},{DateTimeOffset.FromUnixTimeMilliseconds(p.PostedAt):yyyy-MM-ddTHH:mm:ss.fffZ},{p.Client}"));
            rows++;
        }
        // The header line is not counted.
        return rows;
    }

    /// <summary>Deletes the posts the filter takes and their counts, in one transaction, and keeps a copy of each
    /// in the removal log table; answers what was removed.</summary>
    public async Task<List<ScorePost>> RemoveAsync(PostFilter filter, CancellationToken ct = default)
    {
        // Without a condition the WHERE clause below would have nothing after it; this stops
        // before the semaphore is taken.
        if (filter.IsEmpty) throw new ArgumentException("a removal needs at least one condition");
        var conditions = new List<string>();
        var parameters = new List<(string, object?)>();
        if (filter.Id is { } id) { conditions.Add("id = @id"); parameters.Add(("@id", id)); }
        if (filter.Client is { } client) { conditions.Add("client = @client"); parameters.Add(("@client", client)); }
        if (filter.Since is { } since) { conditions.Add("posted_at >= @since"); parameters.Add(("@since", since)); }
        // Since is inclusive and Until exclusive: 1000 and 2000 take 1000 to 1999, so adjoining
        // ranges never share a post.
        if (filter.Until is { } until) { conditions.Add("posted_at < @until"); parameters.Add(("@until", until)); }
        string where = " WHERE " + string.Join(" AND ", conditions);

        // Waits outside the try, because a cancelled wait holds no slot and the finally must not
        // release one.
        await writer.WaitAsync(ct);
        try
        {
            await using var c = await OpenAsync(ct, writing: true);
            await using var tx = await c.BeginTransactionAsync(ct);
            List<ScorePost> removed;
            // The posts are read before they are deleted: they are the answer and the source of
            // the count changes. The inner block closes the command before the next one uses the
            // connection.
            await using (var select = Command(c, tx, "SELECT id, score, posted_at, client FROM score_posts" + where + " ORDER BY id", parameters.ToArray()))
                removed = await ReadPosts(select, ct);
            // The copy must come before the delete, since it selects the same rows again.
            await Exec(c, tx, "INSERT INTO score_removals (post_id, score, posted_at, client, removed_at) " +
                "SELECT id, score, posted_at, client, @now FROM score_posts" + where, ct, [.. parameters, ("@now", Now())]);
            await Exec(c, tx, "DELETE FROM score_posts" + where, ct, parameters.ToArray());
            var deltas = new Dictionary<int, long>();
            // Two removed posts of score 300 give -2, which the tree takes off key 300 at level 0,
            // key 1 at level 1 and key 0 at level 2. If nothing matched, the tree is left alone.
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

    /// <summary>
    /// The caller keeps ownership of the command; only the reader is closed here.
    /// </summary>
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
            // All rows get the same time, and no daily budget is checked on this path.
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

    /// <summary>
    /// An override must insert every score within the given transaction, because the caller adds
    /// the counts from its own list without reading the rows back.
    /// </summary>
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
}
