using System.Data.Common;
using Microsoft.Data.Sqlite;

namespace Plumpfin.Server.Storage;

/// <summary>A SQLite file in the data folder: the default for one server on one machine.</summary>
internal sealed class SqliteStore : Store
{
    private readonly string connectionString;
    private readonly string path;
    private readonly SemaphoreSlim writer = new(1, 1);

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
        "CREATE TABLE IF NOT EXISTS score_posts (id INTEGER PRIMARY KEY AUTOINCREMENT, score INTEGER NOT NULL, posted_at INTEGER NOT NULL)",
        "CREATE TABLE IF NOT EXISTS score_counts (score INTEGER PRIMARY KEY, n INTEGER NOT NULL)",
        "CREATE TABLE IF NOT EXISTS stat_sessions (token TEXT PRIMARY KEY, uid TEXT NOT NULL, started_at INTEGER NOT NULL)",
        "CREATE TABLE IF NOT EXISTS stat_players (id TEXT PRIMARY KEY, created_at INTEGER NOT NULL)",
        "CREATE TABLE IF NOT EXISTS stat_events (id INTEGER PRIMARY KEY AUTOINCREMENT, received_at INTEGER NOT NULL, " +
        "op TEXT NOT NULL, uid TEXT NOT NULL, sessions INTEGER NOT NULL, token TEXT NOT NULL, num TEXT, idsite INTEGER, " +
        "action_name TEXT, cvar TEXT, cip TEXT, res TEXT, ua TEXT, lang TEXT)",
    ];

    protected override async ValueTask<DbConnection> OpenAsync(CancellationToken ct)
    {
        var c = new SqliteConnection(connectionString);
        await c.OpenAsync(ct);
        // per connection: a commit survives the server process dying; only a power cut can lose the last ones
        await using (var cmd = c.CreateCommand())
        {
            cmd.CommandText = "PRAGMA synchronous = NORMAL";
            await cmd.ExecuteNonQueryAsync(ct);
        }
        return c;
    }

    protected override async ValueTask<IDisposable?> WriterAsync(CancellationToken ct)
    {
        await writer.WaitAsync(ct);
        return new Release(writer);
    }

    public override ValueTask DisposeAsync()
    {
        SqliteConnection.ClearAllPools();
        writer.Dispose();
        return ValueTask.CompletedTask;
    }

    private sealed class Release(SemaphoreSlim gate) : IDisposable
    {
        public void Dispose() => gate.Release();
    }
}
