using System.Numerics;
using Plumpfin.Level.Content;
using Plumpfin.Platform;
using Plumpfin.Platform.Physics;
using Plumpfin.Platform.Rendering;
using Plumpfin.Platform.SceneGraph;

namespace Plumpfin.SceneSetup;

/// <summary>Small builders for drawn primitives and blocks, used by the scene wiring of the start piece and the fish.</summary>
public static class Shapes
{
    /// <summary>An object with a drawn primitive (no collider).</summary>
    public static SceneObject Visual(Scene scene, Transform? parent, string name, Primitive shape, Vector3 localPos, Vector3 size, Color color, float angleZ = 0f)
    {
        var o = scene.CreateObject(name, localPos, parent);
        o.Transform.LocalRotation = Quaternion.CreateFromAxisAngle(Vector3.UnitZ, angleZ * MathF.PI / 180f);
        var r = o.AddComponent<MeshRenderer>();
        r.Shape = shape;
        r.Size = size;
        r.Color = color;
        return o;
    }

    /// <summary>A solid block on the play plane: drawn box plus box collider, rotated about z.</summary>
    public static SceneObject Block(Scene scene, Transform? parent, string name, Vector2 center, Vector2 size, float angleZ, Color color, float depth = 3f, string tag = "Untagged")
    {
        var o = Visual(scene, parent, name, Primitive.Box, new Vector3(center, 0f), new Vector3(size, depth), color, angleZ);
        o.Tag = tag;
        var c = o.AddComponent<BoxCollider>();
        c.Size = size;
        c.Friction = 0.4f;
        return o;
    }

    /// <summary>A deadly strip: yellow-black stripes with a glow, tagged "Deadly".</summary>
    public static SceneObject Deadly(Scene scene, Transform? parent, string name, Vector2 center, Vector2 size, float angleZ = 0f)
    {
        var o = Block(scene, parent, name, center, size, angleZ, Palette.DeadlyYellow, 2.6f, "Deadly");
        var r = o.GetComponent<MeshRenderer>()!;
        r.Pattern = Pattern.Stripes;
        r.PatternColor = Palette.DeadlyDark;
        r.Emission = 0.25f;
        return o;
    }
}
