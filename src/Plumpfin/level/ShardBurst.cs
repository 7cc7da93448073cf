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
        Throw(Transform, Transform.Position);
    }

    // every body of the tree, in the order a search of the tree lists them (the random draws go in that order)
    private void Throw(Transform t, Vector3 center)
    {
        var components = t.SceneObject.Components;
        for (int i = 0; i < components.Count; i++)
        {
            if (components[i] is not RigidBody b) continue;
            var d = b.Transform.Position - center;
            var dir = new Vector2(d.X, d.Y);
            dir = dir.LengthSquared() > 1e-6f ? Vector2.Normalize(dir) : Vector2.UnitY;
            float s = Speed * (0.6f + 0.8f * Scene.Random.Value);
            b.Velocity = (dir + new Vector2(0, 0.6f)) * s;
            b.AngularVelocity = Scene.Random.Range(-Spin, Spin);
        }
        for (int i = 0; i < t.ChildCount; i++) Throw(t.GetChild(i), center);
    }
}
