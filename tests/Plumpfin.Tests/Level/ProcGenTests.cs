/*
 * Drives the level generator over fake templates and checks which pieces it picks, where it puts
 * them and when it drops them. A Rig builds a small scene with a start piece, a generator and the
 * rules manager that keeps the run's clock; a test then sets the limits, calls Restart to lay the
 * first pieces and EnteredElement to act as the fish moving on, and reads the chain back by name.
 * Use counts live in Preferences, so tests seed them beforehand and pass the same object to a
 * second Rig to act as a later launch. The last class checks the shipped plan instead, without a
 * generator.
 */
using System.Numerics;
using Plumpfin.Gameplay;
using Plumpfin.Level;
using Plumpfin.Platform;
using Plumpfin.Platform.SceneGraph;
using Plumpfin.Platform.Storage;
using static Plumpfin.Level.QOLM_ProcGenManager.Difficulty;

namespace Plumpfin.Tests.Level;

public class ProcGenTests
{
    /// <summary>Templates by folder, each a straight piece 10 long dropping 2.</summary>
    private sealed class FakePieces : IPieceSource
    {
        public readonly Dictionary<string, List<Template>> Folders = new();

        public FakePieces Add(string category, params string[] names)
        {
            foreach (var n in names) Get(category).Add(Piece(n));
            return this;
        }

        /// <summary>
        /// Creates the list on first use and hands out the live one, so Add can fill it and a test
        /// can pick a template from it. LoadFolder takes the full key with its "ProcGen/" prefix
        /// and leaves the dictionary unchanged for an unknown folder.
        /// </summary>
        public List<Template> Get(string category)
        {
            var key = "ProcGen/" + category;
            if (!Folders.TryGetValue(key, out var list)) Folders[key] = list = new List<Template>();
            return list;
        }

        public IReadOnlyList<Template> LoadFolder(string folder) => Folders.TryGetValue(folder, out var l) ? l : new List<Template>();
    }

    private static Template Piece(string name)
    {
        var t = new Template(name);
        var b = t.Root.AddComponent<QOLM_ProcGenBlock>();
        b.StartBlock = t.CreateObject("Entry");
        // Entry and exit both sit off the root, so a piece joined by its root instead of its entry
        // would land in the wrong place. From (1, 1) to (11, -1) gives the length of 10 and the
        // drop of 2.
        b.StartBlock.Transform.LocalPosition = new Vector3(1, 1, 0);
        b.EndBlock = t.CreateObject("Exit");
        b.EndBlock.Transform.LocalPosition = new Vector3(11, -1, 0);
        return t;
    }

    private sealed class Rig : IDisposable
    {
        public readonly Scene Scene;
        public readonly Engine Engine;
        public readonly QOLM_ProcGenManager Gen;
        public readonly QOLM_ProcGenBlock Start;
        private readonly PlumpfinGameManager game;

        public Rig(FakePieces pieces, Preferences? prefs = null, params QOLM_ProcGenManager.Difficulty[] plan)
        {
            Scene = new Scene(prefs);
            Engine = new Engine(Scene);
            var start = Scene.CreateObject("Start", new Vector3(-5, 3, 0));
            Start = start.AddComponent<QOLM_ProcGenBlock>();
            Start.StartBlock = Scene.CreateObject("StartEntry", start.Transform);
            Start.EndBlock = Scene.CreateObject("StartExit", start.Transform);
            // With the start piece at (-5, 3) this puts its exit at (-1, 3), the point where the
            // first generated piece has to begin.
            Start.EndBlock.Transform.LocalPosition = new Vector3(4, 0, 0);
            Gen = Scene.CreateObject("Level").AddComponent<QOLM_ProcGenManager>();
            Gen.Pieces = pieces;
            Gen.LevelStart = Start;
            // An empty plan becomes a single EASY entry, which repeats, so tests that leave the
            // plan out get easy pieces only.
            Gen.LevelDesign = plan.Length > 0 ? plan : new[] { EASY };
            // the run's clock is the game rules manager's, as in the game scene
            game = Scene.CreateObject("Rules").AddComponent<PlumpfinGameManager>();
        }

        /// <summary>Seconds since the run started: restarts the run now and moves the clock on by that much.</summary>
        public float Time
        {
            set
            {
                // The order matters: the press has to start the run before the clock advances, or
                // the added seconds would not count as time passed in it. Setting 500 and then 0
                // leaves 0, since the run starts anew at each assignment.
                game.ReturnToMenu();
                game.TouchOrMouseDown();
                Scene.Clock.BeginFrame(value);
            }
        }

        /// <summary>
        /// Lists the chain from the oldest piece to the newest, so the last name is the latest one
        /// placed. The start piece is not part of the chain.
        /// </summary>
        public List<string> Names()
        {
            var names = new List<string>();
            foreach (var p in Gen.Chain) names.Add(p.SceneObject.Name);
            return names;
        }

        public void Dispose() => Scene.Dispose();
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void The_pieces_made_ahead_are_the_ones_the_next_entries_place_the_end_piece_included(bool testObject)
    {
        var prefs = new Preferences(null);
        // Puts E2 behind E1 and E3 from the outset, so the forecast has to follow the use counts
        // and not just the load order.
        prefs.SetInt("LevelPartNum_E2", 1);
        var pieces = new FakePieces().Add("Easy", "E1", "E2", "E3").Add("Medium", "M1", "M2").Add("End", "End1", "End2");
        using var rig = new Rig(pieces, prefs, EASY, MEDIUM, EASY);
        if (testObject) rig.Gen.TestObject = pieces.Get("Medium")[1];
        rig.Gen.PiecesAhead = 8;
        rig.Gen.Restart();
        // Builds the whole stock once, before the entries. Eight pieces ahead cover the six
        // entries below, so nothing has to be made in between.
        rig.Scene.Stock.MakeAll();
        var all = pieces.Folders.Values.SelectMany(l => l).ToList();
        int Ready() => all.Sum(t => rig.Scene.Stock.ReadyCount(t));
        for (int entry = 0; entry < 6; entry++)
        {
            // past the play length the next piece is the end piece, which must be ready too
            if (entry == 5) rig.Time = rig.Gen.PlayLength + 1f;
            int before = Ready();
            rig.Gen.EnteredElement();
            // A piece taken from the stock lowers the ready total by exactly one; a piece built on
            // the spot would leave it unchanged.
            Assert.True(Ready() == before - 1, "entry " + entry + " placed " + rig.Names()[^1] + ", which was not made ahead");
        }
        Assert.True(rig.Gen.HasSpawnedEnd);
        Assert.StartsWith(testObject ? "M2" : "End", rig.Names()[^1]);
    }

    [Fact]
    public void Plan_is_followed_in_order_and_wraps_around()
    {
        var pieces = new FakePieces().Add("Easy", "E1", "E2", "E3").Add("Medium", "M1", "M2");
        using var rig = new Rig(pieces, null, EASY, MEDIUM);
        rig.Gen.Restart();
        Assert.Equal(new[] { "E1", "M1", "E2" }, rig.Names());
        // Three pieces over a plan of two entries leave the marker at 3 mod 2 = 1, so the next
        // piece is a MEDIUM one.
        Assert.Equal(1, rig.Gen.PlanMarker);
        rig.Gen.EnteredElement();
        Assert.Equal(new[] { "E1", "M1", "E2", "M2" }, rig.Names());
    }

    [Theory]
    // stored counts of A, B, C → the next four picks of the category
    [InlineData(0, 0, 0, "A B C A")]
    [InlineData(2, 0, 0, "B C B C")]
    [InlineData(1, 1, 0, "C A B C")]
    [InlineData(5, 3, 4, "B B C A")]
    public void Least_used_piece_is_taken_ties_in_load_order_and_counts_are_stored(int a, int b, int c, string expected)
    {
        // Each pick raises the count before the next one is chosen. With 5, 3, 4: B goes to 4,
        // ties with C and wins by load order, goes to 5, then C goes to 5, and the three-way tie
        // at 5 falls to A.
        var prefs = new Preferences(null);
        prefs.SetInt("LevelPartNum_A", a);
        prefs.SetInt("LevelPartNum_B", b);
        prefs.SetInt("LevelPartNum_C", c);
        using var rig = new Rig(new FakePieces().Add("Easy", "A", "B", "C"), prefs);
        rig.Gen.LevelsForward = 4;
        // More room than the four pieces need, so none is trimmed and the names show every pick.
        rig.Gen.LevelsInMemory = 10;
        rig.Gen.Restart();
        Assert.Equal(expected, string.Join(" ", rig.Names()));
        var picks = expected.Split(' ');
        Assert.Equal(a + picks.Count(p => p == "A"), prefs.GetInt("LevelPartNum_A"));
        Assert.Equal(b + picks.Count(p => p == "B"), prefs.GetInt("LevelPartNum_B"));
        Assert.Equal(c + picks.Count(p => p == "C"), prefs.GetInt("LevelPartNum_C"));
    }

    [Fact]
    public void Counts_carry_over_between_runs_and_same_names_in_two_folders_share_the_stored_count()
    {
        var prefs = new Preferences(null);
        var pieces = new FakePieces().Add("Easy", "Twin", "E2").Add("Hard", "Twin");
        using var rig = new Rig(pieces, prefs, EASY, HARD);
        rig.Gen.LevelsForward = 2;
        rig.Gen.Restart();
        Assert.Equal(new[] { "Twin", "Twin" }, rig.Names());
        Assert.Equal(1, prefs.GetInt("LevelPartNum_Twin")); // each template counted from its own 0
        rig.Gen.Restart();
        Assert.Equal(new[] { "E2", "Twin" }, rig.Names());
        // Both templates write the same key, each from its own count. The Easy Twin is still at 1
        // here, while the Hard one has just stored 2.
        Assert.Equal(2, prefs.GetInt("LevelPartNum_Twin"));

        // a new launch reads the stored counts
        using var next = new Rig(pieces, prefs, EASY);
        // Now Twin reads 2 and E2 reads 1, so E2 comes first.
        next.Gen.LevelsForward = 1;
        next.Gen.Restart();
        Assert.Equal(new[] { "E2" }, next.Names());
    }

    private static readonly FakePieces DailyPieces = new FakePieces()
        .Add("Easy", "A", "B", "C", "D", "E", "F").Add("Medium", "M1", "M2", "M3", "M4").Add("End", "End1");

    private static Preferences Player(params (string piece, int uses)[] counts)
    {
        var prefs = new Preferences(null);
        foreach (var (piece, uses) in counts) prefs.SetInt("LevelPartNum_" + piece, uses);
        return prefs;
    }

    private static string DailyPieceNames(Preferences prefs, DateOnly date)
    {
        using var rig = new Rig(DailyPieces, prefs, EASY, MEDIUM, EASY);
        // Three pieces at the restart and nine entries make twelve, under the memory of 20, so the
        // whole sequence can be read back. The plan gives eight easy and four medium pieces,
        // enough for the easy ones to start repeating.
        rig.Gen.LevelsForward = 3;
        rig.Gen.LevelsInMemory = 20;
        rig.Gen.RestartDaily(DailyRun.Seed(date));
        for (int i = 0; i < 9; i++) rig.Gen.EnteredElement();
        return string.Join(" ", rig.Names());
    }

    [Fact]
    public void The_daily_level_comes_from_the_date_alone_and_leaves_the_use_counts_as_they_were()
    {
        var day = new DateOnly(2027, 1, 3);
        var fresh = Player();
        var seasoned = Player(("A", 40), ("B", 2), ("M3", 9), ("End1", 5));
        string first = DailyPieceNames(fresh, day);
        Assert.Equal(first, DailyPieceNames(seasoned, day));
        Assert.NotEqual(first, DailyPieceNames(Player(), day.AddDays(1)));
        // every piece of a category comes once before any comes again
        Assert.Equal(6, first.Split(' ').Where(n => n.Length == 1).Take(6).Distinct().Count());

        Assert.Equal(new[] { 40, 2, 9, 5, 0 }, new[] { "A", "B", "M3", "End1", "C" }.Select(n => seasoned.GetInt("LevelPartNum_" + n)));
        // Looks for the key itself, because GetInt alone could not tell a stored 0 from nothing
        // stored.
        Assert.False(fresh.HasKey("LevelPartNum_A"));
    }

    [Fact]
    public void An_ordinary_run_after_the_daily_one_goes_on_from_the_stored_counts()
    {
        using var rig = new Rig(DailyPieces, Player(("A", 1)), EASY);
        rig.Gen.LevelsForward = 2;
        rig.Gen.RestartDaily(DailyRun.Seed(new DateOnly(2027, 1, 3)));
        rig.Gen.Restart();
        // With A stored at 1 and the others at 0, B and C are the least used in load order. Counts
        // left over from the daily picks must not change that.
        Assert.Equal(new[] { "B", "C" }, rig.Names());
    }

    [Fact]
    public void The_day_s_seed_is_the_same_in_every_process()
    {
        // a hash of the process (string.GetHashCode) would give each player another level
        Assert.Equal(0xE5C0A7A908BCEB4EUL, DailyRun.Seed(new DateOnly(2027, 1, 3)));
    }

    [Theory]
    [InlineData(90f, false)]
    [InlineData(90.001f, true)]
    public void Play_length_forces_an_end_piece_only_when_strictly_passed(float passed, bool end)
    {
        // PlayLength keeps its default here, so the two rows also hold that default to 90. After
        // E1, E2, E1 at the restart, E2 is the less used piece and comes next unless the end is
        // forced.
        using var rig = new Rig(new FakePieces().Add("Easy", "E1", "E2").Add("End", "Fin"));
        rig.Gen.Restart();
        rig.Time = passed;
        rig.Gen.EnteredElement();
        Assert.Equal(end ? "Fin" : "E2", rig.Names()[^1]);
        Assert.Equal(end, rig.Gen.HasSpawnedEnd);
    }

    [Fact]
    public void A_hostile_use_count_on_the_only_end_piece_still_lets_the_end_come()
    {
        var prefs = new Preferences(null);
        prefs.SetInt("LevelPartNum_Fin", int.MaxValue);
        using var rig = new Rig(new FakePieces().Add("Easy", "E1").Add("End", "Fin"), prefs, EASY, END);
        rig.Gen.Restart();
        Assert.Equal(new[] { "E1", "Fin" }, rig.Names());
        // The stored value shows the count being capped at MaxUseCount before the pick adds one.
        // Adding one to int.MaxValue would wrap to a negative number.
        Assert.Equal(QOLM_ProcGenManager.MaxUseCount + 1, prefs.GetInt("LevelPartNum_Fin"));
    }

    [Fact]
    public void At_most_one_end_piece_per_run_and_a_restart_rearms_generation()
    {
        using var rig = new Rig(new FakePieces().Add("Easy", "E1").Add("End", "Fin1", "Fin2"), null, EASY, END, END);
        // Room for far more than two pieces, so the count below cannot stay at 2 through trimming.
        rig.Gen.LevelsInMemory = 50;
        rig.Gen.Restart();
        Assert.Equal(new[] { "E1", "Fin1" }, rig.Names());
        rig.Time = 500f;
        for (int i = 0; i < 4; i++) rig.Gen.EnteredElement();
        Assert.Equal(2, rig.Gen.PieceCount);

        // Takes the clock back below the play length, so the end piece comes from the plan's
        // second entry again. Fin1 has been used once by now, which makes Fin2 the choice.
        rig.Time = 0f;
        rig.Gen.Restart();
        Assert.Equal(new[] { "E1", "Fin2" }, rig.Names());
    }

    [Fact]
    public void Test_object_is_every_piece_end_included_and_changes_no_count()
    {
        var prefs = new Preferences(null);
        var pieces = new FakePieces().Add("Easy", "E1").Add("End", "Fin");
        using var rig = new Rig(pieces, prefs, EASY, END, EASY);
        rig.Gen.TestObject = Piece("Solo");
        rig.Gen.Restart();
        // Two pieces and not three: the END entry stops generation even though the piece placed
        // for it is the test object, so the last EASY entry is not reached.
        Assert.Equal(new[] { "Solo", "Solo" }, rig.Names());
        Assert.True(rig.Gen.HasSpawnedEnd);
        Assert.False(prefs.HasKey("LevelPartNum_E1"));
        Assert.False(prefs.HasKey("LevelPartNum_Fin"));
        Assert.False(prefs.HasKey("LevelPartNum_Solo"));
    }

    [Fact]
    public void Pieces_join_anchor_to_anchor_and_the_start_piece_exit_closes()
    {
        using var rig = new Rig(new FakePieces().Add("Easy", "E1", "E2", "E3"));
        rig.Gen.Restart();
        var prev = rig.Start;
        foreach (var p in rig.Gen.Chain)
        {
            // on the play plane exactly; in depth a hair apart, so overlapping faces at the joint do not flicker
            var end = prev.EndBlock!.Transform.Position;
            var start = p.StartBlock!.Transform.Position;
            Assert.Equal(new Vector2(end.X, end.Y), new Vector2(start.X, start.Y));
            // Takes the absolute value, so the test fixes the size of the depth step but not its
            // direction.
            Assert.Equal(QOLM_ProcGenManager.JointDepthStep, MathF.Abs(end.Z - start.Z), 4);
            Assert.False(prev.EndBlock.ActiveSelf);
            prev = p;
        }
        Assert.True(prev.EndBlock!.ActiveSelf); // only the last piece keeps its exit
    }

    [Fact]
    public void Entries_trim_the_oldest_piece_and_the_start_piece_closes_the_chain_behind()
    {
        using var rig = new Rig(new FakePieces().Add("Easy", "A", "B", "C", "D", "E", "F", "G"));
        rig.Gen.Restart();
        var startPos = rig.Start.Transform.Position;
        rig.Gen.EnteredElement();
        Assert.Equal(4, rig.Gen.PieceCount);
        // Four pieces still fit in memory, so nothing is trimmed and the start piece has no reason
        // to move. The next entry adds a fifth and drops A.
        Assert.Equal(startPos, rig.Start.Transform.Position);

        var oldest = rig.Gen.Chain.First!.Value;
        rig.Gen.EnteredElement();
        Assert.Equal(new[] { "B", "C", "D", "E" }, rig.Names());
        Assert.True(oldest.SceneObject.IsDestroyed);
        Assert.Equal(rig.Gen.Chain.First!.Value.StartBlock!.Transform.Position, rig.Start.EndBlock!.Transform.Position);
        // The destroyed mark is checked right after the entry, but leaving the scene and the
        // generator's children only after a tick. The start piece is not a child of the generator,
        // so the four children are the chain.
        rig.Engine.Tick(1 / 60f);
        Assert.Null(oldest.SceneObject.Scene);
        Assert.Equal(4, rig.Gen.Transform.ChildCount);
    }

    [Fact]
    public void Restart_clears_the_chain_and_returns_the_start_piece_before_attaching()
    {
        using var rig = new Rig(new FakePieces().Add("Easy", "A", "B", "C", "D", "E", "F", "G", "H"));
        rig.Gen.Restart();
        var startPos = rig.Start.Transform.Position;
        var firstEntry = rig.Gen.Chain.First!.Value.StartBlock!.Transform.Position;
        // Seven pieces have been placed by now and the three oldest trimmed, so the start piece
        // has moved up behind the chain.
        for (int i = 0; i < 4; i++) rig.Gen.EnteredElement();
        Assert.NotEqual(startPos, rig.Start.Transform.Position);
        // Copied because Restart empties the chain itself, and the old pieces are still needed for
        // the check.
        var old = rig.Gen.Chain.ToList();

        rig.Gen.Restart();
        Assert.All(old, p => Assert.True(p.SceneObject.IsDestroyed));
        Assert.Equal(3, rig.Gen.PieceCount);
        Assert.Equal(startPos, rig.Start.Transform.Position);
        // Had the first piece been attached before the start piece went back, it would begin at
        // the moved exit. The piece itself is another one, H being the only unused template, but
        // its entry must land on the same point.
        Assert.Equal(firstEntry, rig.Gen.Chain.First!.Value.StartBlock!.Transform.Position);
        Assert.False(rig.Start.EndBlock!.ActiveSelf);
        rig.Engine.Tick(1 / 60f);
        Assert.Equal(3, rig.Gen.Transform.ChildCount);
    }

    [Fact]
    public void Empty_category_places_nothing_but_the_plan_moves_on()
    {
        using var rig = new Rig(new FakePieces().Add("Easy", "E1", "E2"), null, EASY, HARD, END, EASY);
        rig.Gen.LevelsForward = 2;
        rig.Gen.Restart();
        Assert.Equal(new[] { "E1" }, rig.Names());
        // LevelsForward counts plan entries and not pieces placed: EASY gives E1, HARD gives
        // nothing, and the marker stands at 2.
        Assert.Equal(2, rig.Gen.PlanMarker);
        rig.Gen.EnteredElement(); // END with no end pieces still ends the generation
        Assert.True(rig.Gen.HasSpawnedEnd);
        // The next plan entry is EASY and E2 is available, so only the ended generation keeps the
        // chain at one piece.
        rig.Gen.EnteredElement();
        Assert.Equal(new[] { "E1" }, rig.Names());
    }
}

public class LevelPlanTests
{
    [Fact]
    public void The_checkpoint_piece_is_still_in_memory_until_the_next_checkpoint_is_passed()
    {
        var plan = Plumpfin.SceneSetup.LevelSetup.Plan;
        Assert.Equal(EASY, plan[0]);
        // pieces kept behind the one the fish is in: memory − forward − 2 (see the generator's trimming)
        int behind = Plumpfin.SceneSetup.LevelSetup.LevelsInMemory - 5;
        var checkpoints = new List<int>();
        for (int i = 0; i < plan.Length; i++)
            if (plan[i] == CHECKPOINT) checkpoints.Add(i);
        // Without this, a plan with no checkpoint would pass, as the loop below would have nothing
        // to check.
        Assert.NotEmpty(checkpoints);
        for (int i = 0; i < checkpoints.Count; i++)
        {
            // The plan repeats, so the last checkpoint is followed by the first one of the next
            // lap. In a plan of 20 with checkpoints at 4 and 13, the one after 13 is at 24, a gap
            // of 11. A single checkpoint is a whole plan away from itself.
            int next = i + 1 < checkpoints.Count ? checkpoints[i + 1] : checkpoints[0] + plan.Length;
            Assert.True(next - checkpoints[i] <= behind, "checkpoints at plan entries " + checkpoints[i] + " and " + next + " are too far apart");
        }
    }
}
