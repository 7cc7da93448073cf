using Plumpfin.Hosting;
using Plumpfin.Level;
using Plumpfin.Platform.Storage;
using Plumpfin.Ui;
using static Plumpfin.Gameplay.PlumpfinGameManager;

namespace Plumpfin.Tests.Gameplay;

/// <summary>
/// The events of a game allocate nothing once start-up is over, as steady play does, but for a preferences save's
/// file handle (<see cref="SaveBytes"/> a save). A case is measured in fresh
/// scenes a few times: a real allocation shows in every attempt, what the test host's other threads set off now
/// and then in one. Each event is played once first in a scene of its own: the process's first meets its code
/// and the runtime's own first-time work.
/// </summary>
public sealed class RunAllocationTests : IDisposable
{
    private readonly string dir = Path.Combine(Path.GetTempPath(), "plumpfin-runalloc-" + Guid.NewGuid().ToString("N"));

    public void Dispose() { if (Directory.Exists(dir)) Directory.Delete(dir, true); }

    /// <summary>What a save of prefs.json may allocate: its file handle and the rename (288 bytes), and room to spare.</summary>
    public const long SaveBytes = 512;

    private static long LeastOfAttempts(Func<(long bytes, string report)> measure)
    {
        measure();
        string report = "";
        for (int attempt = 0; attempt < 3; attempt++)
        {
            (long bytes, report) = measure();
            if (bytes == 0) return 0;
        }
        Assert.Fail(report);
        return -1;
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

    /// <summary>Counts this thread's bytes over <paramref name="frames"/> frames with <paramref name="before"/> run at the first,
    /// less <see cref="SaveBytes"/> for each save of the preferences in a frame.</summary>
    private static (long bytes, string report) Measure(GameHarness h, int frames, Action before)
    {
        long total = 0, worst = 0;
        int worstFrame = -1;
        AllocationProbe.WithoutCollections(() =>
        {
            for (int f = 0; f < frames; f++)
            {
                int saves = h.Scene.Prefs.Saves;
                long start = GC.GetAllocatedBytesForCurrentThread();
                if (f == 0) before();
                h.Frames(1);
                long bytes = Math.Max(0, GC.GetAllocatedBytesForCurrentThread() - start - SaveBytes * (h.Scene.Prefs.Saves - saves));
                total += bytes;
                if (bytes > worst) (worst, worstFrame) = (bytes, f);
            }
        });
        return (total, total + " bytes, " + worst + " of them in frame " + worstFrame);
    }

    [Fact]
    public void A_game_start_from_the_menu_allocates_nothing()
    {
        Assert.Equal(0, LeastOfAttempts(() =>
        {
            using var h = InTheMenu();
            // the press, the menus swapping with their fades, the fish's first puff and its shrink, the score texts' first layout
            var result = Measure(h, 90, () => h.Press(0.5f, 0.2f));
            Assert.Equal(GameModes.PLAYING, h.World.Game.Mode);
            h.Release();
            var after = Measure(h, 60, () => { });
            Assert.False(h.World.Fish.IsBig);
            return (result.bytes + after.bytes, result.report + " pressed, " + after.report + " after the release");
        }));
    }

    [Fact]
    public void Level_pieces_joining_and_leaving_allocate_nothing_but_the_saves_of_the_preferences_to_disk()
    {
        Assert.Equal(0, LeastOfAttempts(() =>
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
                var (bytes, report) = Measure(h, 3, game.EnteredElement);
                total += bytes;
                if (bytes > 0 && worst == "") worst = "join " + join + ": " + report;
            }
            Assert.Equal(GameModes.PLAYING, game.Mode);
            Assert.Contains(PrefKeys.LevelPartNumPrefix, File.ReadAllText(Path.Combine(run, "prefs.json")));
            return (total, total + " bytes; first " + worst);
        }));
    }
}

/// <summary>Cases that run when no other test does (after the parallel ones), so no other thread's garbage comes into their count.</summary>
[CollectionDefinition(nameof(RunsAlone), DisableParallelization = true)]
public sealed class RunsAlone;

/// <summary>
/// A whole run as the program plays it allocates nothing after start-up but its saves' file handles. It runs alone: over its seconds under the
/// other test classes' load, collections set off by their threads come by the dozen, and now and then a frame that
/// allocates nothing counts most of this thread's allocation buffer (7 to 8 KB) without a collection counted in it.
/// Alone, nothing else allocates; a real allocation shows in every attempt.
/// </summary>
[Collection(nameof(RunsAlone))]
public sealed class WholeRunAllocationTests : IDisposable
{
    private readonly string dir = Path.Combine(Path.GetTempPath(), "plumpfin-wholerun-" + Guid.NewGuid().ToString("N"));

    public void Dispose() { if (Directory.Exists(dir)) Directory.Delete(dir, true); }

    // the script's frames: it ends 3 s into the post-game screen
    private const int WholeRunFrames = 7736;

    [Fact]
    public void A_whole_scripted_run_as_the_program_plays_it_allocates_nothing_after_start_up_but_its_saves()
    {
        // the program's own run: its data folder, settings and saves, the pointer script played into each frame
        string report = "";
        for (int attempt = 0; attempt < 3; attempt++)
            if (PlayWholeRun(out report) == 0) return;
        Assert.Fail(report);
    }

    private long PlayWholeRun(out string report)
    {
        var data = Path.Combine(dir, Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(data);
        var consent = new Preferences(Path.Combine(data, "prefs.json"));
        consent.SetString("GDPR_AppConsent_8", GameHarness.StoredConsent);
        consent.FlushNow();
        using var host = GameHost.Start(new LaunchOptions
        {
            Headless = true,
            DataDir = data,
            Seed = 1,
            InputFile = Path.Combine(AppContext.BaseDirectory, "Gameplay", "whole-run.txt"),
            ContentDir = Path.Combine(AppContext.BaseDirectory, "content"),
        });
        var scene = host.Scene;
        scene.Log.EchoToConsole = false;
        // start-up: the first frame starts everything, the menu's first frames copy the level pieces ahead
        int frame = 0;
        for (; frame < WholeRunFrames && (frame == 0 || scene.Stock.Pending > 0); frame++) host.Step(ScriptDriver.Dt);

        var fish = host.World.Fish;
        var game = host.World.Game;
        var checkpoints = new List<CheckpointBlock>();
        var breakables = new List<Destructible>();
        var passed = new HashSet<CheckpointBlock>();
        var broken = new HashSet<Destructible>();
        int lastStructure = -1, respawns = 0;
        bool wasAlive = true, finale = false, postGame = false;
        long total = 0, worst = 0;
        int worstFrame = -1, skipped = 0;
        AllocationProbe.WithoutCollections(() =>
        {
            for (; frame < WholeRunFrames; frame++)
            {
                int collections = GC.CollectionCount(0);
                int saves = scene.Prefs.Saves;
                long before = GC.GetAllocatedBytesForCurrentThread();
                host.Step(ScriptDriver.Dt);
                long bytes = Math.Max(0, GC.GetAllocatedBytesForCurrentThread() - before - RunAllocationTests.SaveBytes * (scene.Prefs.Saves - saves));
                // the run lasts seconds: the test host's other threads may outgrow the region and set off a
                // collection, which retires this thread's allocation buffer into its count; such a frame measures them
                if (GC.CollectionCount(0) != collections) skipped++;
                else
                {
                    total += bytes;
                    if (bytes > worst) (worst, worstFrame) = (bytes, frame);
                }

                // what the run went through, looked at between the measured frames
                if (scene.StructureVersion != lastStructure)
                {
                    lastStructure = scene.StructureVersion;
                    Seen(checkpoints, c => c.Triggered, passed);
                    Seen(breakables, d => d.LastBroken != null, broken);
                    checkpoints = scene.FindAll<CheckpointBlock>();
                    breakables = scene.FindAll<Destructible>();
                }
                bool alive = fish.SceneObject.ActiveSelf;
                if (alive && !wasAlive) respawns++;
                wasAlive = alive;
                finale |= game.Mode == GameModes.END;
                postGame |= host.World.Menu.currentMenu == MenuManager.MenuType.POSTGAMEMENU;
            }
        });
        Seen(checkpoints, c => c.Triggered, passed);
        Seen(breakables, d => d.LastBroken != null, broken);
        // the script was played by a patient player on this level: a change of the level or its feel can make
        // it miss what it is here for (remake it with the benchmark's "script" command)
        Assert.True(fish.DeathCount > 0 && respawns > 0, "the script no longer dies and comes back");
        Assert.True(passed.Count > 0, "the script no longer passes a checkpoint");
        Assert.True(broken.Count > 0, "the script no longer breaks anything");
        Assert.True(finale, "the script no longer reaches the finale");
        Assert.True(postGame, "the script no longer reaches the post-game screen");
        report = total + " bytes after start-up, " + worst + " of them in frame " + worstFrame + " (" + skipped + " frames with a collection left out)";
        return total;
    }

    private static void Seen<T>(List<T> items, Func<T, bool> reached, HashSet<T> seen)
    {
        foreach (var item in items)
            if (reached(item)) seen.Add(item);
    }
}
