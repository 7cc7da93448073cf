using System.Numerics;
using Plumpfin.Platform.SceneGraph;
using Plumpfin.Platform.Ui;

namespace Plumpfin.Ui;

/// <summary>Where a control sits in the world: on the camera's view ray through its centre, a little in front of the
/// camera, so that a world effect played there bursts from the control.</summary>
public static class UiWorld
{
    public const float Depth = 6f;

    public static Vector3 InFrontOfCamera(Scene scene, UiElement element, float depth = Depth)
    {
        var camera = scene.MainCamera;
        if (camera == null) return Vector3.Zero;
        var fit = CanvasFit.For(scene.Screen.Width, scene.Screen.Height);
        var window = fit.CanvasToWindow(element.Bounds.Center);
        float w = Math.Max(1, scene.Screen.Width), h = Math.Max(1, scene.Screen.Height);
        return camera.ViewportToWorldPoint(new Vector3(window.X / w, 1f - window.Y / h, depth));
    }
}
