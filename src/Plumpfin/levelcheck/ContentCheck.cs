using System.Collections.Concurrent;
using System.Globalization;
using System.Text;
using Plumpfin.Level;
using Plumpfin.Level.Content;

namespace Plumpfin.LevelCheck;

/// <summary>
/// What every piece must do, measured by playing it: its own solution gets through from rest and at speed; no player
/// of any style parks the fish or throws it off the level, from the entry or from rest along the way; on Medium and
/// Hard pieces doing nothing and holding the puff both fail, and each obstacle has one timing window a person can
/// learn; the players who do not look get through about as often as the piece's category says.
/// </summary>
public sealed class ContentCheck(string contentDir)
{
    /// <summary>Longer than any piece takes; a player who is neither through nor dead by then has been parked.</summary>
    public const float TimeLimit = 60f;
    public static readonly float[] Arrivals = { 0f, PiecePlaythrough.ArrivalSpeed };
    /// <summary>Points along the solution's path from which every player starts the fish at rest.</summary>
    public const int RestSamples = 6;

    /// <summary>Blind pass rate a category must show, and how far one piece may stray from it.</summary>
    public static readonly IReadOnlyDictionary<string, (double Low, double High)> Bands = new Dictionary<string, (double, double)>(StringComparer.Ordinal)
    {
        ["Easy"] = (0.90, 1.00),
        ["Medium"] = (0.35, 0.75),
        ["Hard"] = (0.10, 0.45),
    };
    public const double PieceSlack = 0.15;

    /// <summary>The narrowest window, at the puff's start, an obstacle of the category may have.</summary>
    public static readonly IReadOnlyDictionary<string, float> Windows = new Dictionary<string, float>(StringComparer.Ordinal) { ["Medium"] = 0.20f, ["Hard"] = 0.12f };

    /// <summary>
    /// What a shipped piece (or a whole category) is known to fall short of, not yet mended. Listed so the check stays
    /// honest both ways: these are printed but do not fail the piece, and a listed shortfall that no longer shows
    /// fails it, so the list only ever shrinks.
    /// </summary>
    public static readonly IReadOnlyDictionary<string, Shortfall[]> Known = new Dictionary<string, Shortfall[]>(StringComparer.Ordinal)
    {
        ["Easy"] = [Shortfall.OneVerb],
        ["Easy/Pad"] = [Shortfall.Parks],
        ["Medium/Backtrack"] = [Shortfall.Window],
        ["Medium/Gate"] = [Shortfall.Parks],
        ["Medium/Sieve"] = [Shortfall.Parks, Shortfall.Window],
        ["Medium/Springboard"] = [Shortfall.Parks, Shortfall.Window],
        ["Hard/Chimney"] = [Shortfall.Parks, Shortfall.Window],
        ["Hard/Cracks"] = [Shortfall.Window],
        ["Hard/Gauntlet"] = [Shortfall.Window],
        ["Hard/Needles"] = [Shortfall.Window],
        ["Hard/Vault"] = [Shortfall.Window],
    };

    /// <summary>The categories the check compares, in the order it prints them.</summary>
    public static readonly string[] Categories = { "Easy", "Medium", "Hard", "Checkpoint", "Boost", "End" };

    private readonly ConcurrentDictionary<string, Lazy<PieceMeasure>> measured = new(StringComparer.Ordinal);

    public string ContentDir { get; } = contentDir;

    /// <summary>
    /// Everything played on <paramref name="piece"/>, measured once per check (all cores at once) and shared by the
    /// piece's own verdict and the comparison of categories.
    /// </summary>
    public PieceMeasure Measure(string piece) =>
        measured.GetOrAdd(piece, p => new Lazy<PieceMeasure>(() => PieceMeasure.Play(ContentDir, p), LazyThreadSafetyMode.ExecutionAndPublication)).Value;

    /// <summary>The pieces of a category as "Category/Name", in load order.</summary>
    public List<string> PieceList(string category)
    {
        var list = new List<string>();
        var dir = Path.Combine(ContentDir, "ProcGen", category);
        if (!Directory.Exists(dir)) return list;
        var files = Directory.GetFiles(dir, "*.json");
        Array.Sort(files, StringComparer.Ordinal);
        foreach (var f in files) list.Add(category + "/" + Path.GetFileNameWithoutExtension(f));
        return list;
    }

    public static string Category(string piece) => piece[..piece.IndexOf('/')];

    private static bool AsksForBothVerbs(string piece) => Windows.ContainsKey(Category(piece));

    /// <summary>Everything measured of <paramref name="piece"/>; each failure names the piece, the player and the point.</summary>
    public CheckVerdict Check(string piece)
    {
        if (LoadProblem(piece) is { } problem) return new CheckVerdict(piece + "\n  does not load\n", [problem]);
        var m = Measure(piece);
        var found = new List<(Shortfall Kind, string Text)>();
        foreach (var f in m.Faults) found.Add((Shortfall.Solution, f));
        foreach (var a in m.Solution)
            if (a.Outcome != Outcome.Passed) found.Add((Shortfall.Solution, "its own solution, " + a.From + ": " + a.Description + "\n" + a.Trace));
        foreach (var a in m.All)
        {
            if (a.Outcome is Outcome.FellOut or Outcome.FlewOver)
                found.Add((Shortfall.LeavesTheLevel, a.Player + " from " + a.From + " leaves the level: " + a.Description + "\n" + a.Trace));
            else if (a.Outcome is Outcome.Parked or Outcome.TimedOut)
                found.Add((Shortfall.Parks, a.Player + " from " + a.From + " is parked: " + a.Description + "\n" + a.Trace));
        }
        if (AsksForBothVerbs(piece))
            foreach (var a in m.Blind)
                if (a.Player is "idle" or "held" && a.Outcome == Outcome.Passed)
                    found.Add((Shortfall.OneVerb, a.Player + " from " + a.From + " gets through, so the piece does not ask for both verbs\n" + a.Trace));
        if (Bands.TryGetValue(Category(piece), out var band) && (m.BlindRate < band.Low - PieceSlack || m.BlindRate > band.High + PieceSlack))
            found.Add((Shortfall.Band, "blind players get through " + Percent(m.BlindRate) + ", outside " + Percent(band.Low - PieceSlack) + "–" + Percent(band.High + PieceSlack)));
        foreach (var w in m.Windows)
            foreach (var f in w.Faults) found.Add((Shortfall.Window, f));

        var known = Known.TryGetValue(piece, out var k) ? k : Array.Empty<Shortfall>();
        var failures = new List<string>();
        var report = new StringBuilder(m.Report());
        foreach (var (kind, text) in found)
        {
            if (Array.IndexOf(known, kind) >= 0) report.Append("  known, not yet mended (").Append(kind).Append("): ").Append(text[..Math.Min(text.Length, 300)].Split('\n')[0]).Append('\n');
            else failures.Add(text);
        }
        foreach (var kind in known)
            if (!found.Exists(f => f.Kind == kind)) failures.Add("listed as falling short of " + kind + ", which it no longer does: take it off the list");
        return new CheckVerdict(report.ToString(), failures);
    }

    /// <summary>
    /// The players who do not look get through each category about as often as it says, and neither doing nothing
    /// nor holding all the way gets through most Easy pieces (the rest is asked of each piece).
    /// </summary>
    public CheckVerdict CheckCategories()
    {
        var report = new StringBuilder();
        var failures = new List<string>();
        foreach (var category in Categories)
        {
            int passed = 0, trials = 0, idleFails = 0, heldFails = 0, pieces = 0;
            foreach (var piece in PieceList(category))
            {
                var m = Measure(piece);
                pieces++;
                passed += m.Blind.Count(a => a.Outcome == Outcome.Passed);
                trials += m.Blind.Count;
                if (!m.Blind.Any(a => a.Player == "idle" && a.Outcome == Outcome.Passed)) idleFails++;
                if (!m.Blind.Any(a => a.Player == "held" && a.Outcome == Outcome.Passed)) heldFails++;
                report.Append("  ").Append(piece).Append(": ").Append(Percent(m.BlindRate));
                foreach (var w in m.Windows) report.Append(", window ").Append(Secs(w.Widest));
                report.Append('\n');
            }
            double rate = trials == 0 ? 0 : (double)passed / trials;
            report.Append(category).Append(": blind players get through ").Append(Percent(rate))
                .Append(" of ").Append(trials).Append(" runs; idle fails ").Append(idleFails).Append(" of ").Append(pieces)
                .Append(" pieces, held fails ").Append(heldFails).Append('\n');
            var known = Known.TryGetValue(category, out var k) ? k : Array.Empty<Shortfall>();
            void Fault(Shortfall kind, bool broken, string text)
            {
                bool excused = Array.IndexOf(known, kind) >= 0;
                if (broken && excused) report.Append("  known, not yet mended (").Append(kind).Append("): ").Append(text).Append('\n');
                else if (broken) failures.Add(text);
                else if (excused) failures.Add(category + " is listed as falling short of " + kind + ", which it no longer does: take it off the list");
            }
            Fault(Shortfall.Band, Bands.TryGetValue(category, out var band) && (rate < band.Low || rate > band.High),
                category + ": " + Percent(rate) + " is outside " + Percent(band.Low) + "–" + Percent(band.High));
            Fault(Shortfall.OneVerb, category == "Easy" && (idleFails * 2 < pieces || heldFails * 2 < pieces),
                "Easy: idle fails " + idleFails + " and held " + heldFails + " of " + pieces + " pieces; each should fail at least half");
        }
        return new CheckVerdict(report.ToString(), failures);
    }

    /// <summary>Why the piece cannot be played, or null: it must load, with its entry, exit and level start.</summary>
    private string? LoadProblem(string piece)
    {
        var file = Path.Combine(ContentDir, "ProcGen", piece + ".json");
        var t = PieceLoader.LoadFile(file, piece + ".json", out var problem);
        if (t == null) return problem ?? piece + " does not load";
        var block = t.Root.GetComponent<QOLM_ProcGenBlock>();
        if (block?.StartBlock == null || block.EndBlock == null) return piece + ": no entry or exit";
        return t.Root.GetComponentInChildren<LevelStartElement>() == null ? piece + ": no level start" : null;
    }

    public static string Arrival(float speed) => speed == 0f ? "rest" : "speed " + speed.ToString(CultureInfo.InvariantCulture);

    public static string Percent(double r) => (100 * r).ToString("0", CultureInfo.InvariantCulture) + " %";

    public static string Secs(float s) => s.ToString("0.00", CultureInfo.InvariantCulture) + " s";
}
