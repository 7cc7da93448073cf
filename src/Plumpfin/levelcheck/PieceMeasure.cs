/*
 * Plays one piece many times in fresh game scenes and gathers the results into one object with a
 * text report. Play first runs the piece's solution; its passing run from rest supplies the
 * resting points, the zone times and the recorded finger that the later stages are built on. Next
 * come the blind players from the entry and everyone from rest along that path, then a window
 * sweep per solution zone the fish entered. Without a passing run from rest, only the blind
 * attempts from the entry follow. Report turns the stored results into text and plays nothing.
 */
using System.Globalization;
using System.Numerics;
using System.Text;
using Plumpfin.Level.Content;

namespace Plumpfin.LevelCheck;

/// <summary>Everything the content check plays on one piece: the solution, the blind players, the obstacles' windows.</summary>
public sealed class PieceMeasure
{
    public string Piece { get; }
    public List<Attempt> Solution { get; } = new();
    /// <summary>The blind players from the entry, at rest and at speed: these set the pass rate.</summary>
    public List<Attempt> Blind { get; } = new();
    /// <summary>Every attempt besides the solution's from the entry: the blind ones, and everyone from rest along the way.</summary>
    public List<Attempt> All { get; } = new();
    public List<ObstacleWindow> Windows { get; } = new();
    /// <summary>
    /// Holds only faults found while playing the solution here; each window keeps its own list.
    /// </summary>
    public List<string> Faults { get; } = new();

    /// <summary>
    /// The share from 0 to 1, with 0 for an empty list so that the division cannot give NaN.
    /// </summary>
    public double BlindRate => Blind.Count == 0 ? 0 : (double)Blind.Count(a => a.Outcome == Outcome.Passed) / Blind.Count;

    private PieceMeasure(string piece) => Piece = piece;

    /// <summary>Plays every attempt of the check on <paramref name="piece"/> of <paramref name="contentDir"/>.</summary>
    public static PieceMeasure Play(string contentDir, string piece)
    {
        var m = new PieceMeasure(piece);
        var finger = new List<bool>();
        var zoneTimes = new List<(int Zone, float In, float Out)>();
        var path = new List<Vector2>();
        foreach (var speed in ContentCheck.Arrivals)
        {
            using var play = new PiecePlaythrough(contentDir, piece);
            var clock = new ZoneClock(play.Zones, new Player.Solution(play.Zones));
            // The finger is recorded only for the arrival at rest, because the window sweeps
            // replay it from a run that starts at speed 0.
            var outcome = play.Run(clock, ContentCheck.TimeLimit, speed, finger: speed == 0f ? finger : null);
            // Stored before the finale is played on, since those extra steps advance the play's
            // clock and would change the time described.
            m.Solution.Add(new Attempt("solution", ContentCheck.Arrival(speed), outcome, play.Describe(outcome) + " in " + ContentCheck.Secs(play.Seconds), play.Trace));
            if (speed != 0f || outcome != Outcome.Passed) continue;
            path.AddRange(play.Grounded);
            zoneTimes.AddRange(clock.Times());
            if (piece.StartsWith("End/", StringComparison.Ordinal) && !play.RunUntilGameOver(40f)) m.Faults.Add("the finale never ended the run");
        }

        var jobs = new List<(string Player, Func<Player> Make, float Speed, Vector2? At)>();
        foreach (var (name, make) in Player.Blind)
            foreach (var speed in ContentCheck.Arrivals) jobs.Add((name, make, speed, null));
        // Jobs below this index start from the entry and count towards the pass rate; those added
        // after it start from rest along the way.
        int blindJobs = jobs.Count;
        for (int i = 0; i < ContentCheck.RestSamples && path.Count > 1; i++)
        {
            // Spreads the samples over the path and skips its first point. With 9 points and 4
            // samples the indexes are 1, 3, 5 and 7; the index never goes beyond the last point.
            var at = path[1 + i * (path.Count - 1) / ContentCheck.RestSamples];
            foreach (var (name, make) in Player.Blind) jobs.Add((name, make, 0f, at));
            // The null maker marks the solution, which can only be built inside the job, once that
            // job's own scene has supplied the zones.
            jobs.Add(("solution", null!, 0f, at));
        }
        var results = new Attempt[jobs.Count];
        Attempts.ForEach(jobs.Count, i =>
        {
            var job = jobs[i];
            using var play = new PiecePlaythrough(contentDir, piece);
            var player = job.Make != null ? job.Make() : new Player.Solution(play.Zones);
            var outcome = play.Run(player, ContentCheck.TimeLimit, job.Speed, stopAt: job.At);
            string from = job.At is Vector2 at ? "rest at " + PiecePlaythrough.Format(at) : ContentCheck.Arrival(job.Speed);
            // Each job writes only its own slot, so results keep the order of jobs whichever
            // finishes first, and the split at blindJobs holds.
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
            using var probe = new PiecePlaythrough(contentDir, piece);
            var zones = probe.Zones;
            // Zones and clearX are in piece coordinates, so the exit is converted from world
            // coordinates.
            float exitX = probe.Local(probe.Exit).X;
            // Times come in zone array order; numbering and neighbours below need the order in
            // which the fish entered.
            zoneTimes.Sort((a, b) => a.In.CompareTo(b.In));
            for (int k = 0; k < zoneTimes.Count; k++)
            {
                float after = k > 0 ? zoneTimes[k - 1].Out : 0f;
                var zone = zones[zoneTimes[k].Zone];
                // The fish is clear where the next zone begins, or at the exit after the last one,
                // but not before this zone ends. A zone from 4 to 6 followed by one from 10 clears
                // at 10; if the next began at 5, it would clear at 6.
                float clear = MathF.Max(zone.ToX, k + 1 < zoneTimes.Count ? zones[zoneTimes[k + 1].Zone].FromX : exitX);
                m.Windows.Add(ObstacleWindow.Sweep(contentDir, piece, k + 1, zone, zoneTimes[k].In, after, clear, finger.ToArray(), least));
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
        // Drops the trailing comma and space left by the loop.
        sb.Length -= 2;
        sb.Append('\n');
        // where the blind players end, other than through: the spots to tune
        var ends = new SortedDictionary<string, int>(StringComparer.Ordinal);
        foreach (var a in Blind)
            if (a.Outcome != Outcome.Passed)
            {
                // The description ends in a position such as [12.3, 4.0], so cutting at the last
                // bracket gives a key like "Died near [12.3, 4.0]". Only ends equal to a tenth are
                // counted together.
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
        /// <summary>
        /// NaN means never entered; 0 would not do, as it is the time of a run's first frame.
        /// </summary>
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
                    // Overwritten on each frame inside, so a fish that rolls back in moves its
                    // leaving time later. Overlapping zones are each updated.
                    last[i] = m.Seconds;
                }
            return inner.Wants(m);
        }
    }
}
