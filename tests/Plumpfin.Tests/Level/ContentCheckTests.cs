using Plumpfin.Level;
using Plumpfin.Level.Content;
using Plumpfin.Platform;
using Xunit.Abstractions;
using static Plumpfin.Tests.Level.PiecePlaythrough;

namespace Plumpfin.Tests.Level;

/// <summary>Every shipped level piece loads, joins the chain, and cannot trap the fish.</summary>
public class ContentCheckTests
{
    private readonly ITestOutputHelper output;

    public ContentCheckTests(ITestOutputHelper output) => this.output = output;

    public static TheoryData<string> ShippedPieces()
    {
        var data = new TheoryData<string>();
        foreach (var name in PieceNames()) data.Add(name);
        return data;
    }

    private static List<string> PieceNames()
    {
        var data = new List<string>();
        var root = Path.Combine(ContentDir, "ProcGen");
        foreach (var category in PieceLibrary.Categories)
        {
            var dir = Path.Combine(root, category);
            if (!Directory.Exists(dir)) continue;
            var files = Directory.GetFiles(dir, "*.json");
            Array.Sort(files, StringComparer.Ordinal);
            foreach (var f in files) data.Add(category + "/" + Path.GetFileNameWithoutExtension(f));
        }
        return data;
    }

    [Fact]
    public void The_level_set_has_enough_pieces_of_every_category()
    {
        var lib = new PieceLibrary(ContentDir);
        var need = new Dictionary<string, int> { ["Easy"] = 4, ["Medium"] = 4, ["Hard"] = 3, ["Checkpoint"] = 2, ["Boost"] = 2, ["End"] = 1 };
        foreach (var (category, n) in need)
            Assert.True(lib.LoadFolder("ProcGen/" + category).Count >= n, category + " needs at least " + n + " pieces");
    }

    [Theory]
    [MemberData(nameof(ShippedPieces))]
    public void Piece_loads_with_both_anchors_and_its_own_solution_gets_the_fish_through(string piece)
    {
        var file = Path.Combine(ContentDir, "ProcGen", piece + ".json");
        var log = Log.CaptureOnThisThread();
        Plumpfin.Platform.SceneGraph.Template? t;
        try { t = PieceLoader.LoadFile(file, piece + ".json"); }
        finally { Log.StopCapture(); }
        Assert.True(t != null, string.Join("\n", log));
        var block = t!.Root.GetComponent<QOLM_ProcGenBlock>()!;
        Assert.NotNull(block.StartBlock);
        Assert.NotNull(block.EndBlock);
        Assert.NotNull(t.Root.GetComponentInChildren<LevelStartElement>());

        using var play = new PiecePlaythrough(piece);
        var outcome = play.Run(Policy.Solution, 40f);
        output.WriteLine(play.Trace);
        Assert.True(outcome == Outcome.Passed,
            piece + ": " + outcome + " after " + play.Seconds.ToString("0.0") + " s, " + play.Deaths + " deaths, last alive at " + (play.LastAlive - play.Piece.Transform.Position));
        Assert.True(play.Deaths == 0, piece + ": its own solution died " + play.Deaths + " times");

        if (piece.StartsWith("End/", StringComparison.Ordinal))
            Assert.True(play.RunUntilGameOver(40f), piece + ": the finale never ended the run");
    }

    public static TheoryData<string, float> ShippedPiecesAndArrivals()
    {
        var data = new TheoryData<string, float>();
        foreach (var name in PieceNames())
            foreach (var speed in new[] { 0f, 7f, 14f })
                data.Add(name, speed);
        return data;
    }

    // hold / period pairs of a player who does not look: slow, steady and frantic
    private static readonly (float hold, float period)[] Rhythms = { (0.5f, 1.3f), (1f, 2f), (0.3f, 0.8f), (0.6f, 1f) };

    [Theory]
    [MemberData(nameof(ShippedPiecesAndArrivals))]
    public void Piece_never_traps_a_fish_that_puffs_on_a_blind_rhythm(string piece, float arrivalSpeed)
    {
        foreach (var (hold, period) in Rhythms)
        {
            using var play = new PiecePlaythrough(piece);
            var outcome = play.Run(Policy.Rhythm, 40f, arrivalSpeed, hold, period);
            // bad timing may kill the fish, but it must neither wedge nor leave the level
            if (outcome is Outcome.Passed or Outcome.TimedOut) continue;
            output.WriteLine(play.Trace);
            Assert.Fail(piece + " arriving at " + arrivalSpeed + ", puffing " + hold + " s of every " + period + " s: " + outcome
                + " after " + play.Seconds.ToString("0.0") + " s, last alive at " + (play.LastAlive - play.Piece.Transform.Position));
        }
    }
}
