using Plumpfin.Gameplay;
using Plumpfin.Session;
using Plumpfin.Ui;
using static Plumpfin.Gameplay.PlumpfinGameManager;

namespace Plumpfin.Tests.Gameplay;

public class RunStartTests
{
    [Fact]
    public void A_press_in_the_lower_third_starts_the_run_and_the_session_follows_a_frame_later()
    {
        using var h = new GameHarness();
        h.Seconds(1f);
        Assert.Equal(GameModes.MENU, h.World.Game.Mode);
        Assert.Equal(GameManager.GameMode.MAINMENU, h.World.Session.mode);
        Assert.Equal(MenuManager.MenuType.MAINMENU, h.World.Menu.currentMenu);
        Assert.True(h.World.Game.risingTextBuffer > 0);

        h.Press(0.5f, 0.2f);
        h.Frames(1);
        Assert.Equal(GameModes.PLAYING, h.World.Game.Mode);
        Assert.False(h.World.Session.waitingForFirstAction);
        Assert.True(h.World.Fish.IsBig);
        Assert.False(h.World.Game.Aquarium!.ActiveSelf);
        Assert.Equal(0, h.World.Session.NumGames);
        h.Frames(1);
        Assert.Equal(GameManager.GameMode.PLAYING, h.World.Session.mode);
        Assert.Equal(1, h.World.Session.NumGames);
        Assert.Equal(MenuManager.MenuType.INGAME, h.World.Menu.currentMenu);

        h.Seconds(2f);
        h.Release();
        h.Frames(1);
        Assert.False(h.World.Fish.IsBig);
        Assert.True(h.World.Game.GetTimePassed() > 1.9f);
        h.Seconds(3f);
        Assert.True(h.World.Fish.Transform.Position.X > h.World.Game.LevelStartPos!.Position.X + 2f, "the fish rolled off the start");
    }

    [Fact]
    public void Steady_play_allocates_nothing_per_frame()
    {
        long steady = SteadyPlayAllocations(out string report);
        Assert.True(steady == 0, report);
    }

    private static long SteadyPlayAllocations(out string report)
    {
        using var h = new GameHarness();
        h.Scene.Log.EchoToConsole = false;
        long steady = 0;
        int steadyFrames = 0, last = -1;
        double changedAt = -1, revivedAt = -1;
        bool wasAlive = true;
        int firstFrame = -1;
        long firstBytes = 0;
        var firstAt = System.Numerics.Vector3.Zero;
        void Play(int from, int to)
        {
            for (int f = from; f < to; f++)
            {
                if (f % 78 == 0) h.Press(0.5f, 0.2f);
                else if (f % 78 == 48) h.Release();
                // frames that create or destroy objects (a vase's shards, a new level piece) are events, not steady
                // play; so are the frames up to the first physics step after, which builds their bodies and first contacts
                int structure = h.Scene.StructureVersion;
                if (structure != last)
                {
                    last = structure;
                    changedAt = h.Engine.PhysicsTime;
                }
                // so is a death: the respawn logs its line and the fish comes back in a new state
                bool alive = h.World.Fish.SceneObject.ActiveSelf;
                if (alive && !wasAlive) revivedAt = h.Engine.PhysicsTime;
                wasAlive = alive;
                bool quiet = h.Engine.PhysicsTime > changedAt && alive && h.Engine.PhysicsTime > revivedAt + 1.5;
                var mark = AllocationProbe.Mark.Now();
                long before = GC.GetAllocatedBytesForCurrentThread();
                h.Frames(1);
                long bytes = GC.GetAllocatedBytesForCurrentThread() - before;
                // a collection or the JIT putting code in place (for any thread) counts part of this thread's
                // allocation buffer it never used; such a frame measures the runtime, not the game
                bool broken = mark.BrokenSince;
                // the frame the fish dies in is the death's own (it names what killed it)
                bool diedNow = !h.World.Fish.SceneObject.ActiveSelf;
                if (f < 600 || !quiet || diedNow || broken || h.Scene.StructureVersion != structure) continue;
                steady += bytes;
                steadyFrames++;
                if (bytes > 0 && firstFrame < 0)
                {
                    firstFrame = f;
                    firstBytes = bytes;
                    firstAt = h.World.Fish.Transform.Position;
                }
            }
        }
        Play(0, 600);
        AllocationProbe.WithoutCollections(() => Play(600, 1800));
        // under the other tests' load the JIT breaks into many frames: enough are left to measure
        Assert.True(steadyFrames > 300, steadyFrames + " steady frames");
        report = steady + " bytes in steady play, first " + firstBytes + " in frame " + firstFrame + " with the fish at " + firstAt;
        return steady;
    }

    [Fact]
    public void A_press_in_the_top_third_is_ignored()
    {
        using var h = new GameHarness();
        h.Seconds(1f);
        h.Press(0.5f, 0.9f);
        h.Seconds(2f);
        Assert.Equal(GameModes.MENU, h.World.Game.Mode);
        Assert.Equal(GameManager.GameMode.MAINMENU, h.World.Session.mode);
        Assert.False(h.World.Fish.IsBig);
        Assert.True(h.World.Game.Aquarium!.ActiveSelf);
    }
}
