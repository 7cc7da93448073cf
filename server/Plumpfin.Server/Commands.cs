/*
 * Handles maintenance runs of the server program. Split parts the command's words from the
 * settings, and RunAsync matches those words, calls the Store taken from the app's services and
 * prints what was done. Status 0 means done, 1 a file or database error, 2 a command that was not
 * understood or that this store cannot do.
 */
using System.Globalization;
using Plumpfin.Server.Storage;

namespace Plumpfin.Server;

/// <summary>Maintenance from the command line, against the database the settings name (the server may be running):
/// "scores top N", "scores remove --id ID | --client KEY | --since TIME | --until TIME" (conditions combine),
/// "scores export FILE" (CSV), "backup FILE" (SQLite only).</summary>
internal static class Commands
{
    public const string Usage =
        "usage: scores top N | scores remove [--id ID] [--client KEY] [--since TIME] [--until TIME] | scores export FILE | backup FILE";

    /// <summary>The command's own words, and the rest (settings such as --Plumpfin:DataFolder=...).</summary>
    public static (List<string> Command, string[] Settings) Split(string[] args)
    {
        var command = new List<string>();
        var settings = new List<string>();
        // The command has to come first; without one the words come back empty and all arguments
        // count as settings.
        if (args.Length == 0 || args[0] is not ("scores" or "backup")) return (command, args);
        foreach (var a in args)
        {
            // Both tests are needed: the value in "--since 2027-01-03T10:00Z" has a colon but no
            // leading dashes, and --since itself has dashes but neither ':' nor '=', so both stay
            // command words.
            if (a.StartsWith("--", StringComparison.Ordinal) && (a.Contains(':') || a.Contains('='))) settings.Add(a);
            else command.Add(a);
        }
        return (command, settings.ToArray());
    }

    public static async Task<int> RunAsync(WebApplication app, List<string> command, TextWriter output, TextWriter error)
    {
        var store = app.Services.GetRequiredService<Store>();
        try
        {
            switch (command)
            {
                // Digits only: "+5", "0" and numbers beyond int match no case and end at the usage
                // text.
                case ["scores", "top", var n] when int.TryParse(n, NumberStyles.None, CultureInfo.InvariantCulture, out int count) && count > 0:
                    foreach (var p in await store.TopAsync(count)) await output.WriteLineAsync(Line(p));
                    return 0;
                case ["scores", "export", var file]:
                {
                    long rows;
                    // The scope closes, and so flushes, the file before success is reported; an
                    // existing file is replaced.
                    await using (var writer = new StreamWriter(file, append: false))
                        rows = await store.ExportAsync(writer);
                    await output.WriteLineAsync(FormattableString.Invariant($"exported {rows} score posts to {Path.GetFullPath(file)}"));
                    return 0;
                }
                case ["scores", "remove", .. var conditions]:
                {
                    // A bare "scores remove" gives no filter, so it shows the usage and removes
                    // nothing.
                    if (ParseFilter(conditions) is not { } filter) break;
                    var removed = await store.RemoveAsync(filter);
                    // the database keeps a copy of each in score_removals; the console says what went
                    foreach (var p in removed) await output.WriteLineAsync("removed " + Line(p));
                    await output.WriteLineAsync(FormattableString.Invariant($"removed {removed.Count} score posts"));
                    return 0;
                }
                case ["backup", var file]:
                    if (store is not SqliteStore sqlite)
                    {
                        await error.WriteLineAsync("plumpfin-server: backup copies the SQLite file; for PostgreSQL use pg_dump");
                        return 2;
                    }
                    await sqlite.BackupAsync(file);
                    await output.WriteLineAsync("backed up " + store.Describe() + " to " + Path.GetFullPath(file));
                    return 0;
            }
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or System.Data.Common.DbException)
        {
            await error.WriteLineAsync("plumpfin-server: " + e.Message);
            return 1;
        }
        await error.WriteLineAsync(Usage);
        return 2;
    }

    /// <summary>
    /// The time is UTC and in a form that TryTime reads, so it can be given to --since or --until;
    /// an empty client shows as "-".
    /// </summary>
    private static string Line(ScorePost p) => FormattableString.Invariant(
        $"id {p.Id} score {p.Score} posted {DateTimeOffset.FromUnixTimeMilliseconds(p.PostedAt):yyyy-MM-ddTHH:mm:ss.fffZ} client {(p.Client.Length > 0 ? p.Client : "-")}");

    /// <summary>
    /// Takes flags and values in pairs. An unknown flag or a missing or bad value gives null, which
    /// leads to the usage text, so a partly understood filter is never used. A flag given twice
    /// keeps its last value.
    /// </summary>
    private static PostFilter? ParseFilter(IReadOnlyList<string> words)
    {
        var filter = new PostFilter();
        for (int i = 0; i < words.Count; i += 2)
        {
            if (i + 1 >= words.Count) return null;
            string value = words[i + 1];
            switch (words[i])
            {
                case "--id" when long.TryParse(value, NumberStyles.None, CultureInfo.InvariantCulture, out long id):
                    filter = filter with { Id = id };
                    break;
                case "--client" when value.Length > 0:
                    filter = filter with { Client = value };
                    break;
                case "--since" when TryTime(value, out long since):
                    filter = filter with { Since = since };
                    break;
                case "--until" when TryTime(value, out long until):
                    filter = filter with { Until = until };
                    break;
                default:
                    return null;
            }
        }
        return filter.IsEmpty ? null : filter;
    }

    /// <summary>An ISO 8601 time ("2027-01-03T10:00Z"; without a zone it is UTC), as Unix milliseconds.</summary>
    private static bool TryTime(string text, out long ms)
    {
        ms = 0;
        // A given offset is honoured: 10:00+02:00 is 08:00 UTC. Other invariant-culture forms
        // parse too, month first, so 01/02/2027 is 2 January.
        if (!DateTimeOffset.TryParse(text, CultureInfo.InvariantCulture, DateTimeStyles.AssumeUniversal, out var t)) return false;
        ms = t.ToUnixTimeMilliseconds();
        return true;
    }
}
