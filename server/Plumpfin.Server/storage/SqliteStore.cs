using System.Data.Common;
using Microsoft.Data.Sqlite;

namespace Plumpfin.Server.Storage;

/// <summary>A SQLite file in the data folder: the default for one server on one machine.</summary>
internal sealed class SqliteStore : Store
{
    /// <summary>How often the log of commits is copied into the database file, off the writer's path.</summary>
    public static readonly TimeSpan CheckpointEvery = TimeSpan.FromMilliseconds(250);

    private readonly string connectionString;
    private readonly string path;
    private readonly CancellationTokenSource stopping = new();
    private Task? checkpoints;
    private readonly object checkpointsLock = new();

    public SqliteStore(string folder)
    {
        Directory.CreateDirectory(folder);
        path = Path.Combine(folder, "plumpfin.db");
        connectionString = new SqliteConnectionStringBuilder
        {
            DataSource = path,
            Mode = SqliteOpenMode.ReadWriteCreate,
            Pooling = true,
            DefaultTimeout = 30,
        }.ToString();
    }

    public override string Describe() => "SQLite " + path;

    protected override IReadOnlyList<string> SchemaStatements { get; } =
    [
        // WAL lets the readers (shares, histograms) run beside the one writer; it is a property of the file
        "PRAGMA journal_mode = WAL",
        "CREATE TABLE IF NOT EXISTS score_posts (id INTEGER PRIMARY KEY AUTOINCREMENT, score INTEGER NOT NULL, posted_at INTEGER NOT NULL, client TEXT NOT NULL DEFAULT '')",
        "CREATE TABLE IF NOT EXISTS score_tree (level INTEGER NOT NULL, key INTEGER NOT NULL, n INTEGER NOT NULL, PRIMARY KEY (level, key)) WITHOUT ROWID",
        "CREATE TABLE IF NOT EXISTS score_removals (post_id INTEGER NOT NULL, score INTEGER NOT NULL, posted_at INTEGER NOT NULL, client TEXT NOT NULL, removed_at INTEGER NOT NULL)",
        "CREATE TABLE IF NOT EXISTS stat_sessions (token TEXT PRIMARY KEY, uid TEXT NOT NULL, started_at INTEGER NOT NULL)",
        "CREATE TABLE IF NOT EXISTS stat_scores (token TEXT NOT NULL, game INTEGER NOT NULL, PRIMARY KEY (token, game)) WITHOUT ROWID",
        "CREATE TABLE IF NOT EXISTS stat_players (id TEXT PRIMARY KEY, created_at INTEGER NOT NULL)",
        "CREATE TABLE IF NOT EXISTS stat_events (id INTEGER PRIMARY KEY AUTOINCREMENT, received_at INTEGER NOT NULL, " +
        "op TEXT NOT NULL, uid TEXT NOT NULL, sessions INTEGER NOT NULL, token TEXT NOT NULL, num TEXT, idsite INTEGER, " +
        "action_name TEXT, cvar TEXT, cip TEXT, res TEXT, ua TEXT, lang TEXT)",
    ];

    protected override async Task AddClientColumnAsync(DbConnection c, CancellationToken ct)
    {
        await using var cmd = Command(c, null, "SELECT COUNT(*) FROM pragma_table_info('score_posts') WHERE name = 'client'");
        if (Convert.ToInt64(await cmd.ExecuteScalarAsync(ct)) == 0)
            await Exec(c, null, "ALTER TABLE score_posts ADD COLUMN client TEXT NOT NULL DEFAULT ''", ct);
    }

    protected override async ValueTask<DbConnection> OpenAsync(CancellationToken ct, bool writing = false)
    {
        var c = new SqliteConnection(connectionString);
        await c.OpenAsync(ct);
        if (writing)
        {
            // per connection: a commit survives the server process dying; only a power cut can lose the last ones
            await Exec(c, null, "PRAGMA synchronous = NORMAL", ct);
            // a commit that passes the log's size limit would copy the log into the file and wait for the disk
            // twice, which is what a post's slowest answers waited for: a task of its own does that instead
            await Exec(c, null, "PRAGMA wal_autocheckpoint = 0", ct);
            EnsureCheckpoints();
        }
        return c;
    }

    private void EnsureCheckpoints()
    {
        if (checkpoints != null) return;
        lock (checkpointsLock) checkpoints ??= Task.Run(CheckpointLoopAsync);
    }

    /// <summary>Copies committed pages from the log into the database file while the writer goes on (a passive
    /// checkpoint waits for no one), so the log stays short and nothing waits for it.</summary>
    private async Task CheckpointLoopAsync()
    {
        using var timer = new PeriodicTimer(CheckpointEvery);
        try
        {
            while (await timer.WaitForNextTickAsync(stopping.Token))
            {
                try
                {
                    await using var c = new SqliteConnection(connectionString);
                    await c.OpenAsync(stopping.Token);
                    await Exec(c, null, "PRAGMA wal_checkpoint(PASSIVE)", stopping.Token);
                }
                // busy, or its connection closed under it (a pool cleared): the next tick tries again
                catch (Exception e) when (e is not OperationCanceledException) { }
            }
        }
        catch (OperationCanceledException) { }
    }

    // deferred: a reader takes its snapshot at its first read and never waits for the writer
    protected override ValueTask<DbTransaction> BeginSnapshotAsync(DbConnection c, CancellationToken ct) =>
        ValueTask.FromResult<DbTransaction>(((SqliteConnection)c).BeginTransaction(deferred: true));

    /// <summary>A consistent copy of the database while the server runs (SQLite's online backup).</summary>
    public async Task BackupAsync(string file, CancellationToken ct = default)
    {
        string target = Path.GetFullPath(file);
        if (File.Exists(target)) throw new IOException(target + " already exists");
        await using var source = (SqliteConnection)await OpenAsync(ct);
        await using var copy = new SqliteConnection(new SqliteConnectionStringBuilder { DataSource = target, Pooling = false }.ToString());
        await copy.OpenAsync(ct);
        source.BackupDatabase(copy);
    }

    public override async ValueTask DisposeAsync()
    {
        await base.DisposeAsync();
        stopping.Cancel();
        if (checkpoints != null) await checkpoints;
        stopping.Dispose();
        SqliteConnection.ClearAllPools();
    }
}
