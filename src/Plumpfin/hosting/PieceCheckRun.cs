using Plumpfin.Level.Content;
using Plumpfin.LevelCheck;
using Plumpfin.Platform;
using Plumpfin.Platform.SceneGraph;

namespace Plumpfin.Hosting;

/// <summary>
/// <c>--check-piece CATEGORY/NAME</c>: the content check of one piece, headless, printing the table the tests
/// assert. Exit 0 when it passes (shortfalls on the known list allowed), 1 when not, 2 when there is no such piece
/// or it does not load.
/// </summary>
public static class PieceCheckRun
{
    public const int Passed = 0, Failed = 1, BadPiece = 2;

    public static int Run(string contentDir, string piece, Action<string> print, Action<string> complain)
    {
        var check = new ContentCheck(contentDir);
        if (!Resolve(check, piece, out var name, out var problem))
        {
            complain("Plumpfin: " + problem);
            return BadPiece;
        }
        var verdict = check.Check(name);
        print(verdict.Report.TrimEnd('\n'));
        if (verdict.Passed)
        {
            print(name + ": passes the content check");
            return Passed;
        }
        foreach (var f in verdict.Failures) print("FAIL " + f);
        print(name + ": fails the content check (" + verdict.Failures.Count + (verdict.Failures.Count == 1 ? " fault)" : " faults)"));
        return Failed;
    }

    /// <summary>The piece's name as the check spells it ("Easy/Hills"), or one line on why it cannot be checked.</summary>
    private static bool Resolve(ContentCheck check, string piece, out string name, out string problem)
    {
        name = problem = "";
        int slash = piece.IndexOf('/');
        string asked = slash > 0 ? piece[..slash] : "";
        string category = Array.Find(PieceLibrary.Categories, c => string.Equals(c, asked, StringComparison.OrdinalIgnoreCase)) ?? "";
        string file = slash > 0 ? piece[(slash + 1)..] : "";
        if (file.EndsWith(".json", StringComparison.OrdinalIgnoreCase)) file = file[..^5];
        var path = Path.Combine(check.ContentDir, "ProcGen", category, file + ".json");
        if (category.Length == 0 || file.Length == 0 || file.IndexOfAny(['/', '\\']) >= 0 || !File.Exists(path))
        {
            var pieces = new List<string>();
            foreach (var c in PieceLibrary.Categories)
                if (category.Length == 0 || c == category) pieces.AddRange(check.PieceList(c));
            problem = "--check-piece " + piece + ": no such level piece under " + Path.Combine(check.ContentDir, "ProcGen")
                + (pieces.Count == 0 ? "" : " (expected CATEGORY/NAME, one of: " + string.Join(", ", pieces) + ")");
            return false;
        }
        name = category + "/" + file;
        Template? loaded;
        string? loadProblem;
        // the loader's line is the one complaint: not echoed by the log as well
        using (new Scene(log: new LogSink(console: false))) loaded = PieceLoader.LoadFile(path, name + ".json", out loadProblem);
        if (loaded != null) return true;
        problem = loadProblem ?? name + " does not load";
        return false;
    }
}
