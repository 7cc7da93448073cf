/*
 * Checks how a ParticleEmitter spawns, moves, ages and stops its particles, and how it takes over
 * memory from a destroyed one. Most tests make a scene with an engine, add emitters whose settings
 * are already filled in, call Play and then tick the engine a fixed number of frames. Time passes
 * only through those ticks, so particle counts and positions can be worked out from the settings.
 * Lifetimes, speeds and sizes are random between a Min and a Max, and tests that need exact
 * numbers set both to the same value.
 */
using System.Numerics;
using Plumpfin.Platform;
using Plumpfin.Platform.Particles;
using Plumpfin.Platform.SceneGraph;

namespace Plumpfin.Tests.Platform;

public class ParticleEmitterTests
{
    /// <summary>
    /// Turns frame counts into seconds: 30 frames are half a second, 90 are one and a half.
    /// </summary>
    private const float Dt = 1 / 60f;

    private static Scene NewScene(out Engine engine)
    {
        var scene = new Scene();
        engine = new Engine(scene);
        return scene;
    }

    /// <summary>
    /// The emitter comes with its settings made, so they are in place before it joins the scene.
    /// Adding it doesn't start it; a test has to call Play.
    /// </summary>
    private static ParticleEmitter Add(Scene scene, ParticleEmitter e, Transform? parent = null, string name = "e")
    {
        scene.CreateObject(name, parent).AddComponent(e);
        return e;
    }

    private static void Frames(Engine engine, int n)
    {
        for (int i = 0; i < n; i++) engine.Tick(Dt);
    }

    [Fact]
    public void A_burst_fills_the_pool_up_to_its_size_and_lives_out_its_lifetime()
    {
        using var scene = NewScene(out var engine);
        using var _ = scene;
        var e = Add(scene, new ParticleEmitter { Burst = 30, Duration = 0f, MaxParticles = 20, LifetimeMin = 0.5f, LifetimeMax = 0.5f });
        Assert.False(e.IsPlaying);
        e.Play();
        // The burst comes out within Play, before any tick, and the 10 particles beyond
        // MaxParticles are dropped. With a Duration of 0 emission is over at once, while the
        // emitter counts as playing until its last particle dies.
        Assert.Equal(20, e.AliveCount);
        Assert.False(e.IsEmitting);
        Assert.True(e.IsAlive());
        // 29 frames are 0.483 s, just short of the 0.5 s lifetime, and two more make 0.517 s. The
        // frame at exactly 0.5 s is stepped over, as rounding could tip it either way.
        Frames(engine, 29);
        Assert.Equal(20, e.AliveCount);
        Frames(engine, 2);
        Assert.Equal(0, e.AliveCount);
        Assert.False(e.IsPlaying);
        Assert.False(e.IsAlive());
    }

    [Fact]
    public void An_emitter_made_after_one_was_destroyed_takes_its_particles_and_starts_empty()
    {
        using var scene = NewScene(out var engine);
        var old = Add(scene, new ParticleEmitter { Burst = 20, Duration = 0f, MaxParticles = 20, LifetimeMin = 5f, LifetimeMax = 5f });
        old.Play();
        Frames(engine, 2);
        scene.Destroy(old.SceneObject);
        Frames(engine, 1);

        // Made before the first reading, so only the cost of adding it is measured. It has the
        // same MaxParticles as the destroyed emitter, whose buffer therefore fits.
        var next = new ParticleEmitter { Burst = 5, Duration = 0f, MaxParticles = 20, LifetimeMin = 5f, LifetimeMax = 5f };
        long before = GC.GetAllocatedBytesForCurrentThread();
        Add(scene, next);
        long created = GC.GetAllocatedBytesForCurrentThread() - before;
        // the object and its component, not a new buffer of 20 particles
        Assert.True(created < 20 * System.Runtime.CompilerServices.Unsafe.SizeOf<Particle>(), created + " bytes to add it");
        // The old particles had almost 5 s left to live, so a count of 0 shows that they weren't
        // carried over with the buffer.
        Assert.Equal(0, next.AliveCount);
        next.Play();
        Assert.Equal(5, next.AliveCount);
    }

    [Fact]
    public void A_rate_emits_over_the_duration_a_loop_keeps_on_and_stop_lets_particles_live_out()
    {
        using var scene = NewScene(out var engine);
        using var _ = scene;
        var once = Add(scene, new ParticleEmitter { Rate = 30f, Duration = 1f, LifetimeMin = 10f, LifetimeMax = 10f });
        var loop = Add(scene, new ParticleEmitter { Rate = 30f, Duration = 1f, Loop = true, Burst = 2, LifetimeMin = 10f, LifetimeMax = 10f });
        once.Play();
        loop.Play();
        // No particle dies within these 1.5 s, so AliveCount is the number emitted. The single run
        // stops after 1 s with 30 × 1 = 30, the loop gets 30 × 1.5 = 45 from its rate; one fewer
        // is allowed for rounding.
        Frames(engine, 90);
        Assert.InRange(once.AliveCount, 29, 30);
        Assert.False(once.IsEmitting);
        // 1.5 s: the bursts at the start and at the loop, and the rate throughout
        Assert.InRange(loop.AliveCount, 2 + 2 + 44, 2 + 2 + 45);
        Assert.True(loop.IsEmitting);
        loop.Stop();
        int n = loop.AliveCount;
        Frames(engine, 30);
        Assert.Equal(n, loop.AliveCount);
        Assert.True(loop.IsPlaying);
    }

    [Fact]
    public void Emission_over_distance_spreads_particles_along_the_way_travelled()
    {
        using var scene = NewScene(out var engine);
        using var _ = scene;
        var e = Add(scene, new ParticleEmitter { RatePerDistance = 5f, Loop = true, LifetimeMin = 5f, LifetimeMax = 5f, SpeedMin = 0f, SpeedMax = 0f });
        e.Play();
        // Moved after Play, so the whole way counts as travelled: 2 units at 5 per unit give 10
        // particles, 0.2 apart, the first at 0.2 and the last at 2. Without speed they stay where
        // they were spawned.
        e.Transform.Position = new Vector3(2, 0, 0);
        Frames(engine, 1);
        Assert.Equal(10, e.AliveCount);
        var xs = new List<float>();
        foreach (var p in e.Particles) xs.Add(p.Position.X);
        xs.Sort();
        Assert.Equal(0.2f, xs[0], 3);
        Assert.Equal(2f, xs[^1], 3);
    }

    [Fact]
    public void Play_and_stop_reach_emitters_below_also_through_objects_without_one()
    {
        using var scene = NewScene(out var engine);
        using var _ = scene;
        var top = Add(scene, new ParticleEmitter { Burst = 1, Duration = 0.5f, LifetimeMin = 2f, LifetimeMax = 2f });
        // Has no emitter of its own, so a search that stopped at the first object without one
        // would miss the emitter below it.
        var holder = scene.CreateObject("holder", top.Transform);
        var deep = Add(scene, new ParticleEmitter { Burst = 3, Rate = 60f, Duration = 5f, LifetimeMin = 2f, LifetimeMax = 2f }, holder.Transform);
        top.Play(withChildren: false);
        Assert.Equal(0, deep.AliveCount);
        top.Play();
        Assert.Equal(3, deep.AliveCount);
        Frames(engine, 10);
        // Only a sixth of a second of the lower emitter's 5 s has passed, so it is the Stop from
        // above that ends its emission.
        top.Stop();
        Assert.False(deep.IsEmitting);
        // Empties the top emitter alone. The lower one's particles live 2 s and are still there,
        // which is why the two IsAlive calls differ.
        top.Clear(withChildren: false);
        Assert.Equal(0, top.AliveCount);
        Assert.True(top.IsAlive(withChildren: true));
        Assert.False(top.IsAlive(withChildren: false));
    }

    [Fact]
    public void World_particles_stay_behind_a_moving_emitter_local_ones_move_with_it()
    {
        using var scene = NewScene(out var engine);
        using var _ = scene;
        ParticleEmitter Make(SimulationSpace space) =>
            Add(scene, new ParticleEmitter { Burst = 1, Duration = 0f, Space = space, SpeedMin = 0f, SpeedMax = 0f, LifetimeMin = 5f, LifetimeMax = 5f });
        var world = Make(SimulationSpace.World);
        var local = Make(SimulationSpace.Local);
        world.Play();
        local.Play();
        // Both particles were spawned at the origin by Play and have no speed, so any shift in
        // world space comes from this move. SimulationToWorld brings either kind of position into
        // world space for comparison.
        world.Transform.Position = local.Transform.Position = new Vector3(5, 1, 0);
        Frames(engine, 3);
        Assert.Equal(Vector3.Zero, Vector3.Transform(world.Particles[0].Position, world.SimulationToWorld));
        Assert.Equal(new Vector3(5, 1, 0), Vector3.Transform(local.Particles[0].Position, local.SimulationToWorld));
    }

    [Fact]
    public void A_narrow_cone_shoots_along_the_emitters_up_and_gravity_and_a_paused_clock_act_on_game_time()
    {
        using var scene = NewScene(out var engine);
        using var _ = scene;
        var e = Add(scene, new ParticleEmitter { Burst = 8, Duration = 0f, ConeAngle = 0f, SpeedMin = 4f, SpeedMax = 4f, LifetimeMin = 5f, LifetimeMax = 5f });
        e.Transform.Rotation = Quaternion.CreateFromAxisAngle(Vector3.UnitZ, -MathF.PI / 2); // up turned to +x
        e.Play();
        foreach (var p in e.Particles)
        {
            Assert.Equal(4f, p.Velocity.X, 4);
            Assert.Equal(0f, p.Velocity.Y, 4);
        }
        scene.Clock.TimeScale = 0f;
        Frames(engine, 10);
        Assert.Equal(Vector3.Zero, e.Particles[0].Position);
        scene.Clock.TimeScale = 1f;
        e.Gravity = new Vector3(0, -10, 0);
        // One second of game time: x = 4 × 1 = 4 and y = -½ × 10 × 1² = -5. The range leaves room
        // for the error of stepping, about 0.08 at 60 steps.
        Frames(engine, 60);
        Assert.Equal(4f, e.Particles[0].Position.X, 1);
        Assert.InRange(e.Particles[0].Position.Y, -5.2f, -4.8f);
    }

    /// <summary>
    /// With three keys each gap covers half the life, so 0.25 lies midway between the first two and
    /// gives 0.5. A time past 1 gives the last key, a single key holds throughout, and no keys give
    /// 1, which leaves a multiplied value unchanged.
    /// </summary>
    [Theory]
    [InlineData(new[] { 1f, 0f }, 0.25f, 0.75f)]
    [InlineData(new[] { 0f, 1f, 0f }, 0.25f, 0.5f)]
    [InlineData(new[] { 0f, 1f, 0f }, 1.5f, 0f)]
    [InlineData(new[] { 2f }, 0.7f, 2f)]
    [InlineData(new float[0], 0.7f, 1f)]
    public void Keys_over_life_are_evenly_spaced_and_blended(float[] keys, float t, float expected) =>
        Assert.Equal(expected, ParticleEmitter.EvaluateKeys(keys, t), 5);

    [Fact]
    public void Size_and_colour_follow_the_life_of_each_particle()
    {
        using var scene = NewScene(out var engine);
        using var _ = scene;
        var e = Add(scene, new ParticleEmitter
        {
            Burst = 1, Duration = 0f, LifetimeMin = 1f, LifetimeMax = 1f, SizeMin = 2f, SizeMax = 2f,
            SizeOverLife = new[] { 1f, 0f }, StartColor = new Color(1f, 0.5f, 0f), ColorOverLife = new[] { Color.White, Color.White.WithAlpha(0f) },
        });
        e.Play();
        // Half of the 1 s life: the size is 2 × 0.5 = 1 and alpha 1 × 0.5. Green stays at 0.5
        // because both colour keys are white and only their alpha differs.
        Frames(engine, 30);
        var p = e.Particles[0];
        Assert.Equal(1f, p.Size, 3);
        Assert.Equal(0.5f, p.Color.A, 3);
        Assert.Equal(0.5f, p.Color.G, 3);
        // A particle keeps the start colour it was spawned with, so this change must not reach the
        // living one.
        e.StartColor = Color.Black;
        Assert.Equal(0.5f, e.Particles[0].Color.G, 3);
    }

    [Fact]
    public void A_playing_emitter_allocates_nothing()
    {
        using var scene = NewScene(out var engine);
        using var _ = scene;
        // Gets 2 particles a frame from its rate and 1 from moving 0.1 units. That is 180 a second
        // living at most 1 s, so the pool of 300 doesn't fill up.
        var trail = Add(scene, new ParticleEmitter { Loop = true, Rate = 120f, RatePerDistance = 10f, MaxParticles = 300, LifetimeMin = 0.5f, LifetimeMax = 1f, SpawnRadius = 0.2f, ConeAngle = 180f });
        var burst = Add(scene, new ParticleEmitter { Burst = 40, Duration = 0f, MaxParticles = 50, Palette = new[] { Color.White, Color.Black }, Gravity = new Vector3(0, -9, 0) });
        Add(scene, new ParticleEmitter { Burst = 5, Duration = 0f }, burst.Transform);
        trail.Play();
        int i = 0;
        // Made once and reused, since a new delegate for each frame would itself allocate and be
        // counted.
        Action frame = () =>
        {
            trail.Transform.Position = new Vector3(i * 0.1f, 0, 0);
            trail.StartColor = new Color(1, 1, 1, (i % 10) / 10f);
            if (i % 20 == 0) burst.Play();
            engine.Tick(Dt);
        };
        // The counter i is shared with the frame action and runs on between calls, so the second
        // run continues the movement at frame 120 instead of jumping back.
        void Run(int frames)
        {
            for (int end = i + frames; i < end; i++) AllocationProbe.Frame(frame);
        }
        // Two uncounted seconds first, so that one-time allocations are over. They include several
        // bursts and trail particles dying of age.
        Run(120);
        var count = AllocationProbe.CountFrames(() => Run(300));
        Assert.True(count.Bytes == 0, count.ToString());
    }
}
