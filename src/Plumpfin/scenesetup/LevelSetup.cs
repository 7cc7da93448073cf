using Plumpfin.Level;
using Plumpfin.Level.Content;
using Plumpfin.Platform;
using Plumpfin.Platform.SceneGraph;
using static Plumpfin.Level.QOLM_ProcGenManager.Difficulty;

namespace Plumpfin.SceneSetup;

/// <summary>The level generator's wiring: where the pieces come from, the difficulty plan, the play length.</summary>
public static class LevelSetup
{
    /// <summary>
    /// Easy pieces first, then medium ones between boosts, and one hard piece late in the plan; a checkpoint right
    /// after each challenge, so a death sends the fish back no further than the last one it came through. A 90-second
    /// run places about 15 to 20 pieces, so a good run meets the hard piece just before the finale, and a player who
    /// keeps dying still reaches the sea; a longer one wraps back to the start.
    /// </summary>
    public static readonly QOLM_ProcGenManager.Difficulty[] Plan =
    {
        EASY, EASY, CHECKPOINT, EASY, MEDIUM, CHECKPOINT,
        BOOST, EASY, MEDIUM, CHECKPOINT, BOOST, MEDIUM, CHECKPOINT,
        EASY, MEDIUM, HARD, CHECKPOINT, BOOST, MEDIUM, CHECKPOINT,
    };

    public const float PlayLength = 90f;
    public const int LevelsInMemory = 10;

    /// <summary>Makes the generator; the first piece attaches to <paramref name="levelStart"/>'s exit.</summary>
    public static QOLM_ProcGenManager Build(Scene scene, GameSceneOptions options, QOLM_ProcGenBlock levelStart)
    {
        var library = PieceLibrary.For(options.ContentDir);
        var obj = scene.CreateObject("Level");
        var gen = obj.AddComponent<QOLM_ProcGenManager>();
        gen.Pieces = library;
        gen.LevelDesign = (QOLM_ProcGenManager.Difficulty[])Plan.Clone();
        gen.LevelsForward = 3;
        // a death sends the fish back to the last checkpoint, so its piece must still be there: with checkpoints
        // at most 5 pieces apart in the plan, 10 in memory keep 5 pieces behind the one the fish is in
        gen.LevelsInMemory = LevelsInMemory;
        gen.PlayLength = PlayLength;
        gen.LevelStart = levelStart;
        if (!string.IsNullOrEmpty(options.TestPiece))
        {
            gen.TestObject = ResolveTestPiece(library, options.TestPiece, out var error);
            if (gen.TestObject == null) Log.Debug(error);
            // an end piece is always the last one: played alone, its finale ends each run
            else if (options.TestPiece.StartsWith("End/", StringComparison.OrdinalIgnoreCase)) gen.LevelDesign = new[] { END };
            // any other piece is played to learn it: no play length turns the next copy into the end of the run
            else gen.PlayLength = float.PositiveInfinity;
        }
        return gen;
    }

    /// <summary>The piece named "CATEGORY/NAME", or null with a message that says what is wrong and what exists.</summary>
    public static Template? ResolveTestPiece(PieceLibrary library, string piece, out string error)
    {
        var t = library.Find(piece);
        if (t != null)
        {
            error = "";
            return t;
        }
        var names = library.AllNames();
        error = "--test-piece " + piece + ": no such level piece (" + (names.Count == 0
            ? "no level piece could be loaded from " + Path.Combine(library.ContentDir, "ProcGen") + ")"
            : "expected CATEGORY/NAME, one of: " + string.Join(", ", names) + ")");
        return null;
    }

    /// <summary>
    /// Why no level can be built from <paramref name="contentDir"/>, or null. A level that runs out of pieces is never
    /// started: the folder must exist, and every category of the plan and the end must have one loadable piece (with
    /// <paramref name="testPiece"/>, that piece must load).
    /// </summary>
    public static string? ContentProblem(string contentDir, string? testPiece)
    {
        var library = PieceLibrary.For(contentDir);
        var procGen = Path.Combine(library.ContentDir, "ProcGen");
        if (!Directory.Exists(library.ContentDir)) return "the content folder " + library.ContentDir + " does not exist (see --content)";
        if (!Directory.Exists(procGen)) return "the content folder " + library.ContentDir + " has no ProcGen folder of level pieces (see --content)";
        if (!string.IsNullOrEmpty(testPiece)) return ResolveTestPiece(library, testPiece, out var error) == null ? error : null;

        var empty = new List<string>();
        foreach (var d in Enum.GetValues<QOLM_ProcGenManager.Difficulty>())
        {
            if (d != END && Array.IndexOf(Plan, d) < 0) continue;
            var folder = "ProcGen/" + PieceLibrary.Categories[(int)d];
            if (library.LoadFolder(folder).Count == 0) empty.Add(folder);
        }
        if (empty.Count == 0) return null;
        return "no loadable level piece in " + string.Join(", ", empty) + " under " + library.ContentDir
            + " (every category of the level plan needs one, and the end; the log names the pieces skipped)";
    }
}
