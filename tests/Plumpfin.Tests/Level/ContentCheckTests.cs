using System.Globalization;
using System.Text;
using Plumpfin.Level;
using Plumpfin.Level.Content;
using Xunit.Abstractions;

namespace Plumpfin.Tests.Level;

// One class per category, so the categories are checked side by side; each case plays one piece in its own scene.

public class EasyPiecesTests(ITestOutputHelper output)
{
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
                var gates = new List<SternTor>();
                t.Root.GetComponentsInChildren(gates);
                var balloons = new List<Luftballon>();
                t.Root.GetComponentsInChildren(balloons);
                foreach (var gate in gates)
                {
                    int stars = 0;
                    foreach (var b in balloons)
                        if (b.IsStar && b.sternTor == gate) stars++;
                    Assert.True(gate.open || stars >= gate.SterneLeft,
                        category + "/" + t.Name + ": gate " + gate.SceneObject.Name + " needs " + gate.SterneLeft + " stars, the piece has " + stars);
                }
                if (category != "Boost") continue;
                Assert.True(gates.Count > 0, "Boost/" + t.Name + " has no star gate");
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
        var report = new StringBuilder();
        var failures = new List<string>();
        foreach (var category in new[] { "Easy", "Medium", "Hard", "Checkpoint", "Boost", "End" })
        {
            int passed = 0, trials = 0, idleFails = 0, heldFails = 0, pieces = 0;
            foreach (var piece in ContentCheck.PieceList(category))
            {
                var m = PieceMeasure.Of(piece);
                pieces++;
                passed += m.Blind.Count(a => a.Outcome == PiecePlaythrough.Outcome.Passed);
                trials += m.Blind.Count;
                if (!m.Blind.Any(a => a.Player == "idle" && a.Outcome == PiecePlaythrough.Outcome.Passed)) idleFails++;
                if (!m.Blind.Any(a => a.Player == "held" && a.Outcome == PiecePlaythrough.Outcome.Passed)) heldFails++;
                report.Append("  ").Append(piece).Append(": ").Append(ContentCheck.Percent(m.BlindRate));
                foreach (var w in m.Windows) report.Append(", window ").Append(ContentCheck.Secs(w.Widest));
                report.Append('\n');
            }
            double rate = trials == 0 ? 0 : (double)passed / trials;
            report.Append(category).Append(": blind players get through ").Append(ContentCheck.Percent(rate))
                .Append(" of ").Append(trials).Append(" runs; idle fails ").Append(idleFails).Append(" of ").Append(pieces)
                .Append(" pieces, held fails ").Append(heldFails).Append('\n');
            var known = ContentCheck.Known.TryGetValue(category, out var k) ? k : Array.Empty<ContentCheck.Shortfall>();
            void Fault(ContentCheck.Shortfall kind, bool broken, string text)
            {
                bool excused = Array.IndexOf(known, kind) >= 0;
                if (broken && excused) report.Append("  known, not yet mended (").Append(kind).Append("): ").Append(text).Append('\n');
                else if (broken) failures.Add(text);
                else if (excused) failures.Add(category + " is listed as falling short of " + kind + ", which it no longer does: take it off the list");
            }
            Fault(ContentCheck.Shortfall.Band, ContentCheck.Bands.TryGetValue(category, out var band) && (rate < band.Low || rate > band.High),
                category + ": " + ContentCheck.Percent(rate) + " is outside " + ContentCheck.Percent(band.Low) + "–" + ContentCheck.Percent(band.High));
            Fault(ContentCheck.Shortfall.OneVerb, category == "Easy" && (idleFails * 2 < pieces || heldFails * 2 < pieces),
                "Easy: idle fails " + idleFails + " and held " + heldFails + " of " + pieces + " pieces; each should fail at least half");
        }
        output.WriteLine(report.ToString());
        Console.WriteLine(report.ToString());
        Assert.True(failures.Count == 0, string.Join("\n", failures) + "\n" + report);
    }
}
