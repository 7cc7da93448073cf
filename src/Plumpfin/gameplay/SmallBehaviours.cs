using System.Numerics;
using Plumpfin.Platform.Rendering;
using Plumpfin.Platform.SceneGraph;

namespace Plumpfin.Gameplay;

/// <summary>Spins its object about its own up axis.</summary>
public class Rotator : Component
{
    /// <summary>Degrees per second.</summary>
    public float Speed = 40f;

    protected override void OnUpdate() => Transform.RotateLocal(Vector3.UnitY, Clock.DeltaTime * Speed);
}

/// <summary>Spins a star about its own forward axis at 50 degrees per second.</summary>
public class StarPickup : Component
{
    protected override void OnUpdate() => Transform.RotateLocal(Vector3.UnitZ, Clock.DeltaTime * 50f);
}

/// <summary>Pins its object to another one's position (rotation is not copied).</summary>
public class Follow : Component
{
    public Transform? target;

    protected override void OnUpdate()
    {
        if (target != null) Transform.Position = target.Position;
    }
}

/// <summary>Feeds a smoothed position of an object to every shader as "_LevelGradientCenter".</summary>
public class WorldShaderProperties : Component
{
    public static readonly int LevelGradientCenter = ShaderGlobals.PropertyToId(ShaderGlobals.LevelGradientCenter);

    public SceneObject? followObject;
    private Vector3 currentPosition;
    public float followSpeed;

    protected override void OnStart()
    {
        if (followObject != null) currentPosition = followObject.Transform.Position;
    }

    protected override void OnUpdate()
    {
        if (followObject == null) return;
        float f = Math.Clamp(Clock.DeltaTime * followSpeed, 0f, 1f);
        currentPosition += (followObject.Transform.Position - currentPosition) * f;
        Scene.Shader.SetGlobalVector(LevelGradientCenter, new Vector4(currentPosition, 0f));
    }
}
