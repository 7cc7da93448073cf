/*
 * Runs every level piece through a shared content check and then judges the level set as a whole.
 * Each category class lists its piece names through ContentCheck.Pieces, and its theory hands one
 * name at a time, with the xUnit output helper, to ContentCheck.Check. LevelSetTests loads the
 * category folders itself through PieceLibrary to count pieces and match stars to gates. Its last
 * test takes pass counts from BlindRate and compares the categories with each other, so editing
 * one piece can fail it even when that piece passes its own check.
 */
using System.Globalization;
using System.Text;
using Plumpfin.Level;
using Plumpfin.Level.Content;
using Xunit.Abstractions;

namespace Plumpfin.Tests.Level;

// One class per category, so the categories are checked side by side; each case plays one piece in its own scene.

public class EasyPiecesTests(ITestOutputHelper output)
{
    /// <summary>
    /// MemberData finds this by name and needs it public and static; each string returned becomes a
    /// test case of its own.
    /// </summary>
    public static TheoryData<string> Pieces() => ContentCheck.Pieces("Easy");

    [Theory, MemberData(nameof(Pieces))]
    public void Piece_passes_the_content_check(string piece) => ContentCheck.Check(piece, output);
}

public class MediumPiecesTests(ITestOutputHelper output)
{
    public static TheoryData<string> Pieces() => ContentCheck.Pieces("Medium");

    [Theory, MemberData(nameof(Pieces))]
    public void Piece_passes_the_content_check(string piece) => ContentCheck.Check(piece, output);
}

public class HardPiecesTests(ITestOutputHelper output)
{
    public static TheoryData<string> Pieces() => ContentCheck.Pieces("Hard");

    [Theory, MemberData(nameof(Pieces))]
    public void Piece_passes_the_content_check(string piece) => ContentCheck.Check(piece, output);
}

public class CheckpointPiecesTests(ITestOutputHelper output)
{
    public static TheoryData<string> Pieces() => ContentCheck.Pieces("Checkpoint");

    [Theory, MemberData(nameof(Pieces))]
    public void Piece_passes_the_content_check(string piece) => ContentCheck.Check(piece, output);
}

public class BoostPiecesTests(ITestOutputHelper output)
{
    public static TheoryData<string> Pieces() => ContentCheck.Pieces("Boost");

    [Theory, MemberData(nameof(Pieces))]
    public void Piece_passes_the_content_check(string piece) => ContentCheck.Check(piece, output);
}

public class EndPiecesTests(ITestOutputHelper output)
{
    public static TheoryData<string> Pieces() => ContentCheck.Pieces("End");

    [Theory, MemberData(nameof(Pieces))]
    public void Piece_passes_the_content_check(string piece) => ContentCheck.Check(piece, output);
}

public class LevelSetTests(ITestOutputHelper output)
{
    [Fact]
    public void The_level_set_has_enough_pieces_of_every_category()
    {
        var lib = new PieceLibrary(PiecePlaythrough.ContentDir);
        // Minimum number of pieces LoadFolder must return per category; a category with exactly
        // this many still passes.
        var need = new Dictionary<string, int> { ["Easy"] = 6, ["Medium"] = 6, ["Hard"] = 5, ["Checkpoint"] = 3, ["Boost"] = 3, ["End"] = 2 };
        foreach (var (category, n) in need)
            Assert.True(lib.LoadFolder("ProcGen/" + category).Count >= n, category + " needs at least " + n + " pieces");
    }

    [Fact]
    public void Every_star_gate_can_be_opened_by_stars_of_its_own_piece_and_every_boost_piece_has_one()
    {
        var lib = new PieceLibrary(PiecePlaythrough.ContentDir);
        foreach (var category in PieceLibrary.Categories)
            foreach (var t in lib.LoadFolder("ProcGen/" + category))
            {
                // New lists for each piece keep its gates and balloons from being counted towards
                // another piece.
                var gates = new List<SternTor>();
                t.Root.GetComponentsInChildren(gates);
                var balloons = new List<Luftballon>();
                t.Root.GetComponentsInChildren(balloons);
                foreach (var gate in gates)
                {
                    int stars = 0;
                    // Compares the gate by reference, so a star tied to a different gate in the
                    // same piece does not count here.
                    foreach (var b in balloons)
                        if (b.IsStar && b.sternTor == gate) stars++;
                    // A gate that starts open needs no stars. A closed one with SterneLeft 3 and
                    // two stars of its own fails, while spare stars are allowed.
                    Assert.True(gate.open || stars >= gate.SterneLeft,
                        category + "/" + t.Name + ": gate " + gate.SceneObject.Name + " needs " + gate.SterneLeft + " stars, the piece has " + stars);
                }
                // The remaining rules hold for Boost pieces alone: at least one gate, and no star
                // balloon without a gate. Plain balloons may have none.
                if (category != "Boost") continue;
                Assert.True(gates.Count > 0, "Boost/" + t.Name + " has no star gate");
                foreach (var b in balloons)
                    Assert.True(!b.IsStar || b.sternTor != null, "Boost/" + t.Name + ": a star balloon opens nothing");
            }
    }

    /// <summary>A blind rhythm gets through Easy pieces more often than Medium, and Medium more often than Hard.</summary>
    [Fact]
    public void Blind_tapping_gets_through_harder_categories_less_often()
    {
        // Filled in the order of the category array below, which the final assertion relies on:
        // index 0 is Easy, 1 Medium, 2 Hard.
        var rates = new List<(string category, double rate)>();
        var report = new StringBuilder();
        foreach (var category in new[] { "Easy", "Medium", "Hard", "Checkpoint", "Boost" })
        {
            // Runs are pooled over the category, so a piece with more trials weighs more: 1 of 10
            // and 30 of 90 give 31 of 100, not the mean of the two rates.
            int passed = 0, trials = 0, steadyPassed = 0, steadyTrials = 0;
            foreach (var piece in ContentCheck.PieceList(category))
            {
                var r = BlindRate.Of(piece);
                passed += r.Passed;
                trials += r.Trials;
                steadyPassed += r.SteadyPassed;
                steadyTrials += r.SteadyTrials;
                report.Append("  ").Append(piece).Append(": random ").Append(r.Passed).Append('/').Append(r.Trials)
                    .Append(", steady ").Append(r.SteadyPassed).Append('/').Append(r.SteadyTrials).Append('\n');
            }
            // Without the zero check an empty category would give NaN, and without the cast the
            // integer division would drop the fraction.
            double rate = trials == 0 ? 0 : (double)passed / trials;
            double steady = steadyTrials == 0 ? 0 : (double)steadyPassed / steadyTrials;
            rates.Add((category, rate));
            report.Append(category).Append(": ").Append(rate.ToString("P0", CultureInfo.InvariantCulture)).Append(" of random-rhythm runs get through, ")
                .Append(steady.ToString("P0", CultureInfo.InvariantCulture)).Append(" of steady-rhythm runs\n");
        }
        output.WriteLine(report.ToString());
        Console.WriteLine(report.ToString());
        // Compares the unrounded random-rhythm rates strictly, so equal rates fail even though the
        // report may print the same percentage. Steady rates, Checkpoint and Boost are reported
        // but not judged.
        Assert.True(rates[0].rate > rates[1].rate && rates[1].rate > rates[2].rate, "blind pass rates must fall from Easy to Hard:\n" + report);
    }
}
