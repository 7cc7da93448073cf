using System.Globalization;
using System.Text;

namespace Plumpfin.Online;

/// <summary>One place on the day's board: its score and the player's label.</summary>
public readonly record struct BoardEntry(int Score, string Label);

/// <summary>
/// The board of the daily run, as the web server keeps it: every score on it is one the server replayed from the
/// run's recording. The game posts a daily run's recording (fields "uid", "day", "score", "replay") and asks for
/// the board with "uid" alone; both answers are the same text: a first line "DAY RANK COUNT" (rank 0 when the
/// player has no score that day), then the best ten, one "SCORE LABEL" a line.
/// </summary>
public sealed class DailyBoard
{
    public const string Path = "/scripts/hypercasual_daily.php";
    public const int Shown = 10;
    public const int MaxUidLength = 64;

    public DateOnly Day;
    /// <summary>The player's place, 1 the best; 0 when the player has no score that day.</summary>
    public int Rank;
    /// <summary>Players on the board that day.</summary>
    public int Count;
    public List<BoardEntry> Top = [];

    /// <summary>How a player shows on the board: a short, stable handle from the id, never the id itself.</summary>
    public static string LabelOf(string uid) =>
        "Player " + (uid.Length >= 4 ? uid[..4] : uid).ToUpperInvariant();

    /// <summary>This install's id on the board, made at its first use from the system's random numbers: never from
    /// the game's seeded ones, whose draws a run's replay must meet in the same order.</summary>
    public static string IdOf(Platform.Storage.Preferences prefs)
    {
        var id = prefs.GetString(Names.PrefKeys.BoardId, "");
        if (IsUid(id)) return id;
        id = Convert.ToHexStringLower(System.Security.Cryptography.RandomNumberGenerator.GetBytes(8));
        prefs.SetString(Names.PrefKeys.BoardId, id);
        return id;
    }

    /// <summary>Base64 with '-' and '_' and no padding: a form carries it without escapes.</summary>
    public static string Base64Url(byte[] bytes) => Convert.ToBase64String(bytes).TrimEnd('=').Replace('+', '-').Replace('/', '_');

    /// <summary>Reads <see cref="Base64Url"/>'s text (padding allowed); null when it is not.</summary>
    public static byte[]? FromBase64Url(string text)
    {
        var s = text.Replace('-', '+').Replace('_', '/');
        if (s.Length % 4 == 2) s += "==";
        else if (s.Length % 4 == 3) s += "=";
        var bytes = new byte[s.Length / 4 * 3 + 3];
        return Convert.TryFromBase64String(s, bytes, out int n) ? bytes.AsSpan(0, n).ToArray() : null;
    }

    /// <summary>A player id the board takes: letters, digits, '-' and '_', 1 to 64 of them.</summary>
    public static bool IsUid(string text)
    {
        if (text.Length == 0 || text.Length > MaxUidLength) return false;
        foreach (char c in text)
            if (!char.IsAsciiLetterOrDigit(c) && c != '-' && c != '_') return false;
        return true;
    }

    /// <summary>"3rd of 57 today", or what to say when the player is not on the board.</summary>
    public string RankLine() => Rank > 0
        ? Ordinal(Rank) + " of " + Count.ToString(CultureInfo.InvariantCulture) + " today"
        : Count == 0 ? "Nobody on today's board yet" : Count.ToString(CultureInfo.InvariantCulture) + (Count == 1 ? " player" : " players") + " today";

    public static string Ordinal(int n)
    {
        string suffix = (n % 100) is 11 or 12 or 13 ? "th" : (n % 10) switch { 1 => "st", 2 => "nd", 3 => "rd", _ => "th" };
        return n.ToString(CultureInfo.InvariantCulture) + suffix;
    }

    public string Format()
    {
        var sb = new StringBuilder();
        sb.Append(Day.ToString("yyyy-MM-dd", CultureInfo.InvariantCulture)).Append(' ')
            .Append(Rank.ToString(CultureInfo.InvariantCulture)).Append(' ')
            .Append(Count.ToString(CultureInfo.InvariantCulture));
        foreach (var e in Top) sb.Append('\n').Append(e.Score.ToString(CultureInfo.InvariantCulture)).Append(' ').Append(e.Label);
        return sb.ToString();
    }

    /// <summary>Reads a board reply; null when it is none (garbage, a proxy's error page).</summary>
    public static DailyBoard? Parse(string reply)
    {
        var lines = reply.Split('\n');
        var head = lines[0].Trim().Split(' ');
        if (head.Length != 3
            || !DateOnly.TryParseExact(head[0], "yyyy-MM-dd", CultureInfo.InvariantCulture, DateTimeStyles.None, out var day)
            || !int.TryParse(head[1], NumberStyles.None, CultureInfo.InvariantCulture, out int rank)
            || !int.TryParse(head[2], NumberStyles.None, CultureInfo.InvariantCulture, out int count)
            || rank > count)
            return null;
        var board = new DailyBoard { Day = day, Rank = rank, Count = count };
        for (int i = 1; i < lines.Length && board.Top.Count < Shown; i++)
        {
            var line = lines[i].TrimEnd('\r');
            if (line.Length == 0) continue;
            int space = line.IndexOf(' ');
            if (space <= 0 || !int.TryParse(line.AsSpan(0, space), NumberStyles.None, CultureInfo.InvariantCulture, out int score)) return null;
            var label = line[(space + 1)..];
            board.Top.Add(new BoardEntry(score, label.Length > 24 ? label[..24] : label));
        }
        return board;
    }
}
