/*
 * Covers Destructible objects: the aquarium the fish starts in, the vases that pay points, and
 * spawns that may be left out at random. Most cases run the full game through GameHarness, break
 * something by a press, a fast fish or DestroyNow, and step frames before reading the result. The
 * random spawn case needs only a bare scene and engine.
 */
using Plumpfin.Gameplay;
using Plumpfin.Level;

namespace Plumpfin.Tests.Gameplay;

public class BreakableTests
{
    [Fact]
    public void The_aquarium_breaks_once_per_run_and_its_broken_clone_goes_after_five_seconds()
    {
        using var h = new GameHarness();
        h.Frames(2);
        var aquarium = h.World.Game.Aquarium!.GetComponent<Destructible>()!;
        h.Press(0.5f, 0.2f);
        h.Frames(1);
        Assert.False(aquarium.SceneObject.ActiveSelf);
        var broken = aquarium.LastBroken!;
        Assert.True(broken.ActiveInHierarchy);

        // Breaking it again must be ignored: a second broken clone would replace LastBroken.
        aquarium.DestroyNow();
        Assert.Same(broken, aquarium.LastBroken);

        // The clone's life is bracketed in frames: 4.9 s is 294 frames and 0.2 s another 12, on
        // either side of the 300 that make five seconds.
        h.Seconds(4.9f);
        Assert.False(broken.IsDestroyed);
        h.Seconds(0.2f);
        Assert.True(broken.IsDestroyed);

        h.World.Session.Restart();
        Assert.True(aquarium.SceneObject.ActiveSelf);
        // The pointer is still down from the first press, so it is released for a frame to make
        // the next press a new one.
        h.Release();
        h.Frames(1);
        h.Press(0.5f, 0.2f);
        h.Frames(1);
        Assert.False(aquarium.SceneObject.ActiveSelf);
        Assert.NotSame(broken, aquarium.LastBroken);
    }

    [Theory]
    [InlineData(8f, true)]    // thrown at the right pane
    [InlineData(-8f, true)]   // and at the left one
    [InlineData(2f, false)]   // a slow nudge leaves the glass whole
    public void The_aquarium_breaks_when_the_fish_hits_its_glass_fast(float speed, bool breaks)
    {
        using var h = new GameHarness();
        h.Frames(2);
        var aquarium = h.World.Game.Aquarium!;
        h.World.Fish.Body!.Velocity = new System.Numerics.Vector2(speed, 0f);
        h.Seconds(0.5f);
        Assert.Equal(breaks, !aquarium.ActiveSelf);
        // Glass broken by speed alone does not start the run; the game stays in its menu.
        Assert.Equal(PlumpfinGameManager.GameModes.MENU, h.World.Game.Mode);
    }

    [Fact]
    public void A_vase_scores_once_however_often_it_is_broken()
    {
        using var h = new GameHarness();
        h.Frames(2);
        var vase = h.Scene.FindAll<Destructible>().Find(d => d.IsVase)!;
        vase.DestroyNow();
        vase.DestroyNow();
        // DestroyNow pays without a hit by the fish, and a second payment would show as twice
        // ScoreVase.
        Assert.Equal(h.World.Game.ScoreVase, h.World.Game.Score);
    }

    [Theory]
    [InlineData(true, 5)]
    [InlineData(false, 0)]   // thrown at it small: the glass breaks, but only a puff timed on the hit pays
    public void A_vase_pays_only_when_the_fish_hits_it_puffing_up(bool puffing, int points)
    {
        using var h = new GameHarness();
        h.Frames(2);
        var vase = h.Scene.FindAll<Destructible>().Find(d => d.IsVase && d.SceneObject.ActiveInHierarchy)!;
        var fish = h.World.Fish;
        if (puffing) h.Press(0.5f, 0.2f);
        // From 1.5 units to the left at speed 8 the fish needs at most about 0.19 s to reach the
        // vase, within the 15 frames (0.25 s) stepped below.
        fish.Transform.Position = vase.Transform.Position + new System.Numerics.Vector3(-1.5f, 0.3f, 0f);
        fish.Body!.Velocity = new System.Numerics.Vector2(8f, 0.5f);
        h.Frames(15);
        Assert.False(vase.SceneObject.ActiveSelf);
        Assert.Equal(points, h.World.Game.Earned(PlumpfinGameManager.ScoreSource.Vase));
    }

    [Fact]
    public void About_half_of_the_random_spawns_are_missing()
    {
        using var scene = new Plumpfin.Platform.SceneGraph.Scene(seed: 42);
        var engine = new Plumpfin.Platform.Engine(scene);
        var all = new List<Destructible>();
        for (int i = 0; i < 400; i++)
        {
            var d = scene.CreateObject("maybe").AddComponent<Destructible>();
            // Set after the component is added but before the first tick, which is when the object
            // is kept or destroyed.
            d.IsRandomSpawn = true;
            all.Add(d);
        }
        engine.Tick(1 / 60f);
        int missing = all.Count(d => d.SceneObject.IsDestroyed);
        // An even chance over 400 objects gives 200 missing with a standard deviation of 10, so
        // the range allows four deviations either way. The fixed seed makes the outcome
        // repeatable.
        Assert.InRange(missing, 160, 240);
    }
}
