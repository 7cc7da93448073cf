using System.Numerics;
using Plumpfin.Platform;
using Plumpfin.Platform.Physics;
using Plumpfin.Platform.Rendering;
using Plumpfin.Platform.SceneGraph;

namespace Plumpfin.Level.Content;

/// <summary>
/// The builders everything drawn is made with: the level pieces, the start piece, the fish and the tests.
/// Those taking a <see cref="SceneObject"/> work on a template's objects as well as a scene's.
/// </summary>
public static class Shapes
{
    /// <summary>Depth of the level furniture; the play plane is z = 0.</summary>
    public const float FurnitureDepth = 3f;

    /// <summary>Cylinders and cones stand along y; this turns one to face the camera.</summary>
    public static readonly Quaternion FaceCamera = Quaternion.CreateFromAxisAngle(Vector3.UnitX, MathF.PI / 2f);

    public static Quaternion RotZ(float degrees) => Quaternion.CreateFromAxisAngle(Vector3.UnitZ, degrees * MathF.PI / 180f);

    public static MeshRenderer Mesh(SceneObject o, Primitive shape, Color colour, Vector3 size, Vector3 offset = default, Quaternion? rotation = null)
    {
        var m = o.AddComponent<MeshRenderer>();
        m.Shape = shape;
        m.Color = colour;
        m.Size = size;
        m.Offset = offset;
        m.Rotation = rotation ?? Quaternion.Identity;
        return m;
    }

    public static BoxCollider Box(SceneObject o, Vector2 size, Vector2 offset = default, bool trigger = false)
    {
        var b = o.AddComponent<BoxCollider>();
        b.Size = size;
        b.Offset = offset;
        b.IsTrigger = trigger;
        return b;
    }

    /// <summary>A pastel block: a darker body of the same hue shows as a rim around the front face, the top catches the light.</summary>
    public static void BlockLook(SceneObject o, Vector2 size, float depth, Color colour)
    {
        Mesh(o, Primitive.Box, Palette.Edge(colour), new Vector3(size.X, size.Y, depth));
        float rim = MathF.Min(0.09f, MathF.Min(size.X, size.Y) * 0.2f);
        Mesh(o, Primitive.Box, colour, new Vector3(size.X - 2 * rim, size.Y - 2 * rim, 0.04f), new Vector3(0, 0, -depth / 2f - 0.02f));
        Mesh(o, Primitive.Box, Color.Lerp(colour, Color.White, 0.3f), new Vector3(size.X, 0.04f, depth - 0.02f), new Vector3(0, size.Y / 2f + 0.01f, 0));
    }

    /// <summary>An object of the scene with one drawn primitive (no collider), turned about z.</summary>
    public static SceneObject Visual(Scene scene, Transform? parent, string name, Primitive shape, Vector3 localPos, Vector3 size, Color color, float angleZ = 0f)
    {
        var o = scene.CreateObject(name, localPos, parent);
        o.Transform.LocalRotation = RotZ(angleZ);
        Mesh(o, shape, color, size);
        return o;
    }

    /// <summary>A solid pastel block of the scene on the play plane, turned about z, with the level furniture's friction.</summary>
    public static SceneObject Block(Scene scene, Transform? parent, string name, Vector2 center, Vector2 size, float angleZ, Color color, float depth = FurnitureDepth, string tag = Tags.Untagged)
    {
        var o = scene.CreateObject(name, new Vector3(center, 0f), parent);
        o.Transform.LocalRotation = RotZ(angleZ);
        o.Tag = tag;
        BlockLook(o, size, depth, color);
        Box(o, size).Friction = Tuning.FurnitureFriction;
        return o;
    }

    /// <summary>
    /// A broken version: <paramref name="count"/> splinters of <paramref name="colour"/> strewn over a
    /// <paramref name="spread"/> box standing on the origin, gone with the template's root after a while.
    /// Clear ones are see-through panes that catch the light; bouncing ones are thrown by a <see cref="ShardBurst"/>
    /// and land on the furniture, the others fly apart and fall through on their own.
    /// </summary>
    public static Template Splinters(string name, Color colour, int count, Vector2 spread, float size, bool clear = false, bool bouncing = false)
    {
        var t = new Template(name);
        t.Root.AddComponent<Destructoid>();
        if (bouncing) t.Root.AddComponent<ShardBurst>();
        // the same break every time: the layout is seeded by the name
        var rng = new GameRandom((ulong)name.Length * 7919UL);
        for (int i = 0; i < count; i++)
        {
            var shard = t.CreateObject("Shard" + i);
            shard.Transform.LocalPosition = new Vector3(rng.Range(-spread.X / 2, spread.X / 2), rng.Range(0.1f, spread.Y), rng.Range(-0.5f, 0.5f));
            shard.Transform.LocalRotation = Quaternion.CreateFromAxisAngle(Vector3.UnitZ, rng.Range(0f, MathF.Tau));
            float s = rng.Range(0.55f, 1.35f) * size;
            var tone = clear || i % 3 != 0 ? colour : Color.Lerp(colour, Color.White, 0.4f);
            var m = Mesh(shard, clear || i % 2 == 0 ? Primitive.Box : Primitive.Cone, tone, new Vector3(s, s * 0.6f, 0.05f));
            m.Pattern = Pattern.Glass;
            m.Transparent = clear;
            if (clear) m.Emission = 0.3f;
            if (bouncing)
            {
                shard.AddComponent<RigidBody>().Mass = 0.02f;
                Box(shard, new Vector2(s, s * 0.6f)).Restitution = 0.3f;
            }
            else shard.AddComponent<ShardMotion>();
        }
        return t;
    }
}
