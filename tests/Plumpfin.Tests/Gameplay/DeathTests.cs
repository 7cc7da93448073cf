/*
 * Tests what a death does: the fish vanishes, and three seconds later the lifetime count goes up
 * and either the fish respawns or the death screen opens. The rig wires the rules manager, the ads
 * and the fish by hand over two floors, one tagged by the test and a plain one under the respawn
 * point. Tests set the stored count and the ad state first, then let the fish drop and run fixed
 * steps. The last case uses the same rig to compare a small and a puffed fish on a repelling
 * floor.
 */
using System.Numerics;
using Plumpfin.Ads;
using Plumpfin.Gameplay;
using Plumpfin.Level.Content;
using Plumpfin.Platform;
using Plumpfin.Platform.SceneGraph;
using Plumpfin.Platform.Storage;
using Plumpfin.SceneSetup;

namespace Plumpfin.Tests.Gameplay;

public class DeathTests
{
    /// <summary>
    /// The rules manager and the fish over a floor with the given tag; the respawn point stands over a plain floor
    /// further along, so a respawned fish lands safely.
    /// </summary>
    private sealed class Rig : IDisposable
    {
        public readonly Scene Scene;
        public readonly Engine Engine;
        public readonly PlumpfinGameManager Game;
        public readonly SimplePufferflsh Fish;
        public readonly AdsManager Ads;
        public readonly SceneObject DiedMenu;
        public readonly Transform Start;

        public Rig(Preferences prefs, string floorTag)
        {
            Scene = new Scene(prefs);
            Engine = new Engine(Scene);
            Scene.Physics.Gravity = new Vector2(0, -14f);
            Ads = Scene.CreateObject("ads").AddComponent<AdsManager>();
            Game = Scene.CreateObject("game").AddComponent<PlumpfinGameManager>();
            Start = Scene.CreateObject("start", new Vector3(20, 2, 0)).Transform;
            Fish = FishBuilder.Build(Scene, Start.Position);
            // Spans x from 17 to 23 with its top at y = 0, right below the start at (20, 2).
            // Without it a respawned fish would keep falling.
            Shapes.Block(Scene, null, "safe", new Vector2(20, -0.5f), new Vector2(6, 1), 0f, Color.White);
            DiedMenu = Scene.CreateObject("died");
            DiedMenu.SetActive(false);
            Fish.DiedMenu = DiedMenu;
            Game.PlumpFin = Fish.SceneObject;
            Game.LevelStartPos = Start;
            Shapes.Block(Scene, null, "floor", new Vector2(0, -0.5f), new Vector2(10, 1), 0f, Color.White, tag: floorTag);
            // The first tick runs with the fish still at the start, away from the tagged floor.
            // Only then is it moved above that floor, so that no touch happens before the setup is
            // complete.
            Engine.Tick(1 / 60f);
            Fish.Transform.Position = new Vector3(0, 2, 0);
        }

        public void Seconds(float s)
        {
            for (int i = 0; i < (int)MathF.Round(s * 60); i++) Engine.Tick(1 / 60f);
        }

        public void Dispose() => Scene.Dispose();
    }

    [Fact]
    public void A_deadly_touch_takes_the_fish_out_and_brings_it_back_three_seconds_later_at_the_respawn_point()
    {
        var prefs = new Preferences(null);
        using var r = new Rig(prefs, Tags.Deadly);
        // Caps the wait at 120 frames, or two seconds. A fall of about two units at 14 units/s²
        // takes roughly half a second, so a fish still active after that was not killed.
        int frames = 0;
        while (r.Fish.SceneObject.ActiveSelf && frames++ < 120) r.Engine.Tick(1 / 60f);
        Assert.False(r.Fish.SceneObject.ActiveSelf);
        // The count is not raised at the touch but when the delay ends, so it is still 0 here.
        Assert.Equal(0, prefs.GetInt("deaths"));
        // 2.9 s and then 0.2 s bracket the three-second delay from both sides.
        r.Seconds(2.9f);
        Assert.False(r.Fish.SceneObject.ActiveSelf);
        r.Seconds(0.2f);
        // back at the start, small, and counted once for one touch
        Assert.Equal(1, prefs.GetInt("deaths"));
        Assert.InRange(Vector3.Distance(r.Start.Position, r.Fish.Transform.Position), 0f, 0.3f);
        Assert.False(r.Fish.IsBig);
        Assert.Equal(SimplePufferflsh.SmallScale, r.Fish.Transform.LocalScale.X, 3);
    }

    /// <summary>
    /// The rows step across the limit: the death from 3 to 4 respawns, the one from 4 to 5 opens
    /// the screen if an ad is ready, and later deaths such as the tenth do too. Without an ad the
    /// fifth is a plain respawn.
    /// </summary>
    [Theory]
    [InlineData(3, true, 4, false)]
    [InlineData(4, true, 5, true)]
    [InlineData(9, true, 10, true)]
    [InlineData(4, false, 5, false)]
    public void From_the_fifth_lifetime_death_with_an_ad_ready_the_death_screen_decides(int before, bool adReady, int after, bool screen)
    {
        var prefs = new Preferences(null);
        prefs.SetInt("deaths", before);
        using var r = new Rig(prefs, Tags.Deadly);
        // the death itself asks for a load; whether it comes through decides
        r.Ads.Toolkit!.NoAdEverReady = !adReady;
        // Covers the drop of about half a second and the three-second delay, with time to spare.
        r.Seconds(4.5f);
        Assert.Equal(after, prefs.GetInt("deaths"));
        Assert.Equal(screen, r.DiedMenu.ActiveSelf);
        Assert.Equal(!screen, r.Fish.SceneObject.ActiveSelf);
    }

    [Fact]
    public void With_ads_switched_off_every_death_is_a_plain_respawn()
    {
        var prefs = new Preferences(null);
        // Well past the fifth death, so the count alone would call for the screen and the switch
        // is what prevents it.
        prefs.SetInt("deaths", 10);
        using var r = new Rig(prefs, Tags.Deadly);
        r.Ads.ShowAds = false;
        r.Seconds(4.5f);
        Assert.False(r.DiedMenu.ActiveSelf);
        Assert.True(r.Fish.SceneObject.ActiveSelf);
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void Only_a_puffed_fish_is_pushed_off_a_repelling_surface(bool puffed)
    {
        using var r = new Rig(new Preferences(null), Tags.Abstoss);
        // Lets the fish land and settle first, so the speed measured later does not come from the
        // drop.
        r.Seconds(1f);
        if (puffed)
        {
            // The pointer is never lifted, so the fish stays puffed for the whole measurement.
            r.Scene.Input.QueueDown(new Vector2(100, 100));
            r.Seconds(0.1f);
        }
        // Keeps the peak upward speed over 1.5 s, because a push may be over within a few frames.
        // The gap between the limits 1 and 0.5 separates a real push from resting jitter.
        float highest = 0f;
        for (int i = 0; i < 90; i++)
        {
            r.Engine.Tick(1 / 60f);
            highest = MathF.Max(highest, r.Fish.Body!.Velocity.Y);
        }
        if (puffed) Assert.True(highest > 1f, "a puffed fish is pushed up, got " + highest);
        else Assert.True(highest < 0.5f, "a small fish rests, got " + highest);
    }
}
