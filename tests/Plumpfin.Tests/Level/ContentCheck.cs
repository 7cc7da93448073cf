using System.Collections.Concurrent;
using System.Globalization;
using System.Numerics;
using System.Text;
using Plumpfin.Level;
using Plumpfin.Level.Content;
using Xunit.Abstractions;
using static Plumpfin.Tests.Level.PiecePlaythrough;

namespace Plumpfin.Tests.Level;

/// <summary>
/// What every shipped piece must do, measured by playing it: its own solution gets through from rest and at speed;
/// no player of any style parks the fish or throws it off the level, from the entry or from rest along the way; on
/// Medium and Hard pieces doing nothing and holding the puff both fail, and each obstacle has one timing window a
/// person can learn; the players who do not look get through about as often as the piece's category says.
/// </summary>
internal static class ContentCheck
{
    /// <summary>Longer than any piece takes; a player who is neither through nor dead by then has been parked.</summary>
    public const float TimeLimit = 60f;
    public static readonly float[] Arrivals = { 0f, ArrivalSpeed };
    /// <summary>Points along the solution's path from which every player starts the fish at rest.</summary>
    public const int RestSamples = 6;

    /// <summary>Blind pass rate a category must show, and how far one piece may stray from it.</summary>
    public static readonly Dictionary<string, (double Low, double High)> Bands = new(StringComparer.Ordinal)
    {
        ["Easy"] = (0.90, 1.00),
        ["Medium"] = (0.35, 0.75),
        ["Hard"] = (0.10, 0.45),
    };
    public const double PieceSlack = 0.15;

    /// <summary>The narrowest window, at the puff's start, an obstacle of the category may have.</summary>
    public static readonly Dictionary<string, float> Windows = new(StringComparer.Ordinal) { ["Medium"] = 0.20f, ["Hard"] = 0.12f };

    public static TheoryData<string> Pieces(string category) => new(PieceList(category));

    /// <summary>The shipped pieces of a category as "Category/Name", in load order.</summary>
    public static List<string> PieceList(string category)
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

    /// <summary>What a piece can fall short of.</summary>
    public enum Shortfall
    {
        /// <summary>Its own solution does not get through.</summary>
        Solution,
        /// <summary>A player leaves the level other than by the exit or by dying.</summary>
        LeavesTheLevel,
        /// <summary>A player sits 15 s without progress or death.</summary>
        Parks,
        /// <summary>Doing nothing or holding all the way gets through a Medium or Hard piece.</summary>
        OneVerb,
        /// <summary>Blind players get through too often or too rarely for the category.</summary>
        Band,
        /// <summary>An obstacle's passing set is not one window, or the window is too narrow.</summary>
        Window,
    }

    /// <summary>
    /// What a shipped piece is known to fall short of, not yet mended. Listed so the check stays honest both ways:
    /// these are printed but do not fail the piece, and a listed shortfall that no longer shows fails it, so the
    /// list only ever shrinks.
    /// </summary>
    public static readonly Dictionary<string, Shortfall[]> Known = new(StringComparer.Ordinal)
    {
        ["Easy"] = [Shortfall.OneVerb],
        ["Easy/Hills"] = [Shortfall.Parks],
        ["Easy/Pad"] = [Shortfall.Parks],
        ["Easy/Uphill"] = [Shortfall.Parks],
        ["Checkpoint/Terrace"] = [Shortfall.Parks],
        ["Medium/Backtrack"] = [Shortfall.Parks, Shortfall.Window],
        ["Medium/Bounce"] = [Shortfall.Window],
        ["Medium/Gate"] = [Shortfall.Parks, Shortfall.Window],
        ["Medium/Leap"] = [Shortfall.Parks, Shortfall.Window],
        ["Medium/Sieve"] = [Shortfall.Parks, Shortfall.Window],
        ["Medium/Springboard"] = [Shortfall.Parks, Shortfall.Window],
        ["Hard/Chimney"] = [Shortfall.Parks, Shortfall.Window],
        ["Hard/Cracks"] = [Shortfall.Window],
        ["Hard/Gauntlet"] = [Shortfall.Window],
        ["Hard/Needles"] = [Shortfall.Window],
        ["Hard/Vault"] = [Shortfall.Parks, Shortfall.Window],
    };

    /// <summary>Checks everything measured of <paramref name="piece"/>; fails with the piece, the player and the point.</summary>
    public static void Check(string piece, ITestOutputHelper output)
    {
        Loads(piece);
        var m = PieceMeasure.Of(piece);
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
        var excused = new StringBuilder();
        foreach (var (kind, text) in found)
        {
            if (Array.IndexOf(known, kind) >= 0) excused.Append("  known, not yet mended (").Append(kind).Append("): ").Append(text[..Math.Min(text.Length, 300)].Split('\n')[0]).Append('\n');
            else failures.Add(text);
        }
        foreach (var kind in known)
            if (!found.Exists(f => f.Kind == kind)) failures.Add("listed as falling short of " + kind + ", which it no longer does: take it off the list");

        output.WriteLine(m.Report() + excused);
        Assert.True(failures.Count == 0, piece + ":\n" + string.Join("\n", failures));
    }

    private static void Loads(string piece)
    {
        var file = Path.Combine(ContentDir, "ProcGen", piece + ".json");
        var capture = new LogCapture();
        var log = capture.Lines;
        Plumpfin.Platform.SceneGraph.Template? t;
        using (capture) { t = PieceLoader.LoadFile(file, piece + ".json"); }
        Assert.True(t != null, string.Join("\n", log));
        var block = t!.Root.GetComponent<QOLM_ProcGenBlock>()!;
        Assert.NotNull(block.StartBlock);
        Assert.NotNull(block.EndBlock);
        Assert.NotNull(t.Root.GetComponentInChildren<LevelStartElement>());
    }

    public static string Arrival(float speed) => speed == 0f ? "rest" : "speed " + speed.ToString(CultureInfo.InvariantCulture);

    public static string Percent(double r) => (100 * r).ToString("0", CultureInfo.InvariantCulture) + " %";

    public static string Secs(float s) => s.ToString("0.00", CultureInfo.InvariantCulture) + " s";
}

/// <summary>One attempt at a piece: who played, from where, how it ended.</summary>
internal sealed record Attempt(string Player, string From, Outcome Outcome, string Description, string Trace);

/// <summary>
/// Everything the content check plays on one piece, measured once per test run (all cores at once) and shared by
/// the piece's own case and the comparison of categories.
/// </summary>
internal sealed class PieceMeasure
{
    private static readonly ConcurrentDictionary<string, Lazy<PieceMeasure>> Measured = new(StringComparer.Ordinal);

    public string Piece { get; }
    public List<Attempt> Solution { get; } = new();
    /// <summary>The blind players from the entry, at rest and at speed: these set the pass rate.</summary>
    public List<Attempt> Blind { get; } = new();
    /// <summary>Every attempt besides the solution's from the entry: the blind ones, and everyone from rest along the way.</summary>
    public List<Attempt> All { get; } = new();
    public List<ObstacleWindow> Windows { get; } = new();
    public List<string> Faults { get; } = new();

    public double BlindRate => Blind.Count == 0 ? 0 : (double)Blind.Count(a => a.Outcome == Outcome.Passed) / Blind.Count;

    private PieceMeasure(string piece) => Piece = piece;

    public static PieceMeasure Of(string piece) =>
        Measured.GetOrAdd(piece, p => new Lazy<PieceMeasure>(() => Measure(p), LazyThreadSafetyMode.ExecutionAndPublication)).Value;

    private static PieceMeasure Measure(string piece)
    {
        var m = new PieceMeasure(piece);
        var finger = new List<bool>();
        var zoneTimes = new List<(int Zone, float In, float Out)>();
        var path = new List<Vector2>();
        foreach (var speed in ContentCheck.Arrivals)
        {
            using var play = new PiecePlaythrough(piece);
            var clock = new ZoneClock(play.Zones, new Player.Solution(play.Zones));
            var outcome = play.Run(clock, ContentCheck.TimeLimit, speed, finger: speed == 0f ? finger : null);
            m.Solution.Add(new Attempt("solution", ContentCheck.Arrival(speed), outcome, play.Describe(outcome) + " in " + ContentCheck.Secs(play.Seconds), play.Trace));
            if (speed != 0f || outcome != Outcome.Passed) continue;
            path.AddRange(play.Grounded);
            zoneTimes.AddRange(clock.Times());
            if (piece.StartsWith("End/", StringComparison.Ordinal) && !play.RunUntilGameOver(40f)) m.Faults.Add("the finale never ended the run");
        }

        var jobs = new List<(string Player, Func<Player> Make, float Speed, Vector2? At)>();
        foreach (var (name, make) in Player.Blind)
            foreach (var speed in ContentCheck.Arrivals) jobs.Add((name, make, speed, null));
        int blindJobs = jobs.Count;
        for (int i = 0; i < ContentCheck.RestSamples && path.Count > 1; i++)
        {
            var at = path[1 + i * (path.Count - 1) / ContentCheck.RestSamples];
            foreach (var (name, make) in Player.Blind) jobs.Add((name, make, 0f, at));
            jobs.Add(("solution", null!, 0f, at));
        }
        var results = new Attempt[jobs.Count];
        Attempts.ForEach(jobs.Count, i =>
        {
            var job = jobs[i];
            using var play = new PiecePlaythrough(piece);
            var player = job.Make != null ? job.Make() : new Player.Solution(play.Zones);
            var outcome = play.Run(player, ContentCheck.TimeLimit, job.Speed, stopAt: job.At);
            string from = job.At is Vector2 at ? "rest at " + Format(at) : ContentCheck.Arrival(job.Speed);
            results[i] = new Attempt(job.Player, from, outcome, play.Describe(outcome), play.Trace);
        });
        for (int i = 0; i < results.Length; i++)
        {
            // from rest along the way, the solution must get out or die: a fish that can only sit there is trapped
            if (i < blindJobs) m.Blind.Add(results[i]);
            m.All.Add(results[i]);
        }

        if (ContentCheck.Windows.TryGetValue(ContentCheck.Category(piece), out var least) && finger.Count > 0)
        {
            using var probe = new PiecePlaythrough(piece);
            var zones = probe.Zones;
            float exitX = probe.Local(probe.Exit).X;
            zoneTimes.Sort((a, b) => a.In.CompareTo(b.In));
            for (int k = 0; k < zoneTimes.Count; k++)
            {
                float after = k > 0 ? zoneTimes[k - 1].Out : 0f;
                var zone = zones[zoneTimes[k].Zone];
                float clear = MathF.Max(zone.ToX, k + 1 < zoneTimes.Count ? zones[zoneTimes[k + 1].Zone].FromX : exitX);
                m.Windows.Add(ObstacleWindow.Sweep(piece, k + 1, zone, zoneTimes[k].In, after, clear, finger.ToArray(), least));
            }
        }
        return m;
    }

    public string Report()
    {
        var sb = new StringBuilder(Piece).Append('\n');
        foreach (var a in Solution) sb.Append("  solution from ").Append(a.From).Append(": ").Append(a.Outcome).Append('\n');
        sb.Append("  blind players pass ").Append(Blind.Count(a => a.Outcome == Outcome.Passed)).Append(" of ").Append(Blind.Count)
            .Append(" (").Append(ContentCheck.Percent(BlindRate)).Append("): ");
        foreach (var (name, _) in Player.Blind)
        {
            int n = 0, p = 0;
            foreach (var a in Blind)
                if (a.Player == name) { n++; if (a.Outcome == Outcome.Passed) p++; }
            sb.Append(name).Append(' ').Append(p).Append('/').Append(n).Append(", ");
        }
        sb.Length -= 2;
        sb.Append('\n');
        // where the blind players end, other than through: the spots to tune
        var ends = new SortedDictionary<string, int>(StringComparer.Ordinal);
        foreach (var a in Blind)
            if (a.Outcome != Outcome.Passed)
            {
                var at = a.Outcome + " near " + a.Description[(a.Description.LastIndexOf('[') )..];
                ends[at] = ends.GetValueOrDefault(at) + 1;
            }
        if (ends.Count > 0) sb.Append("  blind players end: ").AppendJoin(", ", ends.Select(kv => kv.Key + " x" + kv.Value)).Append('\n');
        foreach (var w in Windows) sb.Append("  ").Append(w.Summary).Append('\n');
        return sb.ToString();
    }

    /// <summary>Plays <c>inner</c> and notes when the fish first enters and last leaves each solution zone.</summary>
    private sealed class ZoneClock(PuffZone[] zones, Player inner) : Player
    {
        private readonly float[] first = Enumerable.Repeat(float.NaN, zones.Length).ToArray();
        private readonly float[] last = new float[zones.Length];

        public List<(int Zone, float In, float Out)> Times()
        {
            var list = new List<(int, float, float)>();
            for (int i = 0; i < zones.Length; i++)
                if (!float.IsNaN(first[i])) list.Add((i, first[i], last[i]));
            return list;
        }

        public override bool Wants(in Moment m)
        {
            for (int i = 0; i < zones.Length; i++)
                if (zones[i].Contains(m.Local))
                {
                    if (float.IsNaN(first[i])) first[i] = m.Seconds;
                    last[i] = m.Seconds;
                }
            return inner.Wants(m);
        }
    }
}

/// <summary>
/// When one obstacle lets the fish through: the solution plays up to it, then a single puff starting at each frame
/// pair of a span around where the solution puffs, held for each of a range of lengths, and nothing else. A person
/// learns "press here, hold about this long": the passing starts must be one interval at every hold, the passing
/// holds one interval at every start, and the widest window at least what the category allows.
/// </summary>
internal sealed class ObstacleWindow
{
    public const float StartStep = 2f / 60f, Before = 0.8f, After = 0.8f;
    public static readonly float[] Holds = { 0.1f, 0.2f, 0.3f, 0.4f, 0.5f, 0.6f, 0.8f, 1.0f, 1.2f, 1.5f };
    /// <summary>Time given to get past the obstacle after the puff could have started.</summary>
    public const float Budget = 6f;

    public string Summary { get; private init; } = "";
    public List<string> Faults { get; } = new();
    public float Widest { get; private init; }

    public static ObstacleWindow Sweep(string piece, int number, PuffZone zone, float entered, float previousOut, float clearX, bool[] finger, float least)
    {
        float from = MathF.Max(entered - Before, previousOut + 3f / 60f);
        int prefix = Math.Min(finger.Length, (int)MathF.Floor(from * 60f));
        from = prefix / 60f;
        int starts = (int)MathF.Ceiling((entered + After - from) / StartStep);
        var head = finger[..prefix];
        var pass = new bool[starts, Holds.Length];
        Attempts.ForEach(starts * Holds.Length, c =>
        {
            int i = c / Holds.Length, j = c % Holds.Length;
            float start = from + i * StartStep;
            using var play = new PiecePlaythrough(piece);
            var outcome = play.Run(new Player.Timed(head, start, Holds[j]), start + Budget, 0f, clearX: clearX);
            pass[i, j] = outcome == Outcome.Passed;
        });

        var faults = new List<string>();
        string where = piece + ": obstacle " + number + " (x " + zone.FromX.ToString("0.0", CultureInfo.InvariantCulture) + "–" + zone.ToX.ToString("0.0", CultureInfo.InvariantCulture) + ")";
        int bestRow = -1, bestCount = 0, bestLo = 0;
        for (int j = 0; j < Holds.Length; j++)
        {
            var runs = Runs(i => pass[i, j], starts);
            if (runs.Count > 1) faults.Add(where + ": held " + Holds[j] + " s it passes for starts " + Spans(runs, from) + ": more than one window");
            foreach (var (lo, hi) in runs)
                if (hi - lo + 1 > bestCount) { bestCount = hi - lo + 1; bestRow = j; bestLo = lo; }
        }
        for (int i = 0; i < starts; i++)
        {
            var runs = Runs(j => pass[i, j], Holds.Length);
            if (runs.Count > 1)
            {
                var holds = string.Join(", ", runs.Select(r => Holds[r.Lo] + "–" + Holds[r.Hi] + " s"));
                faults.Add(where + ": pressed at " + ContentCheck.Secs(from + i * StartStep) + " it passes held " + holds + ": longer holds do not keep working");
            }
        }
        float widest = bestCount * StartStep;
        if (widest + 1e-4f < least)
            faults.Add(where + ": the widest window is " + ContentCheck.Secs(widest) + (bestRow >= 0 ? " (held " + Holds[bestRow] + " s)" : "") + ", less than " + ContentCheck.Secs(least));
        var summary = new StringBuilder("obstacle ").Append(number).Append(": solution enters at ").Append(ContentCheck.Secs(entered)).Append(", widest window ")
            .Append(ContentCheck.Secs(widest));
        if (bestRow >= 0)
            summary.Append(" held ").Append(Holds[bestRow]).Append(" s (from ").Append(ContentCheck.Secs(from + bestLo * StartStep)).Append(')');
        summary.Append(faults.Count == 0 ? ", one interval" : ", " + faults.Count + " faults").Append('\n').Append(Map(pass, starts, from));
        var w = new ObstacleWindow { Summary = summary.ToString(), Widest = widest };
        w.Faults.AddRange(faults);
        return w;
    }

    private static List<(int Lo, int Hi)> Runs(Func<int, bool> at, int n)
    {
        var runs = new List<(int, int)>();
        int lo = -1;
        for (int i = 0; i <= n; i++)
        {
            bool p = i < n && at(i);
            if (p && lo < 0) lo = i;
            if (!p && lo >= 0) { runs.Add((lo, i - 1)); lo = -1; }
        }
        return runs;
    }

    private static string Spans(List<(int Lo, int Hi)> runs, float from) =>
        string.Join(", ", runs.Select(r => ContentCheck.Secs(from + r.Lo * StartStep) + "–" + ContentCheck.Secs(from + r.Hi * StartStep)));

    // one line per hold, one character per start: '#' passes
    private static string Map(bool[,] pass, int starts, float from)
    {
        var sb = new StringBuilder();
        sb.Append("      starts from ").Append(ContentCheck.Secs(from)).Append(" every ").Append(ContentCheck.Secs(StartStep)).Append('\n');
        for (int j = 0; j < Holds.Length; j++)
        {
            sb.Append("      ").Append(Holds[j].ToString("0.0", CultureInfo.InvariantCulture)).Append(" s ");
            for (int i = 0; i < starts; i++) sb.Append(pass[i, j] ? '#' : '.');
            sb.Append('\n');
        }
        return sb.ToString();
    }
}

/// <summary>
/// Runs many independent attempts on threads of their own, one per core: the thread pool stays free for the tests
/// beside these that wait on network replies.
/// </summary>
internal static class Attempts
{
    public static void ForEach(int count, Action<int> body)
    {
        int next = -1;
        Exception? failed = null;
        var threads = new Thread[Math.Min(count, Environment.ProcessorCount)];
        for (int t = 0; t < threads.Length; t++)
        {
            threads[t] = new Thread(() =>
            {
                try
                {
                    for (int i; (i = Interlocked.Increment(ref next)) < count && Volatile.Read(ref failed) == null;) body(i);
                }
                catch (Exception e) { Interlocked.CompareExchange(ref failed, e, null); }
            }) { IsBackground = true, Name = "attempts" };
            threads[t].Start();
        }
        foreach (var th in threads) th.Join();
        if (failed != null) throw new AggregateException(failed);
    }
}
