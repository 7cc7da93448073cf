/*
 * Picks a random launch velocity and tumble once at start, then moves the shard by hand each
 * frame, gravity first and position after.
 */
using System.Numerics;
using Plumpfin.Platform.SceneGraph;

namespace Plumpfin.Level;

/// <summary>A shard of a broken object: thrown outward, tumbles and falls (no collisions, it only has to look right).</summary>
public class ShardMotion : Component
{
    public float Gravity = -12f;
    private Vector3 velocity;
    private Vector3 spinAxis = Vector3.UnitZ;
    private float spin;

    protected override void OnStart()
    {
        var r = Scene.Random;
        var local = Transform.LocalPosition;
        var outward = new Vector2(local.X, local.Y);
        // A shard sitting on its parent's origin has no direction, and normalising zero gives NaN,
        // so it goes straight up.
        outward = outward.LengthSquared() > 1e-6f ? Vector2.Normalize(outward) : new Vector2(0f, 1f);
        float speed = r.Range(2f, 4.5f);
        velocity = new Vector3(outward.X * speed + r.Range(-0.8f, 0.8f), outward.Y * speed + r.Range(1.5f, 4f), r.Range(-1.5f, 1.5f));
        // With z fixed at 1 the axis is never zero and leans at most about 55 degrees from z.
        spinAxis = Vector3.Normalize(new Vector3(r.Range(-1f, 1f), r.Range(-1f, 1f), 1f));
        spin = r.Range(-540f, 540f);
    }

    protected override void OnUpdate()
    {
        float dt = Clock.DeltaTime;
        velocity.Y += Gravity * dt;
        Transform.Position += velocity * dt;
        Transform.RotateLocal(spinAxis, spin * dt);
    }
}
