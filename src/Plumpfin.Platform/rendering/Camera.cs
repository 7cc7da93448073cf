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
    /// <summary>The sky gradient drawn behind the scene, top and bottom of the window.</summary>
    public Color SkyTop = Color.Hex("#8FD3FF");
    public Color SkyBottom = Color.Hex("#FFD9B3");
    /// <summary>
    /// A window narrower than this aspect (width / height) opens the vertical view so that the scene keeps the
    /// width it has at this aspect, instead of being cropped at the sides. 0: the vertical view never changes.
    /// </summary>
    public float NarrowestAspect;
    /// <summary>The share of the portrait canvas' height at its top that world texts keep clear (the score lives there).</summary>
    public float TextTopBand;
    /// <summary>Texts standing in the world are drawn (off while a screen covers the scene).</summary>
    public bool DrawWorldTexts = true;

    /// <summary>
    /// Added to the camera's position where the scene is drawn from: a camera that follows a body follows its drawn
    /// pose with it (see <see cref="Transform.DrawToWorld"/>), while logic reads the camera where it stands.
    /// </summary>
    public Vector3 DrawOffset;

    public Vector3 DrawPosition => Transform.Position + DrawOffset;

    public float Aspect => Scene.Screen.Height > 0 ? (float)Scene.Screen.Width / Scene.Screen.Height : 1f;

    /// <summary>The vertical field of view the scene is drawn with: <see cref="FieldOfView"/>, opened up for narrow windows.</summary>
    public float DrawnFieldOfView
    {
        get
        {
            float aspect = Aspect;
            if (NarrowestAspect <= 0f || aspect >= NarrowestAspect || aspect <= 0f) return FieldOfView;
            float tanHalf = StableMath.Tan(FieldOfView * 0.5f * MathF.PI / 180f) * NarrowestAspect / aspect;
            return MathF.Min(170f, 2f * StableMath.Atan(tanHalf) * 180f / MathF.PI);
        }
    }

    private float TanHalf => StableMath.Tan(DrawnFieldOfView * 0.5f * MathF.PI / 180f);

    /// <summary>
    /// The part of the view the window shows, in viewport fractions. A window wider than portrait shows the world
    /// across its whole width (the horizontal field grows with the aspect); a taller one bars the portrait canvas
    /// above and below, and those bars are drawn over the scene.
    /// </summary>
    public void ShownArea(out Vector2 min, out Vector2 max)
    {
        var fit = Ui.CanvasFit.For(Scene.Screen.Width, Scene.Screen.Height);
        var m = new Vector2(0f, fit.OffsetY / Math.Max(1, Scene.Screen.Height));
        min = m;
        max = Vector2.One - m;
    }

    /// <summary>x and y from 0 to 1 across the view (origin bottom-left), z the distance in front of the camera.</summary>
    public Vector3 WorldToViewportPoint(Vector3 world)
    {
        var local = Vector3.Transform(world - Transform.Position, Quaternion.Inverse(Transform.Rotation));
        float tanHalf = TanHalf;
        float depth = local.Z;
        float d = MathF.Abs(depth) < 1e-6f ? 1e-6f : depth;
        float x = local.X / (d * tanHalf * Aspect);
        float y = local.Y / (d * tanHalf);
        return new Vector3(x * 0.5f + 0.5f, y * 0.5f + 0.5f, depth);
    }

    /// <summary>The world point at viewport (x, y) and distance z in front of the camera.</summary>
    public Vector3 ViewportToWorldPoint(Vector3 viewport)
    {
        float tanHalf = TanHalf;
        float x = (viewport.X - 0.5f) * 2f * viewport.Z * tanHalf * Aspect;
        float y = (viewport.Y - 0.5f) * 2f * viewport.Z * tanHalf;
        return Transform.Position + Vector3.Transform(new Vector3(x, y, viewport.Z), Transform.Rotation);
    }
}
