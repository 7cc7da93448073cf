using System.Numerics;
using Plumpfin.Platform.SceneGraph;

namespace Plumpfin.Gameplay;

/// <summary>Spins its object about its own up axis.</summary>
public class Rotator : Component
{
    /// <summary>Degrees per second.</summary>
    public float Speed = 40f;

    protected override void OnUpdate() => Transform.RotateLocal(Vector3.UnitY, Clock.DeltaTime * Speed);
}
