using Plumpfin.LevelCheck;
using Xunit.Abstractions;

namespace Plumpfin.Tests.Level;

/// <summary>The content folder the game ships, and one content check over it shared by every test of this run.</summary>
internal static class ShippedContent
{
    public static readonly string Dir = Path.Combine(AppContext.BaseDirectory, "content");

    public static readonly ContentCheck Check = new(Dir);

    public static TheoryData<string> Pieces(string category) => new(Check.PieceList(category));

    /// <summary>Prints the piece's table and fails with everything it falls short of.</summary>
    public static void Verify(string piece, ITestOutputHelper output)
    {
        var verdict = Check.Check(piece);
        output.WriteLine(verdict.Report);
        Assert.True(verdict.Passed, piece + ":\n" + string.Join("\n", verdict.Failures));
    }
}
