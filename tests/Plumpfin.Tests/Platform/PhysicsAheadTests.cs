using System.Numerics;
using Plumpfin.Platform;
using Plumpfin.Platform.Physics;
using Plumpfin.Platform.SceneGraph;

namespace Plumpfin.Tests.Platform;

/// <summary>What the physics makes ahead (grown buffers, bodies and fixtures of copies made ahead) changes nothing but when the work is done.</summary>
public class PhysicsAheadTests
{
    private const float Frame = 1 / 60f;

    /// <summary>
    /// A piece: a floor of many walls (enough to grow every engine buffer several times) with a row of crates
    /// (rigid boxes) on it, and balls that fall onto the crates.
    /// </summary>
    private static Template Piece()
    {
        var t = new Template("piece");
        for (int i = 0; i < 160; i++)
        {
            var wall = t.CreateObject("wall" + i);
            wall.Transform.LocalPosition = new Vector3(i * 0.5f, -0.5f, 0f);
            wall.AddComponent<BoxCollider>().Size = new Vector2(0.55f, 1f);
        }
        for (int i = 0; i < 24; i++)
        {
            var crate = t.CreateObject("crate" + i);
            crate.Transform.LocalPosition = new Vector3(2f + i * 3f, 0.4f, 0f);
            crate.AddComponent<RigidBody>();
            crate.AddComponent<BoxCollider>().Size = new Vector2(0.8f, 0.8f);
            var ball = t.CreateObject("ball" + i);
            ball.Transform.LocalPosition = new Vector3(2.1f + i * 3f, 3f + 0.1f * i, 0f);
            ball.AddComponent<RigidBody>().Mass = 0.5f;
            ball.AddComponent<CircleCollider>().Radius = 0.3f;
        }
        return t;
    }

    /// <summary>Plays the piece for a second and a half: every body's pose, every 10 frames.</summary>
    private static List<string> Play(bool reserve, bool madeAhead, out long joinBytes)
    {
        using var scene = new Scene();
        var engine = new Engine(scene);
        if (reserve) scene.Physics.Reserve(bodies: 1024, contacts: 256);
        var t = Piece();
        if (madeAhead)
        {
            scene.Stock.Keep(t, 1);
            scene.Stock.MakeAll();
        }
        engine.Tick(Frame);
        var piece = scene.Instantiate(t);
        piece.Transform.Position = new Vector3(-3f, 0f, 0f);
        var bodies = new List<RigidBody>();
        piece.GetComponentsInChildren(bodies);
        var trace = new List<string>();
        long bytes = 0;
        AllocationProbe.WithoutCollections(() =>
        {
            long before = GC.GetAllocatedBytesForCurrentThread();
            // its first step builds it into the world; the balls land on the crates within the second
            for (int f = 0; f < 90; f++)
            {
                engine.Tick(Frame);
                if (f % 10 != 9) continue;
                bytes += GC.GetAllocatedBytesForCurrentThread() - before;
                foreach (var b in bodies)
                    trace.Add(b.SceneObject.Name + " " + b.Transform.Position.X.ToString("R") + " " + b.Transform.Position.Y.ToString("R"));
                before = GC.GetAllocatedBytesForCurrentThread();
            }
            bytes += GC.GetAllocatedBytesForCurrentThread() - before;
        });
        joinBytes = bytes;
        return trace;
    }

    [Fact]
    public void A_world_grown_ahead_and_bodies_made_ahead_step_exactly_as_fresh_ones()
    {
        var fresh = Play(reserve: false, madeAhead: false, out long freshBytes);
        var ahead = Play(reserve: true, madeAhead: true, out _);
        // the balls did fall onto the crates
        var lastBall = fresh.FindLast(line => line.StartsWith("ball0 ", StringComparison.Ordinal))!;
        Assert.InRange(float.Parse(lastBall.Split(' ')[2], System.Globalization.CultureInfo.InvariantCulture), 0.5f, 1.5f);
        Assert.True(freshBytes > 0, "the fresh piece builds its bodies and grows the buffers as it goes");
        Assert.Equal(fresh, ahead);
        // grown buffers alone change nothing either (the broad phase hands out its proxies in the same order)
        Assert.Equal(fresh, Play(reserve: true, madeAhead: false, out _));
    }

    [Fact]
    public void A_piece_made_ahead_joins_and_collides_in_a_grown_world_without_allocating()
    {
        long least = long.MaxValue;
        // the least of a few runs: a real allocation shows in every one
        for (int i = 0; i < 3 && least > 0; i++)
        {
            Play(reserve: true, madeAhead: true, out long bytes);
            least = Math.Min(least, bytes);
        }
        Assert.Equal(0, least);
    }

    /// <summary>Turns its leaf at every update, as a gate swings its doors; on a copy made ahead too when asked.</summary>
    private sealed class Swinger : Component, IPosesAhead
    {
        public Transform? Leaf;
        public bool PosesAhead;
        private void Swing() => Leaf!.Rotation = Quaternion.Lerp(Quaternion.Identity, Quaternion.CreateFromAxisAngle(Vector3.UnitZ, 0.9f), 0.35f);
        protected internal override void OnUpdate() => Swing();
        public void PoseAhead()
        {
            if (PosesAhead) Swing();
        }
    }

    /// <summary>
    /// A turned leaf (a bar on a kinematic frame) with a ball dropped on it: the ball's pose every 10 frames. The piece
    /// joins as a level piece does, from a contact in the physics step, so its first update turns the leaf before
    /// its bodies are built.
    /// </summary>
    private static List<string> Swung(bool madeAhead, bool posesAhead, out long joinBytes)
    {
        using var scene = new Scene();
        var engine = new Engine(scene);
        scene.Physics.Reserve(bodies: 64, contacts: 64);
        var t = new Template("gate");
        var frame = t.CreateObject("frame");
        frame.AddComponent<RigidBody>().Kind = BodyKind.Kinematic;
        var leaf = t.CreateObject("leaf", frame.Transform);
        leaf.AddComponent<BoxCollider>().Size = new Vector2(3f, 0.2f);
        var swinger = t.Root.AddComponent<Swinger>();
        swinger.Leaf = leaf.Transform;
        swinger.PosesAhead = posesAhead;
        AddBall(t);
        if (madeAhead)
        {
            scene.Stock.Keep(t, 1);
            scene.Stock.MakeAll();
        }
        engine.Tick(Frame);
        // its start and first update, without a physics step
        return BallAfterJoin(scene, engine, t, out joinBytes, 0f);
    }

    private static void AddBall(Template t)
    {
        var ball = t.CreateObject("ball");
        ball.Transform.LocalPosition = new Vector3(0.3f, 1.5f, 0f);
        ball.AddComponent<RigidBody>();
        ball.AddComponent<CircleCollider>().Radius = 0.2f;
    }

    /// <summary>
    /// Builds <paramref name="t"/> in, ticks <paramref name="joinTicks"/>, then plays 90 frames: the ball's pose every
    /// 10 of them, and what the first two allocated.
    /// </summary>
    private static List<string> BallAfterJoin(Scene scene, Engine engine, Template t, out long joinBytes, params float[] joinTicks)
    {
        var trace = new List<string>();
        long bytes = 0;
        AllocationProbe.WithoutCollections(() =>
        {
            var piece = scene.Instantiate(t);
            var b = piece.Transform.Find("ball")!;
            foreach (float dt in joinTicks) engine.Tick(dt);
            for (int f = 0; f < 90; f++)
            {
                long before = GC.GetAllocatedBytesForCurrentThread();
                engine.Tick(Frame);
                if (f < 2) bytes += GC.GetAllocatedBytesForCurrentThread() - before;
                if (f % 10 == 9) trace.Add(b.Position.X.ToString("R") + " " + b.Position.Y.ToString("R"));
            }
        });
        joinBytes = bytes;
        return trace;
    }

    [Fact]
    public void A_copy_made_ahead_posed_as_its_first_update_poses_it_builds_in_without_allocating_and_plays_as_a_fresh_one()
    {
        var fresh = Swung(madeAhead: false, posesAhead: true, out _);
        var ahead = Swung(madeAhead: true, posesAhead: true, out long aheadBytes);
        Swung(madeAhead: true, posesAhead: false, out long unposedBytes);
        Assert.True(unposedBytes > 0, "a leaf prepared unturned is built again once turned");
        Assert.Equal(fresh, ahead);
        Assert.Equal(0, aheadBytes);
        // the ball did land on the turned leaf and roll down it
        Assert.NotEqual(fresh[0], fresh[^1]);
    }

    /// <summary>
    /// A ball (a circle, and a box on a child when <paramref name="fin"/>) dropped on a floor, taken out of the world
    /// and put back where it started twice, scaled to <paramref name="backScale"/>, as the fish is after a death (it
    /// comes back mid-puff when the player holds on): its pose every 10 frames, and what the frames it joins again
    /// allocated.
    /// </summary>
    private static List<string> Rejoin(bool prepared, bool fin, float backScale, out long rejoinBytes)
    {
        using var scene = new Scene();
        var engine = new Engine(scene);
        scene.Physics.Reserve(bodies: 64, contacts: 64);
        var floor = scene.CreateObject("floor");
        floor.Transform.Position = new Vector3(0f, -0.5f, 0f);
        floor.AddComponent<BoxCollider>().Size = new Vector2(20f, 1f);
        var ball = scene.CreateObject("ball");
        ball.Transform.Position = new Vector3(0f, 2f, 0f);
        ball.Transform.LocalScale = new Vector3(0.44f);
        var rb = ball.AddComponent<RigidBody>();
        ball.AddComponent<CircleCollider>().Radius = 0.5f;
        if (fin)
        {
            var box = scene.CreateObject("fin", ball.Transform);
            box.Transform.LocalPosition = new Vector3(0.6f, 0f, 0f);
            box.AddComponent<BoxCollider>().Size = new Vector2(0.4f, 0.2f);
        }
        // its first join takes the first
        if (prepared) scene.Physics.PrepareRejoins(ball, 3);
        var trace = new List<string>();
        long bytes = 0;
        AllocationProbe.WithoutCollections(() =>
        {
            for (int round = 0; round < 3; round++)
            {
                if (round > 0)
                {
                    ball.SetActive(false);
                    engine.Tick(Frame);
                    ball.Transform.Position = new Vector3(0f, 2f, 0f);
                    ball.Transform.Rotation = Quaternion.Identity;
                    ball.Transform.LocalScale = new Vector3(backScale);
                    rb.Velocity = Vector2.Zero;
                    ball.SetActive(true);
                }
                for (int f = 0; f < 60; f++)
                {
                    long before = GC.GetAllocatedBytesForCurrentThread();
                    engine.Tick(Frame);
                    if (round > 0 && f < 2) bytes += GC.GetAllocatedBytesForCurrentThread() - before;
                    if (f % 10 == 9) trace.Add(ball.Transform.Position.X.ToString("R") + " " + ball.Transform.Position.Y.ToString("R"));
                }
            }
        });
        rejoinBytes = bytes;
        return trace;
    }

    [Theory]
    [InlineData(true, 0.44f)]
    // a circle made ahead for another size is sized in place
    [InlineData(false, 0.65f)]
    public void A_body_joining_again_with_fixtures_made_ahead_allocates_nothing_and_moves_as_one_built_then(bool fin, float backScale)
    {
        var built = Rejoin(prepared: false, fin, backScale, out long builtBytes);
        var ahead = Rejoin(prepared: true, fin, backScale, out long aheadBytes);
        Assert.True(builtBytes > 0, "without fixtures made ahead a body joining again builds them");
        Assert.Equal(built, ahead);
        Assert.Equal(0, aheadBytes);
    }

    /// <summary>A broken version: shards thrown about, put where an object stood, turned and scaled like it.</summary>
    private static List<string> Break(bool madeAhead, out long joinBytes)
    {
        using var scene = new Scene();
        var engine = new Engine(scene);
        scene.Physics.Reserve(bodies: 256, contacts: 64);
        var floor = scene.CreateObject("floor", new Vector3(0f, -1f, 0f));
        floor.AddComponent<BoxCollider>().Size = new Vector2(40f, 1f);
        var intact = scene.CreateObject("vase", new Vector3(3f, 1f, 0f));
        intact.Transform.LocalRotation = Quaternion.CreateFromAxisAngle(Vector3.UnitZ, 0.7f);
        intact.Transform.LocalScale = new Vector3(1.3f, 0.9f, 1f);
        var t = new Template("broken");
        for (int i = 0; i < 6; i++)
        {
            var shard = t.CreateObject("shard" + i);
            shard.Transform.LocalPosition = new Vector3(0.3f * i - 0.8f, 0.2f * i, 0f);
            shard.Transform.LocalRotation = Quaternion.CreateFromAxisAngle(Vector3.UnitZ, 0.9f * i);
            shard.AddComponent<RigidBody>().Mass = 0.05f;
            shard.AddComponent<BoxCollider>().Size = new Vector2(0.3f, 0.2f);
        }
        if (madeAhead)
        {
            scene.Stock.Keep(t, 1, intact.Transform);
            scene.Stock.MakeAll();
        }
        // the floor is built in at the first physics step
        for (int f = 0; f < 3; f++) engine.Tick(Frame);
        var broken = scene.Instantiate(t);
        broken.Transform.Position = intact.Transform.Position;
        broken.Transform.Rotation = intact.Transform.Rotation;
        broken.Transform.LocalScale = intact.Transform.LocalScale;
        var trace = new List<string>();
        long bytes = 0;
        AllocationProbe.WithoutCollections(() =>
        {
            long before = GC.GetAllocatedBytesForCurrentThread();
            // the next physics step builds the shards into the world
            engine.Tick(Frame);
            engine.Tick(Frame);
            bytes = GC.GetAllocatedBytesForCurrentThread() - before;
        });
        for (int f = 0; f < 60; f++) engine.Tick(Frame);
        for (int i = 0; i < broken.Transform.ChildCount; i++)
        {
            var p = broken.Transform.GetChild(i).Position;
            trace.Add(p.X.ToString("R") + " " + p.Y.ToString("R"));
        }
        joinBytes = bytes;
        return trace;
    }

    [Fact]
    public void A_broken_version_made_for_its_pose_builds_in_without_allocating_and_falls_as_a_fresh_one()
    {
        var fresh = Break(madeAhead: false, out long freshBytes);
        Assert.True(freshBytes > 0, "a fresh one builds its shapes as it joins");
        long least = long.MaxValue;
        for (int i = 0; i < 3 && least > 0; i++)
        {
            Assert.Equal(fresh, Break(madeAhead: true, out long bytes));
            least = Math.Min(least, bytes);
        }
        Assert.Equal(0, least);
    }
}
