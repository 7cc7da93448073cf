using Plumpfin.Platform.Storage;
using static Plumpfin.Gameplay.PlumpfinGameManager;

namespace Plumpfin.Tests.Gameplay;

/// <summary>
/// The events of a game allocate nothing once start-up is over, as steady play does. Each case first plays its
/// event once in a scene of its own (the process's first meets its code and the runtime's own first-time work),
/// then measures it in fresh scenes: a real allocation shows in every attempt, what the test host's other threads
/// set off now and then in one.
/// </summary>
public sealed class RunAllocationTests : IDisposable
{
    private readonly string dir = Path.Combine(Path.GetTempPath(), "plumpfin-runalloc-" + Guid.NewGuid().ToString("N"));

    public void Dispose() { if (Directory.Exists(dir)) Directory.Delete(dir, true); }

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

    /// <summary>Counts this thread's bytes over <paramref name="frames"/> frames with <paramref name="before"/> run at the first.</summary>
    private static (long bytes, string report) Measure(GameHarness h, int frames, Action before)
    {
        long total = 0, worst = 0;
        int worstFrame = -1;
        AllocationProbe.WithoutCollections(() =>
        {
            for (int f = 0; f < frames; f++)
            {
                long start = GC.GetAllocatedBytesForCurrentThread();
                if (f == 0) before();
                h.Frames(1);
                long bytes = GC.GetAllocatedBytesForCurrentThread() - start;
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
    public void Level_pieces_joining_and_leaving_allocate_nothing_with_the_preferences_saved_to_disk()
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
