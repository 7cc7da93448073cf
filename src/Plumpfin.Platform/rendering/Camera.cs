using System.Numerics;
using Plumpfin.Platform.SceneGraph;

namespace Plumpfin.Platform.Rendering;

/// <summary>A perspective camera looking along its transform's forward (+z); vertical field of view in degrees.</summary>
public sealed class Camera : Component
{
    public float FieldOfView = 60f;
    public float Near = 0.3f;
    public float Far = 1000f;
    public Color Background = Color.Hex("#8FD3FF");

    public float Aspect => Scene.Screen.Height > 0 ? (float)Scene.Screen.Width / Scene.Screen.Height : 1f;

    /// <summary>x and y from 0 to 1 across the view (origin bottom-left), z the distance in front of the camera.</summary>
    public Vector3 WorldToViewportPoint(Vector3 world)
    {
        var local = Vector3.Transform(world - Transform.Position, Quaternion.Inverse(Transform.Rotation));
        float tanHalf = MathF.Tan(FieldOfView * 0.5f * MathF.PI / 180f);
        float depth = local.Z;
        float d = MathF.Abs(depth) < 1e-6f ? 1e-6f : depth;
        float x = local.X / (d * tanHalf * Aspect);
        float y = local.Y / (d * tanHalf);
        return new Vector3(x * 0.5f + 0.5f, y * 0.5f + 0.5f, depth);
    }

    /// <summary>The world point at viewport (x, y) and distance z in front of the camera.</summary>
    public Vector3 ViewportToWorldPoint(Vector3 viewport)
    {
        float tanHalf = MathF.Tan(FieldOfView * 0.5f * MathF.PI / 180f);
        float x = (viewport.X - 0.5f) * 2f * viewport.Z * tanHalf * Aspect;
        float y = (viewport.Y - 0.5f) * 2f * viewport.Z * tanHalf;
        return Transform.Position + Vector3.Transform(new Vector3(x, y, viewport.Z), Transform.Rotation);
    }
}
