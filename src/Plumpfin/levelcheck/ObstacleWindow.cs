using System.Globalization;
using System.Text;
using Plumpfin.Level.Content;

namespace Plumpfin.LevelCheck;

/// <summary>
/// When one obstacle lets the fish through: the solution plays up to it, then a single puff starting at each frame
/// pair of a span around where the solution puffs, held for each of a range of lengths, and nothing else. A person
/// learns "press here, hold about this long": the passing starts must be one interval at every hold, the passing
/// holds one interval at every start, and the widest window at least what the category allows.
/// </summary>
public sealed class ObstacleWindow
{
    public const float StartStep = 2f / 60f, Before = 0.8f, After = 0.8f;
    public static readonly float[] Holds = { 0.1f, 0.2f, 0.3f, 0.4f, 0.5f, 0.6f, 0.8f, 1.0f, 1.2f, 1.5f };
    /// <summary>Time given to get past the obstacle after the puff could have started.</summary>
    public const float Budget = 6f;

    public string Summary { get; private init; } = "";
    public List<string> Faults { get; } = new();
    public float Widest { get; private init; }

    public static ObstacleWindow Sweep(string contentDir, string piece, int number, PuffZone zone, float entered, float previousOut, float clearX, bool[] finger, float least)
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
            using var play = new PiecePlaythrough(contentDir, piece);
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
