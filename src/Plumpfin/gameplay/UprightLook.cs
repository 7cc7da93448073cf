using System.Numerics;
using Plumpfin.Platform.SceneGraph;

namespace Plumpfin.Gameplay;

/// <summary>Keeps a look upright while its body rolls, so the fish's face keeps looking at the camera.</summary>
public class UprightLook : Component
{
    protected override void OnLateUpdate() => Transform.Rotation = Quaternion.Identity;
}
