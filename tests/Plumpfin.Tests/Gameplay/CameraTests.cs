/*
 * Pins down how the camera follows the fish: gently while it is in view, fast once it has left the
 * view, and not at all after game over. A small rig of one fish body and one camera replaces the
 * full game, so a test can place the fish, tick a chosen time step and compare the camera with a
 * hand-computed position.
 */
using System.Numerics;
using Plumpfin.Gameplay;
using Plumpfin.Platform;
using Plumpfin.Platform.Physics;
using Plumpfin.Platform.Rendering;
using Plumpfin.Platform.SceneGraph;

namespace Plumpfin.Tests.Gameplay;

public class CameraTests
{
    /// <summary>A camera 10 units in front of a weightless fish at the origin, looking along +z.</summary>
    private sealed class Rig : IDisposable
    {
        public readonly Scene Scene = new();
        public readonly Engine Engine;
        public readonly Transform Fish;
        public readonly RigidBody Body;
        public readonly CameraMovement Follow;
        public readonly Camera Camera;

        public Rig()
        {
            Engine = new Engine(Scene);
            // Without gravity the fish stays where a test puts it, so the expected positions
            // depend on the camera alone.
            Scene.Physics.Gravity = Vector2.Zero;
            var fish = Scene.CreateObject("fish");
            Body = fish.AddComponent<RigidBody>();
            Fish = fish.Transform;
            var cam = Scene.CreateObject("cam", new Vector3(0, 0, -10));
            Camera = cam.AddComponent<Camera>();
            Follow = cam.AddComponent<CameraMovement>();
            Follow.Plumpfin = Fish;
            // A tick of zero length lets the components start without moving anything, so the
            // camera is still at z = -10 when a test begins.
            Engine.Tick(0f);
        }

        public Vector3 Cam => Follow.Transform.Position;

        public void Dispose() => Scene.Dispose();
    }

    [Fact]
    public void In_view_the_camera_closes_x_twice_as_fast_as_y()
    {
        using var r = new Rig();
        r.Fish.Position = new Vector3(1, 1, 0);
        // In 0.1 s, fractions of 0.4 and 0.2 mean rates of 4 per second on x and 2 on y.
        r.Engine.Tick(0.1f);
        // lerp fractions 0.4 and 0.2 of the remaining distance
        Assert.Equal(0.4f, r.Cam.X, 4);
        Assert.Equal(0.2f, r.Cam.Y, 4);
        Assert.Equal(-10f, r.Cam.Z, 4);
    }

    [Theory]
    [InlineData(0f, 20f, 0f)]
    [InlineData(0f, 0f, -20f)]
    public void Out_of_view_every_axis_catches_up_at_rate_fifteen(float x, float y, float z)
    {
        using var r = new Rig();
        r.Fish.Position = new Vector3(x, y, z);
        var v = r.Camera.WorldToViewportPoint(r.Fish.Position);
        // Guards the premise: if the fish were still inside the viewport, the slower follow would
        // apply and the numbers below would mean nothing.
        Assert.False(v.X > 0 && v.X < 1 && v.Y > 0 && v.Y < 1 && v.Z > 0);
        r.Engine.Tick(0.02f);
        // The fraction is 15 * 0.02 = 0.3, and the target lies 10 units in front of the fish on z.
        // For z = -20 that gives -30 * 0.3 - 10 * 0.7 = -16.
        var expected = new Vector3(x, y, z - 10f) * 0.3f + new Vector3(0, 0, -10f) * 0.7f;
        Assert.Equal(expected.X, r.Cam.X, 3);
        Assert.Equal(expected.Y, r.Cam.Y, 3);
        Assert.Equal(expected.Z, r.Cam.Z, 3);
    }

    [Fact]
    public void A_long_frame_out_of_view_lands_the_camera_on_its_target()
    {
        using var r = new Rig();
        r.Fish.Position = new Vector3(50, 0, 0);
        // Here 15 * 0.5 = 7.5, so the fraction must be capped at 1 or the camera would shoot far
        // past the fish.
        r.Engine.Tick(0.5f);
        Assert.Equal(50f, r.Cam.X, 3);
    }

    [Fact]
    public void The_field_of_view_widens_with_speed_and_freezes_after_game_over_until_respawn()
    {
        using var r = new Rig();
        r.Body.Velocity = new Vector2(20, 0);
        // The speed is set again before each tick so nothing can slow the fish, and ten seconds
        // give the eased view angle time to settle just under 80.
        for (int i = 0; i < 600; i++)
        {
            r.Body.Velocity = new Vector2(20, 0);
            r.Engine.Tick(1 / 60f);
        }
        Assert.InRange(r.Camera.FieldOfView, 79f, 80f);
        r.Follow.GameOver();
        var at = r.Cam;
        float fov = r.Camera.FieldOfView;
        r.Fish.Position += new Vector3(100, 0, 0);
        r.Engine.Tick(0.1f);
        Assert.Equal(at, r.Cam);
        Assert.Equal(fov, r.Camera.FieldOfView);
        // Respawn takes effect at once, without a tick, and returns the camera to its starting
        // place even though the fish is far away.
        r.Follow.Respawn();
        Assert.Equal(60f, r.Camera.FieldOfView);
        Assert.Equal(new Vector3(0, 0, -10), r.Cam);
        Assert.False(r.Follow.IsFrozen);
    }
}
