using System.Numerics;
using Plumpfin.Platform;
using Plumpfin.Platform.Physics;
using Plumpfin.Platform.Rendering;
using Plumpfin.Platform.SceneGraph;

namespace Plumpfin.SceneSetup;

/// <summary>Small builders for drawn primitives and level furniture, used by the scene wiring.</summary>
public static class Shapes
{
    public static readonly Color Mint = Color.Hex("#A8E6CF"), MintEdge = Color.Hex("#6FBF9F");
    public static readonly Color Coral = Color.Hex("#FF9A8B"), Butter = Color.Hex("#FFE29A"), Lilac = Color.Hex("#C9B6F2");
    public static readonly Color BumperPink = Color.Hex("#FF5FA2"), DeadlyYellow = Color.Hex("#FFD400");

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

    /// <summary>A repelling bumper: a pink disc with a white ring, tagged "Abstoss".</summary>
    public static SceneObject Bumper(Scene scene, Transform? parent, string name, Vector2 center, float radius)
    {
        var o = scene.CreateObject(name, new Vector3(center, 0f), parent);
        o.Tag = "Abstoss";
        var body = o.AddComponent<MeshRenderer>();
        body.Shape = Primitive.Cylinder;
        body.Size = new Vector3(radius * 2f, 1.6f, radius * 2f);
        body.Rotation = Quaternion.CreateFromAxisAngle(Vector3.UnitX, MathF.PI / 2f);
        body.Color = BumperPink;
        var ring = Visual(scene, o.Transform, "Ring", Primitive.Torus, new Vector3(0, 0, -0.8f), new Vector3(radius * 1.7f, radius * 1.7f, 0.5f), Color.White);
        ring.GetComponent<MeshRenderer>()!.Rotation = Quaternion.CreateFromAxisAngle(Vector3.UnitX, MathF.PI / 2f);
        var c = o.AddComponent<CircleCollider>();
        c.Radius = radius;
        c.Restitution = 0.2f;
        return o;
    }

    /// <summary>A deadly strip: yellow-black stripes with a glow, tagged "Deadly".</summary>
    public static SceneObject Deadly(Scene scene, Transform? parent, string name, Vector2 center, Vector2 size, float angleZ = 0f)
    {
        var o = Block(scene, parent, name, center, size, angleZ, DeadlyYellow, 2.6f, "Deadly");
        var r = o.GetComponent<MeshRenderer>()!;
        r.Pattern = Pattern.Stripes;
        r.PatternColor = Color.Hex("#2B2233");
        r.Emission = 0.25f;
        return o;
    }
}
