using System.Numerics;
using Plumpfin.Level;
using Plumpfin.Platform.SceneGraph;

namespace Plumpfin.Gameplay;

/// <summary>Spins a star about its own forward axis at 50 degrees per second (not while its piece is out of reach).</summary>
public class StarPickup : Component
{
    private QOLM_ProcGenBlock? piece;

    protected override void OnStart() => piece = SceneObject.GetComponentInParent<QOLM_ProcGenBlock>();

    protected override void OnUpdate()
    {
        if (piece is not { InReach: false }) Transform.RotateLocal(Vector3.UnitZ, Clock.DeltaTime * 50f);
    }
}
