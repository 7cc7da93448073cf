using System.Data.Common;
using System.Threading.Channels;

namespace Plumpfin.Server.Storage;

/// <summary>The store, its part for the statistics script: sessions, players, events and their scores.</summary>
internal abstract partial class Store
{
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
}
