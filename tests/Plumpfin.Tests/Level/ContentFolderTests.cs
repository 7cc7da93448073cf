/*
 * Checks what LevelSetup.ContentProblem says about content folders on disk, from a complete one to
 * several kinds of broken ones. Build writes a good piece for every category into a temporary
 * folder and then applies one kind of damage, named by a "what:category" string. The tests compare
 * the returned problem, where null means none, and the captured log lines. Dispose removes the
 * folder after each case.
 */
using System.Runtime.InteropServices;
using Plumpfin.Level.Content;
using Plumpfin.Platform;
using Plumpfin.SceneSetup;

namespace Plumpfin.Tests.Level;

/// <summary>A content folder that cannot make a whole level is refused by name before a run starts.</summary>
public sealed class ContentFolderTests : IDisposable
{
    /// <summary>
    /// Small piece that loads; every category gets a copy, so a reported problem comes from the
    /// damage done afterwards.
    /// </summary>
    private const string Piece = """{ "entry": [0,0], "exit": [5,0], "objects": [ { "kind": "wall", "size": [5, 1] } ] }""";

    /// <summary>
    /// xUnit creates a new instance per test case, so the GUID gives each case its own folder. This
    /// sets just the path; the tests create the directories.
    /// </summary>
    private readonly string dir = Path.Combine(Path.GetTempPath(), "plumpfin-content-" + Guid.NewGuid().ToString("N"));

    /// <summary>
    /// The folder may already be gone, as after "no-content", and deleting a missing directory
    /// would throw.
    /// </summary>
    public void Dispose() { if (Directory.Exists(dir)) Directory.Delete(dir, true); }

    private string Category(string name) => Path.Combine(dir, "ProcGen", name);

    /// <summary>One good piece in every category, then <paramref name="damage"/>.</summary>
    private void Build(string damage)
    {
        foreach (var c in PieceLibrary.Categories)
        {
            Directory.CreateDirectory(Category(c));
            File.WriteAllText(Path.Combine(Category(c), "Good.json"), Piece);
        }
        // "missing:Hard" splits into "missing" and "Hard". "no-content:" still yields an empty
        // second part, so parts[1] exists, while an empty string yields a single part and must
        // return before parts[1] is read.
        var parts = damage.Split(':', 2);
        if (parts[0].Length == 0) return;
        var folder = Category(parts[1]);
        switch (parts[0])
        {
            case "no-content": Directory.Delete(dir, true); break;
            case "no-procgen": Directory.Delete(Path.Combine(dir, "ProcGen"), true); break;
            case "missing": Directory.Delete(folder, true); break;
            case "empty": File.Delete(Path.Combine(folder, "Good.json")); break;
            // Valid JSON with an excessive number; the log is expected to write 1e9 out as
            // 1000000000.
            case "huge": File.WriteAllText(Path.Combine(folder, "Good.json"), """{ "entry": [0,0], "exit": [5,0], "objects": [ { "kind": "spikes", "width": 1e9 } ] }"""); break;
            // A bare NaN is not valid JSON, so this case fails in parsing rather than in a range
            // check.
            case "nan": File.WriteAllText(Path.Combine(folder, "Good.json"), """{ "entry": [0,0], "exit": [NaN,0], "objects": [] }"""); break;
            case "duplicate": File.WriteAllText(Path.Combine(folder, "Good.json"), """{ "entry": [0,0], "exit": [5,0], "objects": [], "objects": [] }"""); break;
            case "folder":
                // The file has to go first, because a directory cannot be created under a name
                // that a file holds.
                File.Delete(Path.Combine(folder, "Good.json"));
                Directory.CreateDirectory(Path.Combine(folder, "Good.json"));
                break;
            case "fifo":
                File.Delete(Path.Combine(folder, "Good.json"));
                // 0x1A4 is octal 0644, read and write for the owner and read for others. mkfifo
                // returns 0 on success, so a failed setup shows up here and not as a puzzling
                // result later.
                Assert.Equal(0, mkfifo(Path.Combine(folder, "Good.json"), 0x1A4));
                break;
        }
    }

    /// <summary>
    /// The library is looked up at the first call, so the declaration does no harm on Windows,
    /// where the FIFO case returns early.
    /// </summary>
    [DllImport("libc", SetLastError = true)]
    private static extern int mkfifo([MarshalAs(UnmanagedType.LPUTF8Str)] string path, uint mode);

    // damage "what:category", the problem named, a line the log must hold
    [Theory]
    [InlineData("", null, null)]
    [InlineData("no-content:", "does not exist", null)]
    [InlineData("no-procgen:", "has no ProcGen folder", null)]
    [InlineData("missing:Hard", "no loadable level piece in ProcGen/Hard", null)]
    [InlineData("empty:End", "no loadable level piece in ProcGen/End", null)]
    [InlineData("huge:Medium", "no loadable level piece in ProcGen/Medium", "\"width\": 1000000000 is out of bounds")]
    [InlineData("nan:Checkpoint", "no loadable level piece in ProcGen/Checkpoint", "bad JSON")]
    [InlineData("duplicate:Boost", "no loadable level piece in ProcGen/Boost", "Duplicate property 'objects'")]
    [InlineData("folder:Easy", "no loadable level piece in ProcGen/Easy", "a folder, not a file")]
    [InlineData("fifo:End", "no loadable level piece in ProcGen/End", "not a regular file")]
    public void A_content_folder_without_a_piece_for_every_category_is_refused_by_name(string damage, string? problem, string? logged)
    {
        if (damage.StartsWith("fifo") && OperatingSystem.IsWindows()) return;
        Build(damage);
        var capture = new LogCapture();
        // Takes the list before the capture is disposed, since the lines are examined after the
        // using block.
        var log = capture.Lines;
        string? found;
        // Opening a FIFO for reading normally blocks until a writer appears, and no writer ever
        // comes here.
        using (capture) { found = LevelSetup.ContentProblem(dir, null); } // a FIFO must not hang this
        if (problem == null) Assert.Null(found);
        else Assert.Contains(problem, found);
        // Both conditions must hold for the same line: the reason and the closing "skipped".
        if (logged != null) Assert.Contains(log, l => l.Contains(logged) && l.EndsWith("skipped"));
    }

    [Fact]
    public void A_category_the_plan_never_asks_for_may_be_empty_but_the_end_may_not()
    {
        // Empties End alone; the message must then name End and leave out Easy, which still has
        // its good piece.
        Build("empty:End");
        var problem = LevelSetup.ContentProblem(dir, null)!;
        Assert.DoesNotContain("ProcGen/Easy", problem);
        Assert.Contains("ProcGen/End", problem);
    }

    [Fact]
    public void A_test_piece_with_nothing_loadable_says_so()
    {
        // Skips Build, so Easy is the one category present and its single file does not parse.
        Directory.CreateDirectory(Category("Easy"));
        File.WriteAllText(Path.Combine(Category("Easy"), "Broken.json"), "{ nope");
        var problem = LevelSetup.ContentProblem(dir, "Easy/Broken");
        Assert.Contains("no level piece could be loaded from", problem);
        // With nothing loadable there are no names to offer, so the message must not end in an
        // empty "one of" list.
        Assert.DoesNotContain("one of: )", problem);
    }
}
