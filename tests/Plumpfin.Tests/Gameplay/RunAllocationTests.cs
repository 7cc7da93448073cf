using Plumpfin.Hosting;
using Plumpfin.Level;
using Plumpfin.Platform.Storage;
using Plumpfin.Ui;
using static Plumpfin.Gameplay.PlumpfinGameManager;

namespace Plumpfin.Tests.Gameplay;

/// <summary>
/// The commonest events of a game, its start and the level pieces joining, allocate nothing once start-up is
/// over, as steady play does, but for a preferences save's file handle (<see cref="SaveBytes"/> a save). Each event is played once first in a scene of its own: the process's first meets its
/// code and the runtime's own first-time work. Then it is measured in a fresh scene, frame by frame, leaving out
/// the frames a collection or the JIT broke into (see <see cref="AllocationProbe"/>).
/// </summary>
public sealed class RunAllocationTests : IDisposable
{
    private readonly string dir = Path.Combine(Path.GetTempPath(), "plumpfin-runalloc-" + Guid.NewGuid().ToString("N"));

    public void Dispose() { if (Directory.Exists(dir)) Directory.Delete(dir, true); }

    /// <summary>What a save of prefs.json may allocate: its file handle, the rename and the look at whether the data folder's lock is still this copy's (about 500 bytes), and room to spare.</summary>
    public const long SaveBytes = 1024;

    private static void AllocatesNothing(Func<Measured> measure)
    {
        measure();
        var m = measure();
        Assert.True(m.Bytes == 0, m.Report);
    }

    private readonly record struct Measured(long Bytes, string Report)
    {
        public static Measured operator +(Measured a, Measured b) => new(a.Bytes + b.Bytes, a.Report + "; " + b.Report);
    }

    /// <summary>The real scene with its pieces copied ahead, past the menu's first frames that copy them.</summary>
    private static GameHarness InTheMenu(Preferences? prefs = null)
    {
        var h = new GameHarness(prefs, piecesAhead: true);
        h.Scene.Log.EchoToConsole = false;
        h.Seconds(1f);
        for (int i = 0; i < 600 && h.Scene.Stock.Pending > 0; i++) h.Frames(1);
        Assert.Equal(0, h.Scene.Stock.Pending);
        Assert.Equal(GameModes.MENU, h.World.Game.Mode);
        return h;
    }

    /// <summary>Counts this thread's bytes over <paramref name="frames"/> frames with <paramref name="before"/> run at the first.</summary>
    /// <summary>Counts this thread's bytes over <paramref name="frames"/> frames with <paramref name="before"/> run at the first,
    /// less <see cref="SaveBytes"/> for each save of the preferences in a frame.</summary>
    private static Measured Measure(GameHarness h, int frames, Action before)
    {
        long total = 0, worst = 0;
        int worstFrame = -1, broken = 0;
        AllocationProbe.WithoutCollections(() =>
        {
            for (int f = 0; f < frames; f++)
            {
                int saves = h.Scene.Prefs.Saves;
                var mark = AllocationProbe.Mark.Now();
                long start = GC.GetAllocatedBytesForCurrentThread();
                if (f == 0) before();
                h.Frames(1);
                long bytes = Math.Max(0, GC.GetAllocatedBytesForCurrentThread() - start - SaveBytes * (h.Scene.Prefs.Saves - saves));
                if (mark.BrokenSince)
                {
                    broken++;
                    continue;
                }
                total += bytes;
                if (bytes > worst) (worst, worstFrame) = (bytes, f);
            }
        });
        return new Measured(total, total + " bytes, " + worst + " of them in frame " + worstFrame + " (" + broken + " frames left out)");
    }

    [Fact]
    public void A_game_start_from_the_menu_allocates_nothing()
    {
        AllocatesNothing(() =>
        {
            using var h = InTheMenu();
            // the press, the menus swapping with their fades, the fish's first puff and its shrink, the score texts' first layout
            var pressed = Measure(h, 90, () => h.Press(0.5f, 0.2f));
            Assert.Equal(GameModes.PLAYING, h.World.Game.Mode);
            h.Release();
            var released = Measure(h, 60, () => { });
            Assert.False(h.World.Fish.IsBig);
            return pressed + released;
        });
    }

    [Fact]
    public void Level_pieces_joining_and_leaving_allocate_nothing_but_the_saves_of_the_preferences_to_disk()
    {
        AllocatesNothing(() =>
        {
            var run = Path.Combine(dir, Guid.NewGuid().ToString("N"));
            Directory.CreateDirectory(run);
            using var h = InTheMenu(new Preferences(Path.Combine(run, "prefs.json")));
            h.Press(0.5f, 0.2f);
            h.Seconds(1f);
            var game = h.World.Game;
            Assert.Equal(GameModes.PLAYING, game.Mode);
            // the chain fills up, then the oldest piece goes with each new one: its walls wait as spares, its
            // emitters and canvases come and go, each piece's first use is a new key saved at the end of the frame
            long total = 0;
            string worst = "";
            for (int join = 0; join < 16; join++)
            {
                var m = Measure(h, 3, game.EnteredElement);
                total += m.Bytes;
                if (m.Bytes > 0 && worst == "") worst = "join " + join + ": " + m.Report;
            }
            Assert.Equal(GameModes.PLAYING, game.Mode);
            Assert.Contains(PrefKeys.LevelPartNumPrefix, File.ReadAllText(Path.Combine(run, "prefs.json")));
            return new Measured(total, total + " bytes; first " + worst);
        });
    }
}

/// <summary>Cases that run when no other test does (after the parallel ones), so no other thread's garbage comes into their count.</summary>
[CollectionDefinition(nameof(RunsAlone), DisableParallelization = true)]
public sealed class RunsAlone;

/// <summary>
/// A whole run as the program plays it, its pointer script played into each frame, on seeds 1 to 20 side by side:
/// after start-up the game thread allocates no more than the events' budget, and nothing in steady play. The runs
/// start up together, then play together where no collection may start; it runs alone, so no other test's
/// garbage ends that region early. A frame a collection or the JIT broke into all the same is left out (see
/// <see cref="AllocationProbe"/>).
/// </summary>
[Collection(nameof(RunsAlone))]
public sealed class WholeRunAllocationTests : IDisposable
{
    /// <summary>What a run's events (a death, a piece joining, the post-game screen) may allocate together.</summary>
    public const long RunBudgetBytes = 256 * 1024;
    private const int Seeds = 20;

    private readonly string dir = Path.Combine(Path.GetTempPath(), "plumpfin-wholerun-" + Guid.NewGuid().ToString("N"));

    public void Dispose() { if (Directory.Exists(dir)) Directory.Delete(dir, true); }

    // the script's frames: it ends 3 s into the post-game screen
    internal const int WholeRunFrames = 7166;

    private sealed class Played
    {
        public long RunBytes, SteadyBytes;
        public int SteadyFrames, BrokenFrames, WorstFrame = -1;
        public long Worst;
        public int Deaths, Respawns, Passed, Broken;
        public bool Finale, PostGame, GameOver;
        // the first frames that allocated, as "frame: bytes"
        public string Frames = "";
        public void Note(int frame, long bytes) { if (Frames.Length < 200) Frames += ", " + frame + ": " + bytes; }

        public override string ToString() =>
            RunBytes + " bytes after start-up (" + Worst + " of them in frame " + WorstFrame + "), " + SteadyBytes
            + " in " + SteadyFrames + " steady frames, " + BrokenFrames + " frames left out" + Frames;
    }

    [Fact]
    public void A_whole_scripted_run_on_any_of_twenty_seeds_keeps_its_events_within_budget_and_steady_play_at_zero()
    {
        var runs = new Played[Seeds];
        var failures = new Exception?[Seeds];
        using var started = new Barrier(Seeds + 1);
        using var go = new Barrier(Seeds + 1);
        var threads = new Thread[Seeds];
        for (int i = 0; i < Seeds; i++)
        {
            int seed = i + 1;
            threads[i] = new Thread(() =>
            {
                try { runs[seed - 1] = PlayWholeRun((ulong)seed, started, go); }
                catch (Exception e) { failures[seed - 1] = e; }
            });
            threads[i].Start();
        }
        started.SignalAndWait();
        AllocationProbe.WithoutCollections(() =>
        {
            go.SignalAndWait();
            foreach (var t in threads) t.Join();
        });
        foreach (var failure in failures)
            if (failure != null) throw failure;
        for (int i = 0; i < Seeds; i++)
        {
            Assert.True(runs[i].RunBytes <= RunBudgetBytes, "seed " + (i + 1) + ": " + runs[i]);
            Assert.True(runs[i].SteadyBytes == 0, "seed " + (i + 1) + ": " + runs[i]);
            Assert.True(runs[i].SteadyFrames > 1000, "seed " + (i + 1) + " played too little: " + runs[i]);
        }
        // the script was played by a patient player on seed 1's level: a change of the level or its feel can make
        // it miss what it is here for (remake it with the benchmark's "script" command)
        var first = runs[0];
        Assert.True(first.Deaths > 0 && first.Respawns > 0, "the script no longer dies and comes back");
        Assert.True(first.Passed > 0, "the script no longer passes a checkpoint");
        Assert.True(first.Broken > 0, "the script no longer breaks anything");
        Assert.True(first.Finale, "the script no longer reaches the finale");
        Assert.True(first.PostGame, "the script no longer reaches the post-game screen");
    }

    /// <summary>Starts the run, meets the others at <paramref name="started"/>, waits for <paramref name="go"/>, plays.</summary>
    private Played PlayWholeRun(ulong seed, Barrier started, Barrier go)
    {
        var data = Path.Combine(dir, seed.ToString(System.Globalization.CultureInfo.InvariantCulture));
        Directory.CreateDirectory(data);
        var consent = new Preferences(Path.Combine(data, "prefs.json"));
        consent.SetString("GDPR_AppConsent_8", GameHarness.StoredConsent);
        consent.FlushNow();
        GameHost? starting = null;
        int frame = 0;
        try
        {
            starting = GameHost.Start(new LaunchOptions
            {
                Headless = true,
                DataDir = data,
                Seed = seed,
                InputFile = Path.Combine(AppContext.BaseDirectory, "Gameplay", "whole-run.txt"),
                ContentDir = Path.Combine(AppContext.BaseDirectory, "content"),
            });
            starting.Scene.Log.EchoToConsole = false;
            // start-up: the first frame starts everything, the menu's first frames copy the level pieces ahead
            for (; frame < WholeRunFrames && (frame == 0 || starting.Scene.Stock.Pending > 0); frame++) starting.Step(ScriptDriver.Dt);
        }
        finally
        {
            // a run that failed to start still lets the others go on
            started.SignalAndWait();
            go.SignalAndWait();
        }
        using var host = starting;
        var scene = host.Scene;

        var played = new Played();
        var fish = host.World.Fish;
        var game = host.World.Game;
        var checkpoints = new List<CheckpointBlock>();
        var breakables = new List<Destructible>();
        var passed = new HashSet<CheckpointBlock>();
        var broken = new HashSet<Destructible>();
        int lastStructure = -1;
        double changedAt = -1, revivedAt = -1;
        // the script's clicks answer screens of seed 1's run; on another seed the screen may not be up, and the click
        // that finds no control is logged: an event, not steady play
        var clickFrames = new HashSet<int>();
        foreach (var line in File.ReadLines(Path.Combine(AppContext.BaseDirectory, "Gameplay", "whole-run.txt")))
            if (line.Contains(" click ", StringComparison.Ordinal))
                clickFrames.Add((int)Math.Ceiling(double.Parse(line[..line.IndexOf(' ')], System.Globalization.CultureInfo.InvariantCulture) / ScriptDriver.Dt) - 1);
        bool wasAlive = true, playing = false;
        for (; frame < WholeRunFrames; frame++)
        {
            int structure = scene.StructureVersion;
            if (structure != lastStructure)
            {
                lastStructure = structure;
                changedAt = host.Engine.PhysicsTime;
                Seen(checkpoints, c => c.Triggered, passed);
                Seen(breakables, d => d.LastBroken != null, broken);
                checkpoints = scene.FindAll<CheckpointBlock>();
                breakables = scene.FindAll<Destructible>();
            }
            bool alive = fish.SceneObject.ActiveSelf;
            if (alive && !wasAlive)
            {
                played.Respawns++;
                revivedAt = host.Engine.PhysicsTime;
            }
            wasAlive = alive;
            // steady play: in a game, nothing made or destroyed since the last physics step, not just back from a death
            bool steady = game.Mode == GameModes.PLAYING && alive && !clickFrames.Contains(frame)
                && host.Engine.PhysicsTime > changedAt && host.Engine.PhysicsTime > revivedAt + 1.5;

            int saves = scene.Prefs.Saves;
            var mark = AllocationProbe.Mark.Now();
            long before = GC.GetAllocatedBytesForCurrentThread();
            host.Step(ScriptDriver.Dt);
            long bytes = GC.GetAllocatedBytesForCurrentThread() - before;
            if (mark.BrokenSince)
            {
                played.BrokenFrames++;
                continue;
            }
            // the script's Continue was recorded for seed 1's deaths: on another seed the continue screen can run
            // out and the game go back to the title, which builds the next run's level; that is the next run's start
            playing |= game.Mode == GameModes.PLAYING;
            if (playing && !played.Finale && game.Mode == GameModes.MENU) played.GameOver = true;
            if (played.GameOver) continue;
            if (bytes > 0) played.Note(frame, bytes);
            played.RunBytes += bytes;
            if (bytes > played.Worst) (played.Worst, played.WorstFrame) = (bytes, frame);
            // a save of the preferences is an event too: the run's budget holds its bytes
            if (steady && scene.StructureVersion == structure && scene.Prefs.Saves == saves && game.Mode == GameModes.PLAYING && fish.SceneObject.ActiveSelf)
            {
                played.SteadyBytes += bytes;
                played.SteadyFrames++;
            }
            played.Finale |= game.Mode == GameModes.END;
            played.PostGame |= host.World.Menu.currentMenu == MenuManager.MenuType.POSTGAMEMENU;
        }
        Seen(checkpoints, c => c.Triggered, passed);
        Seen(breakables, d => d.LastBroken != null, broken);
        played.Deaths = fish.DeathCount;
        played.Passed = passed.Count;
        played.Broken = broken.Count;
        return played;
    }

    private static void Seen<T>(List<T> items, Func<T, bool> reached, HashSet<T> seen)
    {
        foreach (var item in items)
            if (reached(item)) seen.Add(item);
    }
}
