using Plumpfin.LevelCheck;

namespace Plumpfin.Tests.Level;

/// <summary>
/// With the puff set to toggles, every shipped piece's own solution still gets through, from rest and at speed:
/// its holds played as a press that puffs and a press that shrinks. One class per category, so they run side by side.
/// </summary>
internal static class ToggledSolution
{
    public static void GetsThrough(string piece)
    {
        foreach (float speed in ContentCheck.Arrivals)
        {
            using var play = new PiecePlaythrough(ShippedContent.Dir, piece, toggles: true);
            var outcome = play.Run(new Player.Solution(play.Zones), ContentCheck.TimeLimit, speed);
            Assert.True(outcome == Outcome.Passed, "from " + ContentCheck.Arrival(speed) + ": " + play.Describe(outcome) + "\n" + play.Trace);
        }
    }
}

public class EasyToggledTests
{
    public static TheoryData<string> Pieces() => ShippedContent.Pieces("Easy");

    [Theory, MemberData(nameof(Pieces))]
    public void The_solution_played_as_toggles_gets_through(string piece) => ToggledSolution.GetsThrough(piece);
}

public class MediumToggledTests
{
    public static TheoryData<string> Pieces() => ShippedContent.Pieces("Medium");

    [Theory, MemberData(nameof(Pieces))]
    public void The_solution_played_as_toggles_gets_through(string piece) => ToggledSolution.GetsThrough(piece);
}

public class HardToggledTests
{
    public static TheoryData<string> Pieces() => ShippedContent.Pieces("Hard");

    [Theory, MemberData(nameof(Pieces))]
    public void The_solution_played_as_toggles_gets_through(string piece) => ToggledSolution.GetsThrough(piece);
}

public class OtherToggledTests
{
    public static TheoryData<string> Pieces()
    {
        var all = new TheoryData<string>();
        foreach (var category in new[] { "Checkpoint", "Boost", "End" })
            foreach (var piece in ShippedContent.Check.PieceList(category)) all.Add(piece);
        return all;
    }

    [Theory, MemberData(nameof(Pieces))]
    public void The_solution_played_as_toggles_gets_through(string piece) => ToggledSolution.GetsThrough(piece);
}
