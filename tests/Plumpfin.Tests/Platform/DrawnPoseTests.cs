/*
 * Checks the pose a body is drawn at when frames come more often than physics steps. The engine is
 * ticked at 144 frames a second; physics moves the body in some of those frames, and the drawn
 * pose is blended between the last two steps by DrawFraction. The first case rebuilds that blend
 * by hand and compares it, also for a child object. The others cover the poses that must not be
 * blended: after a teleport, at rest, and without a body.
 */
using System.Numerics;
using Plumpfin.Platform;
using Plumpfin.Platform.Physics;
using Plumpfin.Platform.Rendering;
using Plumpfin.Platform.SceneGraph;

namespace Plumpfin.Tests.Platform;

public class DrawnPoseTests
{
    private const float Frame144 = 1 / 144f;

    /// <summary>
    /// No gravity and no angular damping, so the ball keeps 6 units and 2 radians a second and the
    /// expected path stays simple. One tick has already run on return, and the caller must dispose
    /// the scene.
    /// </summary>
    private static (Scene Scene, Engine Engine, RigidBody Body, MeshRenderer Mark) SpinningBall()
    {
        var scene = new Scene();
        scene.Physics.Gravity = Vector2.Zero;
        var engine = new Engine(scene);
        var o = scene.CreateObject("Ball", new Vector3(0, 0, 3));
        var rb = o.AddComponent<RigidBody>();
        rb.AngularDamping = 0f;
        o.AddComponent<CircleCollider>().Radius = 0.5f;
        // a mark on its rim, drawn with it
        var mark = scene.CreateObject("Mark", new Vector3(1, 0, 0), o.Transform).AddComponent<MeshRenderer>();
        rb.Velocity = new Vector2(6, 0);
        rb.AngularVelocity = 2f;
        engine.Tick(Frame144);
        return (scene, engine, rb, mark);
    }

    [Fact]
    public void A_body_and_what_hangs_on_it_are_drawn_between_its_last_two_steps_moving_evenly_every_frame()
    {
        var (scene, engine, rb, mark) = SpinningBall();
        using var _ = scene;
        var t = rb.Transform;
        // Both ends start at the same pose, so the blend stands still until the first step is
        // seen.
        Vector2 before = Xy(t.Position), after = before;
        float angleBefore = 0, angleAfter = 0;
        float lastDrawn = float.NaN;
        int repeats = 0;
        var steps = new List<float>();
        for (int i = 0; i < 144; i++)
        {
            engine.Tick(Frame144);
            var now = Xy(t.Position);
            // A changed position is the sign that physics stepped in this tick; the ball never
            // stops, so a step cannot go unnoticed.
            if (now != after)
            {
                (before, angleBefore) = (after, angleAfter);
                (after, angleAfter) = (now, rb.Body!.Rotation);
            }
            else repeats++;
            float f = scene.Physics.DrawFraction;
            var drawn = Xy(t.DrawPosition);
            var expected = Vector2.Lerp(before, after, f);
            Assert.Equal(expected.X, drawn.X, 1e-3f);
            Assert.Equal(expected.Y, drawn.Y, 1e-3f);
            // the mark turns with the drawn angle about the drawn centre, at the body's depth
            float angle = angleBefore + (angleAfter - angleBefore) * f;
            var m = mark.WorldMatrix.Translation;
            // The mark hangs one unit from the centre, so the cosine and sine of the drawn angle
            // are its offset without a factor.
            Assert.Equal(drawn.X + MathF.Cos(angle), m.X, 1e-3f);
            Assert.Equal(drawn.Y + MathF.Sin(angle), m.Y, 1e-3f);
            Assert.Equal(3f, m.Z, 1e-4f);
            // from the second step on, when the stride no longer starts from rest
            if (!float.IsNaN(lastDrawn) && i > 8) steps.Add(drawn.X - lastDrawn);
            lastDrawn = drawn.X;
        }
        // Guards the test itself: at least 51 of the 144 frames must repeat a position, or the
        // blending would hardly be exercised.
        Assert.True(repeats > 50, "most frames at 144 Hz have no physics step");
        // 6 units a second, 144 frames a second: the same stride every frame
        Assert.All(steps, s => Assert.Equal(6f / 144f, s, 1e-3f));
    }

    [Fact]
    public void A_teleported_body_is_drawn_where_it_was_put_and_never_between_there_and_where_it_was()
    {
        var (scene, engine, rb, mark) = SpinningBall();
        using var _ = scene;
        for (int i = 0; i < 30; i++) engine.Tick(Frame144);
        rb.Transform.Position = new Vector3(-50, 10, 3);
        // a frame without a step: drawn where it was put
        engine.Tick(0f);
        // With no time passed there is no step to hide behind: the drawn pose must follow the
        // assignment at once.
        Assert.Equal(new Vector3(-50, 10, 3), rb.Transform.DrawPosition);
        for (int i = 0; i < 20; i++)
        {
            engine.Tick(Frame144);
            var drawn = rb.Transform.DrawPosition;
            // The ball had drifted to about x = 1, so a blend with the old place would lie far to
            // the right of the body's own position.
            Assert.InRange(drawn.X, -50f, rb.Transform.Position.X + 1e-4f);
            Assert.Equal(10f, drawn.Y, 1e-4f);
            // The child must jump along with its parent and stay one unit from it.
            Assert.Equal(1f, Vector3.Distance(drawn, mark.WorldMatrix.Translation), 1e-3f);
        }
    }

    [Fact]
    public void A_resting_or_static_object_is_drawn_at_its_own_pose()
    {
        using var scene = new Scene();
        var engine = new Engine(scene);
        var wall = scene.CreateObject("Wall", new Vector3(2, -3, 1));
        wall.AddComponent<BoxCollider>().Size = new Vector2(4, 1);
        var resting = scene.CreateObject("Resting", new Vector3(2, -2, 1));
        resting.AddComponent<RigidBody>();
        // The wall's top is at -3 + 0.5 = -2.5 and the ball's lowest point at -2 - 0.5 = -2.5, so
        // it starts in contact and does not fall first.
        resting.AddComponent<CircleCollider>().Radius = 0.5f;
        for (int i = 0; i < 300; i++) engine.Tick(Frame144);

        // Without a rigid body the two matrices must be exactly equal, not merely close.
        Assert.Equal(wall.Transform.LocalToWorld, wall.Transform.DrawToWorld);
        Assert.Equal(resting.Transform.Position.X, resting.Transform.DrawPosition.X, 1e-5f);
        Assert.Equal(resting.Transform.Position.Y, resting.Transform.DrawPosition.Y, 1e-3f);
    }

    private static Vector2 Xy(Vector3 v) => new(v.X, v.Y);
}
