/*
 * Eases a stored point toward the followed object each update and publishes it as a shader global.
 */
using System.Diagnostics.CodeAnalysis;
using System.Numerics;
using Plumpfin.Names;
using Plumpfin.Platform.Rendering;
using Plumpfin.Platform.SceneGraph;

namespace Plumpfin.Gameplay;

/// <summary>Feeds a smoothed position of an object to every shader as "_LevelGradientCenter".</summary>
public class WorldShaderProperties : Component
{
    public static readonly int LevelGradientCenter = ShaderGlobals.PropertyToId(ShaderGlobals.LevelGradientCenter);

    [SuppressMessage("Style", "IDE1006", Justification = KeptNames.Wired)]
    public SceneObject? followObject;
    private Vector3 currentPosition;
    [SuppressMessage("Style", "IDE1006", Justification = KeptNames.Wired)]
    public float followSpeed;

    protected override void OnStart()
    {
        // Starts on the object; otherwise the point would glide in from the world origin.
        if (followObject != null) currentPosition = followObject.Transform.Position;
    }

    protected override void OnUpdate()
    {
        if (followObject == null) return;
        // The clamp stops a long frame from overshooting: at speed 5, a 0.1 s frame closes half
        // the gap, and 0.2 s or more lands exactly on the object.
        float f = Math.Clamp(Clock.DeltaTime * followSpeed, 0f, 1f);
        currentPosition += (followObject.Transform.Position - currentPosition) * f;
        Scene.Shader.SetGlobalVector(LevelGradientCenter, new Vector4(currentPosition, 0f));
    }
}
