using System.Numerics;
using Plumpfin.Platform.SceneGraph;

namespace Plumpfin.Gameplay;

/// <summary>Spins a star about its own forward axis at 50 degrees per second.</summary>
public class StarPickup : Component
{
    protected override void OnUpdate() => Transform.RotateLocal(Vector3.UnitZ, Clock.DeltaTime * 50f);
}
