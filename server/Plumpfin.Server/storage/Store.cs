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
internal abstract partial class Store : IAsyncDisposable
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
        await CreateDailySchemaAsync(c, ct);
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
