using System.Numerics;
using Plumpfin.Platform.SceneGraph;

namespace Plumpfin.SceneSetup;

/// <summary>
/// Keeps an effect anchor fixed in front of the camera, so effects that play "where they stand" (game end,
/// level-up stars) show on screen wherever the camera went.
/// </summary>
public sealed class CameraAnchor : Component
{
    public Vector3 LocalOffset;

    protected override void OnStart()
    {
        var cam = Scene.MainCamera;
        if (cam == null) return;
        Transform.SetParent(cam.Transform, false);
        Transform.LocalPosition = LocalOffset;
        Transform.LocalRotation = Quaternion.Identity;
        Transform.LocalScale = Vector3.One;
    }
}
