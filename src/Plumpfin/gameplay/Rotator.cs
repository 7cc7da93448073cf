using System.Numerics;
using Plumpfin.Level;
using Plumpfin.Platform.SceneGraph;

namespace Plumpfin.Gameplay;

/// <summary>Spins its object about its own up axis (not while its piece is out of reach).</summary>
public class Rotator : Component
{
    /// <summary>Degrees per second.</summary>
    public float Speed = 40f;
    private QOLM_ProcGenBlock? piece;

    protected override void OnStart() => piece = SceneObject.GetComponentInParent<QOLM_ProcGenBlock>();

    protected override void OnUpdate()
    {
        if (piece is not { InReach: false }) Transform.RotateLocal(Vector3.UnitY, Clock.DeltaTime * Speed);
    }
}
