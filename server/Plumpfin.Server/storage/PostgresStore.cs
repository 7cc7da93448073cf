using System.Data;
using System.Data.Common;
using Npgsql;
using NpgsqlTypes;

namespace Plumpfin.Server.Storage;

/// <summary>PostgreSQL, for a deployment that runs several servers on one database.</summary>
internal sealed class PostgresStore : Store
{
    private readonly NpgsqlDataSource source;

    public PostgresStore(string connectionString)
    {
        var b = new NpgsqlConnectionStringBuilder(connectionString);
        // the same promise as the SQLite store's: a commit survives this server dying at once, and only a crash
        // of the database's machine can lose the last fraction of a second; waiting for the disk at every commit
        // would cost each post the flush, a millisecond or more
        if (string.IsNullOrEmpty(b.Options)) b.Options = "-c synchronous_commit=off";
        // the chart's and the share's statements are the same every time: plan them once per connection
        if (b.MaxAutoPrepare == 0) b.MaxAutoPrepare = 32;
        // nothing here changes a session's state, so a pooled connection needs no reset
        b.NoResetOnClose = true;
        source = NpgsqlDataSource.Create(b.ConnectionString);
    }

    public override string Describe()
    {
        var b = new NpgsqlConnectionStringBuilder(source.ConnectionString);
        return "PostgreSQL " + b.Host + ":" + b.Port + "/" + b.Database; // never the password
    }

    protected override IReadOnlyList<string> SchemaStatements { get; } =
    [
        "CREATE TABLE IF NOT EXISTS score_posts (id BIGINT GENERATED ALWAYS AS IDENTITY PRIMARY KEY, score INTEGER NOT NULL, posted_at BIGINT NOT NULL, client TEXT NOT NULL DEFAULT '')",
        "CREATE TABLE IF NOT EXISTS score_tree (level INTEGER NOT NULL, key INTEGER NOT NULL, n BIGINT NOT NULL, PRIMARY KEY (level, key))",
        // every post rewrites a few of its rows, the top ones each time: room on each page keeps a row's new
        // versions beside it and lets the old ones be cleared there and then, so a share reads a few pages, not
        // a trail of dead versions (a table made before this takes it for the pages it fills from now on)
        "ALTER TABLE score_tree SET (fillfactor = 50)",
        "CREATE TABLE IF NOT EXISTS score_removals (post_id BIGINT NOT NULL, score INTEGER NOT NULL, posted_at BIGINT NOT NULL, client TEXT NOT NULL, removed_at BIGINT NOT NULL)",
        "CREATE TABLE IF NOT EXISTS stat_sessions (token TEXT PRIMARY KEY, uid TEXT NOT NULL, started_at BIGINT NOT NULL)",
        "CREATE TABLE IF NOT EXISTS stat_scores (token TEXT NOT NULL, game INTEGER NOT NULL, PRIMARY KEY (token, game))",
        "CREATE TABLE IF NOT EXISTS stat_players (id TEXT PRIMARY KEY, created_at BIGINT NOT NULL)",
        "CREATE TABLE IF NOT EXISTS stat_events (id BIGINT GENERATED ALWAYS AS IDENTITY PRIMARY KEY, received_at BIGINT NOT NULL, " +
        "op TEXT NOT NULL, uid TEXT NOT NULL, sessions INTEGER NOT NULL, token TEXT NOT NULL, num TEXT, idsite INTEGER, " +
        "action_name TEXT, cvar TEXT, cip TEXT, res TEXT, ua TEXT, lang TEXT)",
    ];

    // any number of our own, the same for every server
    private const long SchemaLock = 0x506C756D70666E;

    protected override async Task<IAsyncDisposable?> LockSchemaAsync(DbConnection c, CancellationToken ct)
    {
        await Exec(c, null, "SELECT pg_advisory_lock(@k)", ct, ("@k", SchemaLock));
        return new Unlock(c);
    }

    private sealed class Unlock(DbConnection c) : IAsyncDisposable
    {
        // a pooled connection outlives this use: the lock must go explicitly
        public async ValueTask DisposeAsync() => await Exec(c, null, "SELECT pg_advisory_unlock(@k)", CancellationToken.None, ("@k", SchemaLock));
    }

    protected override Task AddClientColumnAsync(DbConnection c, CancellationToken ct) =>
        Exec(c, null, "ALTER TABLE score_posts ADD COLUMN IF NOT EXISTS client TEXT NOT NULL DEFAULT ''", ct);

    // the extended protocol ends a command's statements with one Sync, which commits them together or none
    protected override bool OneCommandOneTransaction => true;

    protected override bool ChartInOneStatement => true;

    protected override async ValueTask<DbConnection> OpenAsync(CancellationToken ct, bool writing = false) => await source.OpenConnectionAsync(ct);

    protected override async ValueTask<DbTransaction> BeginSnapshotAsync(DbConnection c, CancellationToken ct) =>
        await ((NpgsqlConnection)c).BeginTransactionAsync(IsolationLevel.RepeatableRead, ct);

    /// <summary>COPY is the fast way in for a million rows.</summary>
    protected override async Task InsertPostsAsync(DbConnection c, DbTransaction tx, IReadOnlyList<int> scores, string client, long now, CancellationToken ct)
    {
        await using var copy = await ((NpgsqlConnection)c).BeginBinaryImportAsync("COPY score_posts (score, posted_at, client) FROM STDIN (FORMAT BINARY)", ct);
        foreach (int s in scores)
        {
            await copy.StartRowAsync(ct);
            await copy.WriteAsync(s, NpgsqlDbType.Integer, ct);
            await copy.WriteAsync(now, NpgsqlDbType.Bigint, ct);
            await copy.WriteAsync(client, NpgsqlDbType.Text, ct);
        }
        await copy.CompleteAsync(ct);
    }

    public override async ValueTask DisposeAsync()
    {
        await base.DisposeAsync();
        await source.DisposeAsync();
    }
}
