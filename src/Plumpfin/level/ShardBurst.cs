using System.Numerics;
using Plumpfin.Platform.Particles;
using Plumpfin.Platform.Physics;
using Plumpfin.Platform.SceneGraph;

namespace Plumpfin.Level;

/// <summary>On a broken version: throws its pieces outward from its centre when it appears.</summary>
public class ShardBurst : Component
{
    public float Speed = 4f;
    public float Spin = 8f;
    public ParticleEmitter? Splinters;

    protected override void OnStart()
    {
        Splinters?.Play(true);
        var bodies = new List<RigidBody>();
        SceneObject.GetComponentsInChildren(bodies);
        var center = Transform.Position;
        foreach (var b in bodies)
        {
            var d = b.Transform.Position - center;
            var dir = new Vector2(d.X, d.Y);
            dir = dir.LengthSquared() > 1e-6f ? Vector2.Normalize(dir) : Vector2.UnitY;
            float s = Speed * (0.6f + 0.8f * Scene.Random.Value);
            b.Velocity = (dir + new Vector2(0, 0.6f)) * s;
            b.AngularVelocity = Scene.Random.Range(-Spin, Spin);
        }
    }
}
