/*
 * Exercises the check of a single level piece from two sides: PieceCheckRun.Run called directly on
 * a temporary content folder, and CommandLine.TryParse on the arguments that ask for it. xUnit
 * builds a new instance for each case, so the constructor writes the folder afresh and Dispose
 * removes it again. Both categories receive the same slope text, so a different verdict for
 * Easy/Slope and Medium/Slope can come only from the category.
 */
using Plumpfin.Hosting;

namespace Plumpfin.Tests.Hosting;

/// <summary><c>--check-piece</c> on a content folder of its own: one plain slope, filed once as Easy and once as Medium.</summary>
public sealed class PieceCheckRunTests : IDisposable
{
    // a straight run downhill: every player rolls through, which an Easy piece may allow and a Medium one may not
    private const string Slope = """
        { "entry": [0, 0], "exit": [16, -4.89],
          "objects": [
            {"kind": "levelStart", "position": [1.5, 0]},
            {"kind": "path", "points": [[-0.5, 0.153], [16, -4.89]]}
          ] }
        """;

    private readonly string dir = Path.Combine(Path.GetTempPath(), "plumpfin-check-" + Guid.NewGuid().ToString("N"));

    public PieceCheckRunTests()
    {
        foreach (var category in new[] { "Easy", "Medium" })
        {
            Directory.CreateDirectory(Path.Combine(dir, "ProcGen", category));
            File.WriteAllText(Path.Combine(dir, "ProcGen", category, "Slope.json"), Slope);
        }
        // An entry with no exit. The file still counts as a piece when the known names are listed
        // (the Deep/Slope case), and is refused only when it is itself asked for.
        File.WriteAllText(Path.Combine(dir, "ProcGen", "Easy", "Broken.json"), "{ \"entry\": [0, 0] }");
    }

    /// <summary>
    /// Needs no existence test, because the constructor has already created the folder.
    /// </summary>
    public void Dispose() => Directory.Delete(dir, recursive: true);

    [Theory]
    [InlineData("Easy/Slope", PieceCheckRun.Passed, "Easy/Slope: passes the content check")]
    [InlineData("easy/Slope.json", PieceCheckRun.Passed, "Easy/Slope: passes the content check")]
    [InlineData("Medium/Slope", PieceCheckRun.Failed, "FAIL idle from rest gets through, so the piece does not ask for both verbs")]
    [InlineData("Easy/Ramp", PieceCheckRun.BadPiece, "--check-piece Easy/Ramp: no such level piece")]
    [InlineData("Deep/Slope", PieceCheckRun.BadPiece, "one of: Easy/Broken, Easy/Slope, Medium/Slope")]
    [InlineData("Easy/Broken", PieceCheckRun.BadPiece, "missing \"exit\"")]
    public void The_check_of_one_piece_prints_its_table_and_exits_with_its_verdict(string piece, int status, string says)
    {
        var printed = new List<string>();
        var complaints = new List<string>();
        Assert.Equal(status, PieceCheckRun.Run(dir, piece, printed.Add, complaints.Add));
        if (status == PieceCheckRun.BadPiece)
        {
            // one clear line, and no table
            Assert.Single(complaints);
            Assert.Contains(says, complaints[0]);
            Assert.Empty(printed);
            return;
        }
        // A failed check is a result, not a complaint: Passed and Failed both report through the
        // printed lines, and only BadPiece uses the other callback.
        Assert.Empty(complaints);
        var text = string.Join("\n", printed);
        Assert.Contains("blind players pass", text);
        Assert.Contains(says, text);
    }

    [Theory]
    [InlineData("--check-piece Easy/Slope --content c", true)]
    [InlineData("--check-piece Easy/Slope --headless", true)]
    [InlineData("--check-piece Slope", false)]
    [InlineData("--check-piece Easy/Slope --seed 3", false)]
    [InlineData("--check-piece Easy/Slope --test-piece Easy/Slope", false)]
    public void The_check_takes_only_a_piece_and_a_content_folder(string args, bool accepted)
    {
        // Split at each single space, so no argument in the cases above may contain one.
        Assert.Equal(accepted, CommandLine.TryParse(args.Split(' '), out var options, out var error));
        if (accepted) Assert.Equal("Easy/Slope", options.CheckPiece);
        else Assert.NotEqual("", error);
    }
}
