/*
 * Checks that a singleton's static Instance is looked up in the current scene, not shared by the
 * process. Tests enter a scene with Scene.Enter before they read its instances; without that, the
 * newest scene on the thread answers. PlayARun gives the runs the same input by frame number, so
 * two runs can be compared for exact equality, whether they go in lockstep or on parallel threads.
 * The last test applies the same scene rule to logging.
 */
using System.Reflection;
using Plumpfin.Ads;
using Plumpfin.Gameplay;
using Plumpfin.Online;
using Plumpfin.Platform;
using Plumpfin.Platform.SceneGraph;
using Plumpfin.Services;
using Plumpfin.Session;
using Plumpfin.Ui;

namespace Plumpfin.Tests.Gameplay;

/// <summary>Every game singleton belongs to its scene: scenes side by side keep their own, a second copy does nothing.</summary>
public class SingletonTests
{
    public static readonly TheoryData<Type> SingletonTypes = new()
    {
        typeof(GameManager), typeof(PlumpfinGameManager), typeof(QOLM_Sounds), typeof(QOLM_Effects),
        typeof(QOLM_GameOptions), typeof(QOLM_Hypercasual), typeof(AdsManager), typeof(MatomoConnection),
    };

    /// <summary>
    /// Reads the static property by name, since the type is only known at run time. The result
    /// depends on the scene that is current at the call.
    /// </summary>
    private static Component? InstanceOf(Type t) =>
        (Component?)t.GetProperty("Instance", BindingFlags.Public | BindingFlags.Static)!.GetValue(null);

    /// <summary>
    /// Presses at frame 30, releases at 50, then presses at 70, 140, 210 and releases at 120, 190,
    /// 260. The frame &gt; 30 condition keeps frame 0 from pressing. Callers must count frames up
    /// from 0 without gaps to get the same run.
    /// </summary>
    private static void PlayARun(GameHarness h, int frame)
    {
        if (frame == 30) h.Press(0.5f, 0.2f);
        if (frame % 70 == 50) h.Release();
        if (frame % 70 == 0 && frame > 30) h.Press(0.5f, 0.2f);
        h.Frames(1);
    }

    [Theory]
    [MemberData(nameof(SingletonTypes))]
    public void A_second_copy_added_mid_run_destroys_itself_and_changes_nothing(Type type)
    {
        // the same run twice, in lockstep; one of them gets a second copy of the singleton (the first added where
        // the game scene has none yet)
        using var plain = new GameHarness();
        using var h = new GameHarness();
        Component? first = null, copy = null;
        // Both runs get the missing singleton, not just the one under test, so that they still
        // differ only by the second copy.
        foreach (var run in new[] { plain, h })
            using (run.Scene.Enter())
                if (InstanceOf(type) == null) run.Scene.CreateObject(type.Name).AddComponent((Component)Activator.CreateInstance(type)!);
        for (int f = 0; f < 400; f++)
        {
            if (f == 200)
            {
                using (h.Scene.Enter()) first = InstanceOf(type);
                copy = h.Scene.CreateObject("Second " + type.Name).AddComponent((Component)Activator.CreateInstance(type)!);
                // Checked before another frame runs: the copy has to be gone by the time
                // AddComponent returns.
                Assert.True(copy.SceneObject.IsDestroyed);
            }
            PlayARun(plain, f);
            PlayARun(h, f);
        }

        Assert.NotNull(first);
        using (h.Scene.Enter()) Assert.Same(first, InstanceOf(type));
        Assert.Null(copy!.SceneObject.Scene);
        Assert.Equal(plain.World.Game.Mode, h.World.Game.Mode);
        Assert.Equal(PlumpfinGameManager.GameModes.PLAYING, h.World.Game.Mode);
        Assert.Equal(plain.World.Game.Score, h.World.Game.Score);
        // Exact equality is meant: a copy that disturbed the physics even slightly would move the
        // fish off the other run's position.
        Assert.Equal(plain.World.Fish.Transform.Position, h.World.Fish.Transform.Position);
        Assert.Equal(plain.World.Session.NumGames, h.World.Session.NumGames);
    }

    [Fact]
    public void Two_scenes_on_one_thread_keep_their_own_singletons_and_a_disposed_one_leaves_none()
    {
        // disposed below in the order under test, and by using should an assert fail first
        using var a = new GameHarness();
        using var b = new GameHarness();
        Assert.Same(b.Scene, Scene.Current); // the newest scene is current
        Assert.Same(b.World.Game, PlumpfinGameManager.Instance);
        using (a.Scene.Enter())
        {
            Assert.Same(a.World.Game, PlumpfinGameManager.Instance);
            Assert.Same(a.World.Session, GameManager.Instance);
        }
        a.Press(0.5f, 0.2f);
        a.Frames(5); // a tick works in its own scene and leaves the current one alone
        Assert.Same(b.Scene, Scene.Current);
        Assert.Equal(PlumpfinGameManager.GameModes.PLAYING, a.World.Game.Mode);
        Assert.Equal(PlumpfinGameManager.GameModes.MENU, b.World.Game.Mode);

        // The current scene becomes null and does not fall back to a, which is still alive. The
        // using disposes b again at the end, so a second Dispose has to be harmless.
        b.Dispose();
        Assert.Null(Scene.Current);
        // With no scene current, every lookup gives null, although a still holds its singletons;
        // entering a brings them back.
        foreach (var row in SingletonTypes) Assert.Null(InstanceOf(row));
        using (a.Scene.Enter()) Assert.Same(a.World.Session, GameManager.Instance);
        a.Dispose();
        // A disposed scene can still be entered, but it no longer hands out instances.
        using (a.Scene.Enter())
            foreach (var row in SingletonTypes) Assert.Null(InstanceOf(row));
    }

    [Fact]
    public async Task Scenes_on_parallel_threads_play_exactly_as_one_alone()
    {
        // Builds, plays and disposes a whole game on the calling thread. The Instance check needs
        // no Enter, as the harness just made is the newest scene on that thread.
        static (System.Numerics.Vector3, int, bool) Run(int seed)
        {
            using var h = new GameHarness(seed: (ulong)seed);
            for (int f = 0; f < 600; f++) PlayARun(h, f);
            Assert.Same(h.World.Game, PlumpfinGameManager.Instance);
            return (h.World.Fish.Transform.Position, h.World.Game.Score, h.World.Fish.IsBig);
        }

        // Played before the threads start, as the result the parallel runs must reproduce.
        var alone = Run(3);
        var runs = new Task<(System.Numerics.Vector3, int, bool)>[4];
        // Holds each thread until all four have arrived, so the runs overlap instead of following
        // one another. LongRunning asks for a thread per run, so that waiting at the barrier does
        // not depend on free pool threads.
        using var go = new Barrier(runs.Length);
        for (int i = 0; i < runs.Length; i++)
            runs[i] = Task.Factory.StartNew(() => { go.SignalAndWait(); return Run(3); }, TaskCreationOptions.LongRunning);
        foreach (var r in await Task.WhenAll(runs)) Assert.Equal(alone, r);
    }

    [Fact]
    public void Each_scene_logs_to_its_own_sink()
    {
        var dir = Path.Combine(Path.GetTempPath(), "plumpfin-sinks-" + Guid.NewGuid().ToString("N"));
        try
        {
            var a = new Scene(log: new LogSink(Path.Combine(dir, "a.txt"), console: false));
            var b = new Scene(log: new LogSink(Path.Combine(dir, "b.txt"), console: false));
            // No Enter is needed here: b was created last and is current. The line for a is
            // written inside its scope.
            Log.Debug("to b");
            using (a.Enter()) Log.Debug("to a");
            a.Dispose();
            b.Dispose();
            // The whole file is compared, so a line that strayed in from the other scene would
            // fail the test; Trim only drops the line end.
            Assert.Equal("to a", File.ReadAllText(Path.Combine(dir, "a.txt")).Trim());
            Assert.Equal("to b", File.ReadAllText(Path.Combine(dir, "b.txt")).Trim());
        }
        finally
        {
            // The test itself never creates the folder, so a failure early on may leave nothing to
            // delete.
            if (Directory.Exists(dir)) Directory.Delete(dir, recursive: true);
        }
    }
}
