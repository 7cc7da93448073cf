using System.Collections.Concurrent;
using System.Globalization;
using System.Numerics;
using System.Text;
using Plumpfin.Level;
using Plumpfin.Level.Content;
using Plumpfin.Platform;
using Xunit.Abstractions;
using static Plumpfin.Tests.Level.PiecePlaythrough;

namespace Plumpfin.Tests.Level;

/// <summary>
/// What every shipped piece must do, measured by playing it: its own solution gets through from rest and at speed;
/// on Medium and Hard pieces doing nothing and holding the puff both fail; no policy flings the fish off the level;
/// from rest anywhere along the way the solution still gets out (no dip to rest in for ever); and a player who
/// taps blindly gets through Easy pieces more often than Medium, Medium more often than Hard.
/// </summary>
internal static class ContentCheck
{
    public const float TimeLimit = 30f;
    public static readonly float[] Arrivals = { 0f, ArrivalSpeed };
    /// <summary>Seeds of the blind rhythm, each tried at every arrival speed.</summary>
    public const int RandomSeeds = 8;
    /// <summary>Points along the solution's path from which the fish is started at rest.</summary>
    public const int TrapSamples = 8;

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

    private static bool AsksForBothVerbs(string piece) =>
        piece.StartsWith("Medium/", StringComparison.Ordinal) || piece.StartsWith("Hard/", StringComparison.Ordinal);

    /// <summary>Runs every policy on <paramref name="piece"/> and fails with the piece, the policy and the point.</summary>
    public static void Check(string piece, ITestOutputHelper output)
    {
        Loads(piece);
        var report = new StringBuilder();
        var failures = new List<string>();
        var path = new List<Vector2>();

        foreach (var speed in Arrivals)
        {
            using var play = new PiecePlaythrough(piece);
            var outcome = play.Run(Policy.Solution, TimeLimit, speed);
            report.Append("solution from ").Append(Arrival(speed)).Append(": ").Append(outcome).Append(' ').Append(Secs(play.Seconds)).Append('\n');
            if (outcome != Outcome.Passed)
                failures.Add("its own solution, " + Arrival(speed) + ": " + play.Describe(outcome) + "\n" + play.Trace);
            else if (speed == 0f)
            {
                path.AddRange(play.Grounded);
                if (piece.StartsWith("End/", StringComparison.Ordinal) && !play.RunUntilGameOver(40f))
                    failures.Add("the finale never ended the run");
            }
        }

        foreach (var policy in new[] { Policy.Idle, Policy.Hold })
            foreach (var speed in Arrivals)
            {
                using var play = new PiecePlaythrough(piece);
                var outcome = play.Run(policy, TimeLimit, speed);
                report.Append(policy).Append(" from ").Append(Arrival(speed)).Append(": ").Append(outcome)
                    .Append(" at ").Append(Format(play.Local(play.LastAlive))).Append('\n');
                if (outcome is Outcome.FellOut or Outcome.FlewOver)
                    failures.Add(policy + " " + Arrival(speed) + " leaves the level: " + play.Describe(outcome));
                else if (AsksForBothVerbs(piece) && outcome == Outcome.Passed)
                    failures.Add(policy + " " + Arrival(speed) + " gets through, so the piece does not ask for both verbs\n" + play.Trace);
            }

        // stopped dead at points along the way (never the entry, that is tested above), the solution must get
        // through or die; a fish that can only sit there is trapped
        for (int i = 0; i < TrapSamples && path.Count > 1; i++)
        {
            var at = path[1 + i * (path.Count - 1) / TrapSamples];
            using var play = new PiecePlaythrough(piece);
            var outcome = play.Run(Policy.Solution, TimeLimit, 0f, stopAt: at);
            if (outcome is not (Outcome.Passed or Outcome.Died))
                failures.Add("trapped: the solution, stopped at " + Format(at) + " gives " + play.Describe(outcome) + "\n" + play.Trace);
        }

        var rate = BlindRate.Of(piece);
        report.Append("blind rhythm passes ").Append(rate.Passed).Append(" of ").Append(rate.Trials)
            .Append(", steady rhythms ").Append(rate.SteadyPassed).Append(" of ").Append(rate.SteadyTrials).Append('\n');
        failures.AddRange(rate.Faults);

        output.WriteLine(piece + "\n" + report);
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

    private static string Arrival(float speed) => speed == 0f ? "rest" : "speed " + speed.ToString(CultureInfo.InvariantCulture);

    private static string Secs(float s) => s.ToString("0.0", CultureInfo.InvariantCulture) + " s";
}

/// <summary>
/// How often a blind rhythm gets through a piece, measured once per test run and shared by the piece's own case
/// and the comparison of categories.
/// </summary>
internal sealed class BlindRate
{
    private static readonly ConcurrentDictionary<string, Lazy<BlindRate>> Measured = new(StringComparer.Ordinal);

    /// <summary>The steady rhythms of a player who does not look (hold, period), each tried at four phases.</summary>
    public static readonly (float hold, float period)[] SteadyRhythms = { (0.5f, 1.5f), (0.8f, 1.3f), (1f, 2f) };

    public int Passed { get; private init; }
    public int Trials { get; private init; }
    public int SteadyPassed { get; private init; }
    public int SteadyTrials { get; private init; }
    /// <summary>Runs that left the level: faults of the piece, whoever plays it.</summary>
    public List<string> Faults { get; } = new();

    public static BlindRate Of(string piece) =>
        Measured.GetOrAdd(piece, p => new Lazy<BlindRate>(() => Measure(p), LazyThreadSafetyMode.ExecutionAndPublication)).Value;

    private static BlindRate Measure(string piece)
    {
        int passed = 0, trials = 0;
        var faults = new List<string>();
        for (int seed = 1; seed <= ContentCheck.RandomSeeds; seed++)
            foreach (var speed in ContentCheck.Arrivals)
            {
                using var play = new PiecePlaythrough(piece);
                var outcome = play.Run(Policy.Random, ContentCheck.TimeLimit, speed, rhythmSeed: seed);
                trials++;
                if (outcome == Outcome.Passed) passed++;
                if (outcome is Outcome.FellOut or Outcome.FlewOver)
                    faults.Add("a blind rhythm (seed " + seed + ") leaves the level: " + play.Describe(outcome));
            }
        int steadyPassed = 0, steadyTrials = 0;
        foreach (var (hold, period) in SteadyRhythms)
            for (int phase = 0; phase < 4; phase++)
            {
                using var play = new PiecePlaythrough(piece);
                var outcome = play.Run(Policy.Steady, ContentCheck.TimeLimit, phase % 2 == 0 ? 0f : ArrivalSpeed,
                    steady: new PiecePlaythrough.Rhythm(hold, period, period * phase / 4f));
                steadyTrials++;
                if (outcome == Outcome.Passed) steadyPassed++;
                if (outcome is Outcome.FellOut or Outcome.FlewOver)
                    faults.Add("a steady rhythm (" + hold + " s of " + period + " s) leaves the level: " + play.Describe(outcome));
                else if (outcome is Outcome.Stuck or Outcome.TimedOut && !piece.StartsWith("Medium/", StringComparison.Ordinal) && !piece.StartsWith("Hard/", StringComparison.Ordinal))
                    faults.Add("a steady rhythm (" + hold + " s of " + period + " s) never gets through: " + play.Describe(outcome));
            }
        var rate = new BlindRate { Passed = passed, Trials = trials, SteadyPassed = steadyPassed, SteadyTrials = steadyTrials };
        rate.Faults.AddRange(faults);
        return rate;
    }
}
