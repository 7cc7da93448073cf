/*
 * Supplies the PostgreSQL parts that Store's shared methods call, the schema and an open
 * connection, and replaces the row-by-row bulk load with its own. Connections come from one data
 * source, held for the store's lifetime and closed by DisposeAsync. WriterAsync is not overridden,
 * so writers are not queued in the process and the database settles concurrent updates to a count.
 */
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
        source = NpgsqlDataSource.Create(connectionString);
    }

    public override string Describe()
    {
        var b = new NpgsqlConnectionStringBuilder(source.ConnectionString);
        return "PostgreSQL " + b.Host + ":" + b.Port + "/" + b.Database; // never the password
    }

    /// <summary>
    /// CreateSchemaAsync runs these in order. IF NOT EXISTS lets them run at each start but leaves
    /// an existing table as it is, so a column changed here does not reach it.
    /// </summary>
    protected override IReadOnlyList<string> SchemaStatements { get; } =
    [
        "CREATE TABLE IF NOT EXISTS score_posts (id BIGINT GENERATED ALWAYS AS IDENTITY PRIMARY KEY, score INTEGER NOT NULL, posted_at BIGINT NOT NULL)",
        "CREATE TABLE IF NOT EXISTS score_counts (score INTEGER PRIMARY KEY, n BIGINT NOT NULL)",
        "CREATE TABLE IF NOT EXISTS stat_sessions (token TEXT PRIMARY KEY, uid TEXT NOT NULL, started_at BIGINT NOT NULL)",
        "CREATE TABLE IF NOT EXISTS stat_players (id TEXT PRIMARY KEY, created_at BIGINT NOT NULL)",
        "CREATE TABLE IF NOT EXISTS stat_events (id BIGINT GENERATED ALWAYS AS IDENTITY PRIMARY KEY, received_at BIGINT NOT NULL, " +
        "op TEXT NOT NULL, uid TEXT NOT NULL, sessions INTEGER NOT NULL, token TEXT NOT NULL, num TEXT, idsite INTEGER, " +
        "action_name TEXT, cvar TEXT, cip TEXT, res TEXT, ua TEXT, lang TEXT)",
    ];

    protected override async ValueTask<DbConnection> OpenAsync(CancellationToken ct) => await source.OpenConnectionAsync(ct);

    /// <summary>COPY is the fast way in for a million rows.</summary>
    public override async Task AddScoresInBulkAsync(IReadOnlyList<int> scores, CancellationToken ct = default)
    {
        await using var c = await source.OpenConnectionAsync(ct);
        await using var tx = await c.BeginTransactionAsync(ct);
        long now = DateTimeOffset.UtcNow.ToUnixTimeMilliseconds();
        await using (var copy = await c.BeginBinaryImportAsync("COPY score_posts (score, posted_at) FROM STDIN (FORMAT BINARY)", ct))
        {
            foreach (int s in scores)
            {
                // Binary COPY converts nothing: the values must follow the column list in order,
                // with exactly the columns' types.
                await copy.StartRowAsync(ct);
                await copy.WriteAsync(s, NpgsqlDbType.Integer, ct);
                await copy.WriteAsync(now, NpgsqlDbType.Bigint, ct);
            }
            // Disposing the importer without this call cancels the import, and no row arrives.
            await copy.CompleteAsync(ct);
        }
        // One statement may not update the same row twice through ON CONFLICT, so equal scores are
        // summed first: 5, 7, 5 becomes scores 5, 7 with counts 2, 1, paired by position in
        // unnest.
        var (values, counts) = CountPerScore(scores);
        await using (var cmd = new NpgsqlCommand(
            "INSERT INTO score_counts (score, n) SELECT * FROM unnest(@s, @n) " +
            "ON CONFLICT (score) DO UPDATE SET n = score_counts.n + EXCLUDED.n", c, tx))
        {
            cmd.Parameters.AddWithValue("@s", values);
            cmd.Parameters.AddWithValue("@n", counts);
            await cmd.ExecuteNonQueryAsync(ct);
        }
        await tx.CommitAsync(ct);
    }

    public override ValueTask DisposeAsync() => source.DisposeAsync();
}
