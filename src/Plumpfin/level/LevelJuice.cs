using System.Numerics;
using Plumpfin.Platform.SceneGraph;

namespace Plumpfin.Level;

/// <summary>Springs its object up from flat when it is shown (the checkpoint flag): a damped overshoot in 0.8 s.</summary>
public class PopIn : Component
{
    public float Duration = 0.8f;
    private Vector3 fullScale = Vector3.One;
    private float t = -1f;

    protected override void OnCreate() => fullScale = Transform.LocalScale;

    protected override void OnEnabled()
    {
        t = 0f;
        Apply();
    }

    protected override void OnUpdate()
    {
        if (t < 0f) return;
        t += Clock.DeltaTime;
        if (t >= Duration)
        {
            t = -1f;
            Transform.LocalScale = fullScale;
            return;
        }
        Apply();
    }

    private void Apply()
    {
        float u = t / Duration;
        // 0 → overshoot → settle at 1, with a little sideways squash while it stretches
        float s = 1f - MathF.Exp(-7f * u) * MathF.Cos(13f * u);
        float squash = 1f + (1f - s) * 0.3f;
        Transform.LocalScale = new Vector3(fullScale.X * squash, fullScale.Y * MathF.Max(0.02f, s), fullScale.Z);
    }
}

/// <summary>A gentle back-and-forth turn about z (seaweed, signs), phase taken from the position so neighbours differ.</summary>
public class Sway : Component
{
    public float Degrees = 8f;
    public float Speed = 1.2f;
    private Quaternion rest = Quaternion.Identity;
    private float phase;

    protected override void OnStart()
    {
        rest = Transform.LocalRotation;
        var p = Transform.Position;
        phase = p.X * 0.7f + p.Y * 0.3f;
    }

    protected override void OnUpdate()
    {
        phase += Clock.DeltaTime * Speed;
        Transform.LocalRotation = Quaternion.Concatenate(Quaternion.CreateFromAxisAngle(Vector3.UnitZ, MathF.Sin(phase) * Degrees * MathF.PI / 180f), rest);
    }
}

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
        outward = outward.LengthSquared() > 1e-6f ? Vector2.Normalize(outward) : new Vector2(0f, 1f);
        float speed = r.Range(2f, 4.5f);
        velocity = new Vector3(outward.X * speed + r.Range(-0.8f, 0.8f), outward.Y * speed + r.Range(1.5f, 4f), r.Range(-1.5f, 1.5f));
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
