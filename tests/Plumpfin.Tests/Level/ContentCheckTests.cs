/*
 * Runs the shipped level pieces through the content check, one test case per piece, and then
 * checks the set as a whole. Each category class takes its piece names from ShippedContent.Pieces
 * and hands each name to ShippedContent.Verify together with the test output. LevelSetTests works
 * on whole categories instead: it loads the folders under ProcGen through a PieceLibrary and
 * inspects the templates without placing them in a scene. Its last test asks ShippedContent.Check
 * for a verdict on the categories.
 */
using Plumpfin.Level;
using Plumpfin.Level.Content;
using Xunit.Abstractions;

namespace Plumpfin.Tests.Level;

// One class per category, so the categories are checked side by side; each case plays one piece in its own scene.

public class EasyPiecesTests(ITestOutputHelper output)
{
    /// <summary>
    /// xUnit reads member data without an instance, so this has to stay static. A theory that gets
    /// no rows fails, so an empty category does not pass unnoticed.
    /// </summary>
    public static TheoryData<string> Pieces() => ShippedContent.Pieces("Easy");

    [Theory, MemberData(nameof(Pieces))]
    public void Piece_passes_the_content_check(string piece) => ShippedContent.Verify(piece, output);
}

public class MediumPiecesTests(ITestOutputHelper output)
{
    public static TheoryData<string> Pieces() => ShippedContent.Pieces("Medium");

    [Theory, MemberData(nameof(Pieces))]
    public void Piece_passes_the_content_check(string piece) => ShippedContent.Verify(piece, output);
}

public class HardPiecesTests(ITestOutputHelper output)
{
    public static TheoryData<string> Pieces() => ShippedContent.Pieces("Hard");

    [Theory, MemberData(nameof(Pieces))]
    public void Piece_passes_the_content_check(string piece) => ShippedContent.Verify(piece, output);
}

public class CheckpointPiecesTests(ITestOutputHelper output)
{
    public static TheoryData<string> Pieces() => ShippedContent.Pieces("Checkpoint");

    [Theory, MemberData(nameof(Pieces))]
    public void Piece_passes_the_content_check(string piece) => ShippedContent.Verify(piece, output);
}

public class BoostPiecesTests(ITestOutputHelper output)
{
    public static TheoryData<string> Pieces() => ShippedContent.Pieces("Boost");

    [Theory, MemberData(nameof(Pieces))]
    public void Piece_passes_the_content_check(string piece) => ShippedContent.Verify(piece, output);
}

public class EndPiecesTests(ITestOutputHelper output)
{
    public static TheoryData<string> Pieces() => ShippedContent.Pieces("End");

    [Theory, MemberData(nameof(Pieces))]
    public void Piece_passes_the_content_check(string piece) => ShippedContent.Verify(piece, output);
}

public class LevelSetTests(ITestOutputHelper output)
{
    [Fact]
    public void The_level_set_has_enough_pieces_of_every_category()
    {
        var lib = new PieceLibrary(ShippedContent.Dir);
        // The keys double as folder names under ProcGen. The minimums add up to 25 pieces.
        var need = new Dictionary<string, int> { ["Easy"] = 6, ["Medium"] = 6, ["Hard"] = 5, ["Checkpoint"] = 3, ["Boost"] = 3, ["End"] = 2 };
        foreach (var (category, n) in need)
            Assert.True(lib.LoadFolder("ProcGen/" + category).Count >= n, category + " needs at least " + n + " pieces");
    }

    [Fact]
    public void Every_star_gate_can_be_opened_by_stars_of_its_own_piece_and_every_boost_piece_has_one()
    {
        var lib = new PieceLibrary(ShippedContent.Dir);
        foreach (var category in PieceLibrary.Categories)
            foreach (var t in lib.LoadFolder("ProcGen/" + category))
            {
                // Both lists are new for each piece, so a star in one piece cannot count for a
                // gate in another.
                var gates = new List<SternTor>();
                t.Root.GetComponentsInChildren(gates);
                var balloons = new List<Luftballon>();
                t.Root.GetComponentsInChildren(balloons);
                foreach (var gate in gates)
                {
                    int stars = 0;
                    // A star counts only for the very gate it refers to. With SterneLeft at 2, two
                    // star balloons tied to two different gates leave each gate one short.
                    foreach (var b in balloons)
                        if (b.IsStar && b.sternTor == gate) stars++;
                    Assert.True(gate.open || stars >= gate.SterneLeft,
                        category + "/" + t.Name + ": gate " + gate.SceneObject.Name + " needs " + gate.SterneLeft + " stars, the piece has " + stars);
                }
                // Other categories may do without a gate; the two checks below hold for Boost
                // alone.
                if (category != "Boost") continue;
                Assert.True(gates.Count > 0, "Boost/" + t.Name + " has no star gate");
                // Plain balloons may have no gate, but a star in a Boost piece must have one.
                foreach (var b in balloons)
                    Assert.True(!b.IsStar || b.sternTor != null, "Boost/" + t.Name + ": a star balloon opens nothing");
            }
    }

    /// <summary>
    /// The players who do not look get through each category about as often as it says, and neither doing nothing
    /// nor holding all the way gets through most Easy pieces (the rest is asked of each piece).
    /// </summary>
    [Fact]
    public void Blind_players_get_through_each_category_within_its_band()
    {
        var verdict = ShippedContent.Check.CheckCategories();
        // Written before the assertion, so the figures are in the output of a passing run too.
        output.WriteLine(verdict.Report);
        Assert.True(verdict.Passed, string.Join("\n", verdict.Failures) + "\n" + verdict.Report);
    }
}
