using System.Numerics;
using Plumpfin.Platform.SceneGraph;

namespace Plumpfin.Platform.Rendering;

/// <summary>
/// Draws one primitive at the object's transform. A unit primitive spans -0.5..0.5 on each axis (cylinders and
/// cones stand along y, the cone's tip at +y; the torus is a ring around y whose height is its thickness; a capsule
/// keeps round ends, of half its narrower width, however it is stretched); <see cref="Size"/> and
/// <see cref="Offset"/> are in the object's local space.
/// </summary>
public sealed class MeshRenderer : Component
{
    public Primitive Shape = Primitive.Box;
    public Color Color = Color.White;
    public Vector3 Size = Vector3.One;
    public Vector3 Offset;
    public Quaternion Rotation = Quaternion.Identity;
    public Pattern Pattern;
    public Color PatternColor = Color.White;
    /// <summary>0 lit normally, 1 fully self-lit (glows).</summary>
    public float Emission;
    /// <summary>Drawn without depth writes, after the solid pass.</summary>
    public bool Transparent;

    /// <summary>Where the primitive is drawn: at the drawn pose of its transform (see <see cref="Transform.DrawToWorld"/>).</summary>
    public Matrix4x4 WorldMatrix =>
        StableMath.Multiply(StableMath.Multiply(StableMath.Multiply(Matrix4x4.CreateScale(Size), Matrix4x4.CreateFromQuaternion(Rotation)),
            Matrix4x4.CreateTranslation(Offset)), Transform.DrawToWorld);
}
