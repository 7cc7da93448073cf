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
}
