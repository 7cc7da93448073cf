/*
 * Checks a player that starts named particle effects and spreads the plays over several emitters
 * of the same effect. The rig sets up one effect whose particles outlive the tests, so a rise in
 * an emitter's particle count shows that it was played. Index 0 is the emitter placed in the scene
 * and the higher ones are its copies, used in turn. On that basis the tests follow the rotation
 * through plays and stops, check where each kind of play puts the emitter, and make sure that
 * requests do not allocate.
 */
using System.Numerics;
using Plumpfin.Platform;
using Plumpfin.Platform.Particles;
using Plumpfin.Platform.SceneGraph;
using Plumpfin.Services;

namespace Plumpfin.Tests.Services;

public class EffectsTests
{
    private const float Dt = 1 / 60f;

    /// <summary>An effect player with one effect "fx" (a one-particle burst with a child emitter) under a parent.</summary>
    private sealed class Rig : IDisposable
    {
        public readonly Scene Scene = new();
        public readonly Engine Engine;
        public readonly QOLM_Effects Effects;
        public readonly Transform Parent;

        public Rig(int numInstances)
        {
            Engine = new Engine(Scene);
            Parent = Scene.CreateObject("effects").Transform;
            // The parent is moved and the effect below it rotated, so a copy that lost either
            // would end up visibly different from the scene emitter.
            Parent.Position = new Vector3(0, 10, 0);
            var fx = Scene.CreateObject("fx", new Vector3(1, 2, 3), Parent);
            fx.Transform.LocalRotation = Quaternion.CreateFromAxisAngle(Vector3.UnitZ, 0.3f);
            // One particle per play with a life of 100 s: none dies during a test, so AliveCount
            // equals the number of plays of this emitter. The cone angle of 33 is a mark to look
            // for on the copies.
            fx.AddComponent(new ParticleEmitter { Burst = 1, Duration = 0f, LifetimeMin = 100f, LifetimeMax = 100f, ConeAngle = 33f });
            Scene.CreateObject("spark", fx.Transform).AddComponent(new ParticleEmitter { Burst = 2, Duration = 0f, LifetimeMin = 100f, LifetimeMax = 100f });
            Effects = Scene.CreateObject("player").AddComponent<QOLM_Effects>();
            // The list is assigned before the first tick, so the player already has it when its
            // first frame runs.
            Effects.EffectList = new[] { new QOLM_Effects.NamedEffect("fx", fx.GetComponent<ParticleEmitter>(), numInstances) };
            // Tests start after one frame has passed, with the scene set up and no particles alive
            // yet.
            Engine.Tick(Dt);
        }

        public QOLM_Effects.ParticleClone Fx => Effects.GetEffect("fx")!;

        /// <summary>The index of the only emitter whose particle count went up since the last call.</summary>
        public int Played(int[] seen)
        {
            // Stays -1 if no emitter gained particles. A second gain fails the assert, since one
            // play must not reach two emitters. The counts in seen are brought up to date for the
            // next call.
            int hit = -1;
            for (int i = 0; i < Fx.Count; i++)
            {
                int n = Fx[i].AliveCount;
                if (n > seen[i]) { Assert.Equal(-1, hit); hit = i; }
                seen[i] = n;
            }
            return hit;
        }

        public void Dispose() => Scene.Dispose();
    }

    /// <summary>
    /// The rotation moves on before it plays, so with three emitters the first play takes index 1
    /// and the third comes back to 0. Zero and negative counts still leave the scene emitter to
    /// play.
    /// </summary>
    [Theory]
    [InlineData(3, new[] { 1, 2, 0, 1 })]
    [InlineData(2, new[] { 1, 0, 1, 0 })]
    [InlineData(1, new[] { 0, 0, 0, 0 })]
    [InlineData(0, new[] { 0, 0, 0, 0 })]
    [InlineData(-2, new[] { 0, 0, 0 })]
    public void Plays_take_the_emitters_in_turn_starting_with_the_first_copy(int numInstances, int[] expected)
    {
        using var rig = new Rig(numInstances);
        // Starting from zeros works because nothing has been played yet.
        var seen = new int[rig.Fx.Count];
        var played = new List<int>();
        for (int i = 0; i < expected.Length; i++)
        {
            rig.Effects.PlayEffect("fx");
            played.Add(rig.Played(seen));
        }
        Assert.Equal(expected, played);
    }

    [Fact]
    public void Copies_are_made_once_as_siblings_with_the_scene_emitters_settings_place_and_children()
    {
        using var rig = new Rig(3);
        // The number of instances includes the scene emitter, so 3 means two copies beside it.
        Assert.Equal(3, rig.Parent.ChildCount);
        var scene0 = rig.Fx[0];
        for (int i = 1; i < 3; i++)
        {
            var copy = rig.Fx[i];
            Assert.NotSame(scene0, copy);
            Assert.Same(rig.Parent, copy.Transform.Parent);
            Assert.Equal(scene0.Transform.Position, copy.Transform.Position);
            Assert.Equal(scene0.Transform.Rotation, copy.Transform.Rotation);
            Assert.Equal(33f, copy.ConeAngle);
            Assert.NotNull(copy.Transform.Find("spark")?.SceneObject.GetComponent<ParticleEmitter>());
        }
        // Ten plays go round the three emitters more than three times. The child count afterwards
        // shows that none of them made another copy.
        for (int i = 0; i < 10; i++) rig.Effects.PlayEffectAt("fx", new Vector3(i, 0, 0));
        rig.Engine.Tick(Dt);
        Assert.Equal(3, rig.Parent.ChildCount);
    }

    [Fact]
    public void Every_play_starts_the_child_emitters_too()
    {
        using var rig = new Rig(1);
        var spark = rig.Fx[0].Transform.Find("spark")!.SceneObject.GetComponent<ParticleEmitter>()!;
        rig.Effects.PlayEffectAt("fx", new Vector3(5, 0, 0), Vector3.UnitX);
        // The child bursts two particles per play, so one play gives 2 and the three together give
        // 6.
        Assert.Equal(2, spark.AliveCount);
        rig.Effects.PlayEffectAt("fx", rig.Parent);
        rig.Effects.PlayEffect("fx");
        Assert.Equal(6, spark.AliveCount);
    }

    [Fact]
    public void Playing_at_a_transform_copies_its_position_rotation_and_local_scale_and_without_one_plays_in_place()
    {
        using var rig = new Rig(1);
        var e = rig.Fx[0];
        // The holder is moved and turned so that the target's world position and rotation differ
        // from its local ones. Copying the local values would then fail the test.
        var holder = rig.Scene.CreateObject("holder", new Vector3(-4, 0, 0));
        holder.Transform.LocalRotation = Quaternion.CreateFromAxisAngle(Vector3.UnitX, 0.5f);
        var target = rig.Scene.CreateObject("target", new Vector3(1, 1, 1), holder.Transform);
        target.Transform.LocalRotation = Quaternion.CreateFromAxisAngle(Vector3.UnitY, 0.7f);
        target.Transform.LocalScale = new Vector3(0.44f);

        var placeBefore = (e.Transform.Position, e.Transform.Rotation, e.Transform.LocalScale);
        // Without a target the play must leave the emitter where it is, but it still counts as a
        // play.
        rig.Effects.PlayEffectAt("fx", (Transform?)null);
        Assert.Equal(placeBefore, (e.Transform.Position, e.Transform.Rotation, e.Transform.LocalScale));
        Assert.Equal(1, e.AliveCount);

        rig.Effects.PlayEffectAt("fx", target.Transform);
        AssertNear(target.Transform.Position, e.Transform.Position);
        // q and -q describe the same rotation, so the sign of the dot product is ignored.
        Assert.True(MathF.Abs(Quaternion.Dot(target.Transform.Rotation, e.Transform.Rotation)) > 0.99999f);
        // Position and rotation are taken in world space, the scale as the target's own local
        // value.
        Assert.Equal(new Vector3(0.44f), e.Transform.LocalScale);
        Assert.Equal(2, e.AliveCount);
    }

    [Theory]
    [InlineData(0f, 1f, 0f)]
    [InlineData(1f, 1f, 0f)]
    [InlineData(-3f, 0f, 0f)]
    [InlineData(0f, -2f, 0f)]
    [InlineData(0.5f, 1f, 0.8f)]
    public void Playing_with_an_up_direction_faces_world_forward_with_the_emitters_up_towards_it(float x, float y, float z)
    {
        using var rig = new Rig(1);
        var e = rig.Fx[0];
        var up = new Vector3(x, y, z);
        rig.Effects.PlayEffectAt("fx", new Vector3(7, 8, 9), up);
        AssertNear(new Vector3(7, 8, 9), e.Transform.Position);
        AssertNear(Vector3.UnitZ, e.Transform.Forward);
        // Forward is held at world +Z, so up can lie only in the XY plane and z is dropped. For
        // (0.5, 1, 0.8) that leaves (0.5, 1, 0), or about (0.447, 0.894, 0) at length 1. The
        // length of the given vector plays no part.
        var flat = Vector3.Normalize(new Vector3(x, y, 0));
        AssertNear(flat, e.Transform.Up);
        // With up already at +Y there is nothing to turn, so the rotation must be the identity,
        // whose W is 1 or -1.
        if (up == Vector3.UnitY) Assert.True(MathF.Abs(e.Transform.Rotation.W) > 0.99999f);
    }

    [Fact]
    public void Playing_at_a_position_moves_the_emitter_there_and_keeps_its_rotation()
    {
        using var rig = new Rig(1);
        var e = rig.Fx[0];
        var rot = e.Transform.Rotation;
        // Without an up direction the rotation must come through exactly, hence the plain Equal
        // below.
        rig.Effects.PlayEffectAt("fx", new Vector3(-1, -2, 0));
        AssertNear(new Vector3(-1, -2, 0), e.Transform.Position);
        Assert.Equal(rot, e.Transform.Rotation);
    }

    [Theory]
    [InlineData("effect")]
    [InlineData("transform")]
    [InlineData("position")]
    [InlineData("position+up")]
    [InlineData("stop")]
    public void A_missing_name_plays_nothing_and_is_logged_once_by_name(string op)
    {
        using var rig = new Rig(1);
        var capture = new LogCapture();
        var lines = capture.Lines;
        using (capture)
        {
            // Three calls but one expected line. The rows share the name "nope" and each has a new
            // rig, so what has been logged is remembered per player and not for the whole process.
            for (int i = 0; i < 3; i++)
            {
                switch (op)
                {
                    case "effect": rig.Effects.PlayEffect("nope"); break;
                    case "transform": rig.Effects.PlayEffectAt("nope", rig.Parent); break;
                    case "position": rig.Effects.PlayEffectAt("nope", Vector3.One); break;
                    case "position+up": rig.Effects.PlayEffectAt("nope", Vector3.One, Vector3.UnitY); break;
                    case "stop": rig.Effects.StopEffect("nope"); break;
                }
            }
        }
        // The text is compared word for word, so a change to the player's message has to be made
        // here too.
        Assert.Equal(new[] { "ParticleEffect nope nicht gefunden." }, lines);
        Assert.Equal(0, rig.Fx[0].AliveCount);
    }

    [Theory]
    [InlineData(1)]
    [InlineData(2)]
    [InlineData(3)]
    public void Stop_takes_the_next_two_of_the_rotation_with_their_children(int numInstances)
    {
        using var rig = new Rig(numInstances);
        for (int i = 0; i < rig.Fx.Count; i++)
        {
            // Looping keeps the emitters running; a burst with no duration would be over by itself
            // and leave nothing to stop.
            rig.Fx[i].Loop = true;
            rig.Fx[i].Play();
        }
        rig.Effects.StopEffect("fx");
        var emitting = new bool[rig.Fx.Count];
        for (int i = 0; i < emitting.Length; i++) emitting[i] = rig.Fx[i].IsEmitting;
        // Stop advances the rotation like a play, from index 0: three emitters lose 1 and 2, two
        // lose 1 and 0, and a single one is taken twice.
        bool[] expected = numInstances switch
        {
            1 => new[] { false },
            2 => new[] { false, false },
            _ => new[] { true, false, false },
        };
        Assert.Equal(expected, emitting);
        // the rotation moved on by two: the next play with three emitters is the scene emitter
        var seen = new int[rig.Fx.Count];
        // The earlier Play calls have already made particles, so the counts are taken afresh
        // before looking for the next one to rise.
        for (int i = 0; i < seen.Length; i++) seen[i] = rig.Fx[i].AliveCount;
        rig.Effects.PlayEffect("fx");
        // After the two steps of the stop the rotation stands at 2 with three emitters and at 0
        // with two, so the next play takes 0 and 1 respectively.
        Assert.Equal(numInstances == 2 ? 1 : 0, rig.Played(seen));
        Assert.False(rig.Fx[^1].Transform.Find("spark")!.SceneObject.GetComponent<ParticleEmitter>()!.IsEmitting);
    }

    [Fact]
    public void Requests_allocate_nothing()
    {
        using var rig = new Rig(3);
        var target = rig.Scene.CreateObject("t", new Vector3(1, 1, 0)).Transform;
        // Covers each kind of request, including a null target and a missing name, plus the frame
        // that follows. The delegate is created once, outside the measurement.
        Action burst = () =>
        {
            rig.Effects.PlayEffect("fx");
            rig.Effects.PlayEffectAt("fx", target);
            rig.Effects.PlayEffectAt("fx", (Transform?)null);
            rig.Effects.PlayEffectAt("fx", new Vector3(2, 0, 0));
            rig.Effects.PlayEffectAt("fx", new Vector3(2, 0, 0), new Vector3(1, 1, 0));
            rig.Effects.StopEffect("fx");
            rig.Effects.PlayEffect("nope");
            rig.Engine.Tick(Dt);
        };
        // The warm-up lets first-time work happen before counting, among it the single log line
        // for the missing name.
        for (int i = 0; i < 60; i++) burst();
        var count = AllocationProbe.CountFrames(() => { for (int i = 0; i < 30; i++) AllocationProbe.Frame(burst); });
        Assert.True(count.Bytes == 0, count.ToString());
    }

    private static void AssertNear(Vector3 expected, Vector3 actual)
    {
        // Positions and directions pass through float rotations, so a distance below 0.0001 counts
        // as equal.
        Assert.True(Vector3.Distance(expected, actual) < 1e-4f, $"expected {expected}, got {actual}");
    }
}
