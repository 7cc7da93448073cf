using System.Numerics;
using Plumpfin.Gameplay;
using Plumpfin.Platform;
using Plumpfin.Platform.Physics;
using Plumpfin.Platform.Rendering;
using Plumpfin.Platform.SceneGraph;
using Plumpfin.Platform.Tweening;
using Plumpfin.Platform.Ui;

namespace Plumpfin.Level.Content;

/// <summary>
/// The kinds a piece is made of. Each builds its own look (pastel primitives) and colliders. Kind fields:
/// <list type="bullet">
/// <item>wall: size [w, h], depth, color, friction, bounce</item>
/// <item>slope: from [x, y], to [x, y] (the solid lies to the right of the direction from → to), thickness, color, friction</item>
/// <item>path: points [[x, y], ...] (a chain of slopes with rounded joints), thickness, color, friction</item>
/// <item>bumper (tag "Abstoss"): radius, or size [w, h] for a pad; bounce</item>
/// <item>spikes (tag "Deadly"): width; points up along the object's up axis</item>
/// <item>deadly (tag "Deadly"): size [w, h] — a glowing red zone</item>
/// <item>vase: color, randomSpawn</item>
/// <item>balloon, starBalloon: gate (name of a star gate in the piece, star balloons only)</item>
/// <item>starGate: height, stars, open, targetOpen, color</item>
/// <item>checkpoint: respawn [x, y] (relative), color</item>
/// <item>jumpPad: force, outDistance, width</item>
/// <item>levelStart: size [w, h]</item>
/// <item>finale: surface (water height relative to the finale), caption</item>
/// <item>decoration: style (plain, rock, seaweed, coral, bubble), shape, size [w, h(, d)], color, spin — behind the play plane</item>
/// <item>sign: text, size, color — a painted hint behind the play plane</item>
/// <item>group: nothing of its own; holds children</item>
/// </list>
/// </summary>
public static class Prefabs
{
    internal delegate void Builder(PieceContext ctx, Fields f, SceneObject go);

    internal static readonly Dictionary<string, Builder> Kinds = new(StringComparer.Ordinal)
    {
        ["wall"] = Wall,
        ["slope"] = Slope,
        ["path"] = PathKind,
        ["bumper"] = Bumper,
        ["spikes"] = Spikes,
        ["deadly"] = DeadlyZone,
        ["vase"] = Vase,
        ["balloon"] = (ctx, f, go) => BalloonKind(ctx, f, go, false),
        ["starBalloon"] = (ctx, f, go) => BalloonKind(ctx, f, go, true),
        ["starGate"] = StarGate,
        ["checkpoint"] = Checkpoint,
        ["jumpPad"] = JumpPad,
        ["levelStart"] = LevelStart,
        ["finale"] = Finale,
        ["decoration"] = Decoration,
        ["sign"] = Sign,
        ["group"] = static (_, _, _) => { },
    };

    public const string TagAbstoss = "Abstoss";
    public const string TagDeadly = "Deadly";

    /// <summary>Depth of the level furniture; the play plane is z = 0.</summary>
    public const float FurnitureDepth = 3f;

    public static Quaternion RotZ(float degrees) => Quaternion.CreateFromAxisAngle(Vector3.UnitZ, degrees * MathF.PI / 180f);

    // ---------- small builders ----------

    internal static MeshRenderer Mesh(SceneObject o, Primitive shape, Color colour, Vector3 size, Vector3 offset = default, Quaternion? rotation = null)
    {
        var m = o.AddComponent<MeshRenderer>();
        m.Shape = shape;
        m.Color = colour;
        m.Size = size;
        m.Offset = offset;
        m.Rotation = rotation ?? Quaternion.Identity;
        return m;
    }

    /// <summary>Cylinders and cones stand along y; this turns one to face the camera.</summary>
    private static readonly Quaternion FaceCamera = Quaternion.CreateFromAxisAngle(Vector3.UnitX, MathF.PI / 2f);

    private static SceneObject Child(Template t, SceneObject parent, string name, Vector3 localPosition)
    {
        var c = t.CreateObject(name, parent.Transform);
        c.Transform.LocalPosition = localPosition;
        return c;
    }

    private static BoxCollider Box(SceneObject o, Vector2 size, Vector2 offset = default, bool trigger = false)
    {
        var b = o.AddComponent<BoxCollider>();
        b.Size = size;
        b.Offset = offset;
        b.IsTrigger = trigger;
        return b;
    }

    /// <summary>A pastel block: a darker body of the same hue shows as a rim around the front face, the top catches the light.</summary>
    private static void Block(SceneObject o, Vector2 size, float depth, Color colour)
    {
        Mesh(o, Primitive.Box, Palette.Edge(colour), new Vector3(size.X, size.Y, depth));
        float rim = MathF.Min(0.09f, MathF.Min(size.X, size.Y) * 0.2f);
        Mesh(o, Primitive.Box, colour, new Vector3(size.X - 2 * rim, size.Y - 2 * rim, 0.04f), new Vector3(0, 0, -depth / 2f - 0.02f));
        Mesh(o, Primitive.Box, Color.Lerp(colour, Color.White, 0.3f), new Vector3(size.X, 0.04f, depth - 0.02f), new Vector3(0, size.Y / 2f + 0.01f, 0));
    }

    private static Vector2 PositiveSize(Fields f, string key, Vector2 def)
    {
        var s = f.Vec2(key, def);
        if (s.X <= 0 || s.Y <= 0) throw new PieceException(f.Where, "field \"" + key + "\" must be positive");
        return s;
    }

    private static float Positive(Fields f, string key, float def)
    {
        var v = f.Float(key, def);
        if (v <= 0) throw new PieceException(f.Where, "field \"" + key + "\" must be positive");
        return v;
    }

    // ---------- furniture ----------

    private static void Wall(PieceContext ctx, Fields f, SceneObject go)
    {
        var size = PositiveSize(f, "size", new Vector2(4, 1));
        float depth = Positive(f, "depth", FurnitureDepth);
        var colour = f.Colour("color", Palette.Mint);
        Block(go, size, depth, colour);
        var col = Box(go, size);
        col.Friction = f.Float("friction", 0.4f);
        col.Restitution = f.Float("bounce", 0f);
    }

    private static void Slope(PieceContext ctx, Fields f, SceneObject go)
    {
        if (f.Has("position") || f.Has("rotation")) throw new PieceException(f.Where, "a slope is placed by \"from\" and \"to\", not by position or rotation");
        var a = f.Vec2Required("from");
        var b = f.Vec2Required("to");
        float thickness = Positive(f, "thickness", 1f);
        var colour = f.Colour("color", Palette.Mint);
        float friction = f.Float("friction", 0.4f);
        Segment(go, a, b, thickness, colour, friction, setOwnTransform: true);
    }

    /// <summary>A block whose top side runs from a to b (the solid on the right of a → b).</summary>
    private static void Segment(SceneObject o, Vector2 a, Vector2 b, float thickness, Color colour, float friction, bool setOwnTransform)
    {
        var d = b - a;
        float len = d.Length();
        if (len < 0.05f) throw new PieceException(o.Name, "a slope needs two different points");
        var dir = d / len;
        var right = new Vector2(dir.Y, -dir.X);
        var centre = (a + b) / 2f + right * (thickness / 2f);
        float angle = MathF.Atan2(dir.Y, dir.X) * 180f / MathF.PI;
        if (setOwnTransform)
        {
            o.Transform.LocalPosition = new Vector3(centre, 0f);
            o.Transform.LocalRotation = RotZ(angle);
        }
        Block(o, new Vector2(len, thickness), FurnitureDepth, colour);
        var col = Box(o, new Vector2(len, thickness));
        col.Friction = friction;
    }

    private static void PathKind(PieceContext ctx, Fields f, SceneObject go)
    {
        var pts = f.Array("points") ?? throw new PieceException(f.Where, "missing \"points\"");
        var list = new List<Vector2>();
        foreach (var p in pts)
        {
            if (p is System.Text.Json.Nodes.JsonArray arr && arr.Count == 2 && arr[0] is System.Text.Json.Nodes.JsonValue vx && vx.TryGetValue<double>(out var x)
                && arr[1] is System.Text.Json.Nodes.JsonValue vy && vy.TryGetValue<double>(out var y))
                list.Add(new Vector2((float)x, (float)y));
            else throw new PieceException(f.Where, "field \"points\" must be a list of [x, y]");
        }
        if (list.Count < 2) throw new PieceException(f.Where, "a path needs at least two points");
        float thickness = Positive(f, "thickness", 1f);
        var colour = f.Colour("color", Palette.Mint);
        float friction = f.Float("friction", 0.4f);
        for (int i = 0; i + 1 < list.Count; i++)
        {
            var seg = Child(ctx.Template, go, go.Name + "_" + i, Vector3.Zero);
            Segment(seg, list[i], list[i + 1], thickness, colour, friction, setOwnTransform: true);
        }
        // rounded joints so a rolling fish does not catch on the seams
        for (int i = 1; i + 1 < list.Count; i++)
        {
            var d0 = Vector2.Normalize(list[i] - list[i - 1]);
            var d1 = Vector2.Normalize(list[i + 1] - list[i]);
            var r0 = new Vector2(d0.Y, -d0.X);
            var r1 = new Vector2(d1.Y, -d1.X);
            var avg = r0 + r1;
            avg = avg.LengthSquared() > 1e-6f ? Vector2.Normalize(avg) : r0;
            var c = list[i] + avg * (thickness / 2f);
            var joint = Child(ctx.Template, go, go.Name + "_joint" + i, new Vector3(c, 0f));
            Mesh(joint, Primitive.Cylinder, Palette.Edge(colour), new Vector3(thickness, FurnitureDepth - 0.02f, thickness), rotation: FaceCamera);
            Mesh(joint, Primitive.Cylinder, colour, new Vector3(thickness - 0.18f, 0.04f, thickness - 0.18f), new Vector3(0, 0, -FurnitureDepth / 2f - 0.02f), FaceCamera);
            var circle = joint.AddComponent<CircleCollider>();
            circle.Radius = thickness / 2f;
            circle.Friction = friction;
        }
    }

    private static void Bumper(PieceContext ctx, Fields f, SceneObject go)
    {
        go.Tag = TagAbstoss;
        float bounce = f.Float("bounce", 0.6f);
        if (f.Has("size"))
        {
            var size = PositiveSize(f, "size", Vector2.One);
            Mesh(go, Primitive.Box, Color.White, new Vector3(size.X + 0.3f, size.Y + 0.3f, 1.3f));
            Mesh(go, Primitive.Box, Palette.Bumper, new Vector3(size.X, size.Y, 1.5f)).Emission = 0.15f;
            var box = Box(go, size);
            box.Restitution = bounce;
            return;
        }
        float r = Positive(f, "radius", 0.8f);
        Mesh(go, Primitive.Cylinder, Palette.Bumper, new Vector3(r * 2f, 1.6f, r * 2f), rotation: FaceCamera).Emission = 0.15f;
        Mesh(go, Primitive.Sphere, Color.Lerp(Palette.Bumper, Color.White, 0.25f), new Vector3(r * 1.3f, r * 1.3f, 1.2f), new Vector3(0, 0, -0.6f));
        Mesh(go, Primitive.Torus, Color.White, new Vector3(r * 1.55f, 0.35f, r * 1.55f), new Vector3(0, 0, -0.85f), FaceCamera);
        var c = go.AddComponent<CircleCollider>();
        c.Radius = r;
        c.Restitution = bounce;
    }

    private static void Spikes(PieceContext ctx, Fields f, SceneObject go)
    {
        go.Tag = TagDeadly;
        float w = Positive(f, "width", 3f);
        const float baseH = 0.35f, spikeH = 0.55f;
        var stripes = Mesh(go, Primitive.Box, Palette.DeadlyYellow, new Vector3(w, baseH, 1.6f), new Vector3(0, baseH / 2f, 0));
        stripes.Pattern = Pattern.Stripes;
        stripes.PatternColor = Palette.DeadlyDark;
        int n = Math.Max(1, (int)MathF.Round(w / 0.5f));
        float step = w / n;
        for (int i = 0; i < n; i++)
        {
            float x = -w / 2f + step * (i + 0.5f);
            var cone = Mesh(go, Primitive.Cone, Palette.DeadlyYellow, new Vector3(step * 0.9f, spikeH, step * 0.9f), new Vector3(x, baseH + spikeH / 2f, 0));
            cone.Emission = 0.25f;
        }
        // the whole strip kills, spikes included (a little short of their tips)
        Box(go, new Vector2(w, baseH + spikeH * 0.7f), new Vector2(0, (baseH + spikeH * 0.7f) / 2f));
    }

    private static void DeadlyZone(PieceContext ctx, Fields f, SceneObject go)
    {
        go.Tag = TagDeadly;
        var size = PositiveSize(f, "size", new Vector2(2, 1));
        var glow = Mesh(go, Primitive.Box, Palette.DeadlyRed.WithAlpha(0.45f), new Vector3(size.X + 0.35f, size.Y + 0.35f, 1.8f));
        glow.Emission = 1f;
        glow.Transparent = true;
        var core = Mesh(go, Primitive.Box, Palette.DeadlyRed, new Vector3(size.X, size.Y, 1.4f));
        core.Emission = 0.7f;
        core.Pattern = Pattern.Stripes;
        core.PatternColor = Color.Hex("#B3122A");
        Box(go, size);
    }

    // ---------- breakables ----------

    private static void Vase(PieceContext ctx, Fields f, SceneObject go)
    {
        var colour = f.Colour("color", Palette.Teal);
        var d = go.AddComponent<Destructible>();
        d.IsVase = true;
        d.IsRandomSpawn = f.Bool("randomSpawn", false);
        VaseLook(go, colour);
        // a light body: the fish knocks it instead of stopping dead, so a fast fish is still fast when the
        // contact is reported and breaks it
        var body = go.AddComponent<RigidBody>();
        body.Mass = 0.25f;
        body.FixedRotation = true;
        var c = go.AddComponent<BoxCollider>();
        c.Size = new Vector2(0.8f, 1.1f);
        c.Offset = new Vector2(0, 0.55f);
        c.Friction = 0.8f;
        d.KaputtTemplate = Shards(go.Name + "_kaputt", colour, 7);
    }

    private static void VaseLook(SceneObject go, Color colour)
    {
        var glass = Mesh(go, Primitive.Sphere, colour, new Vector3(0.85f, 0.8f, 0.85f), new Vector3(0, 0.4f, 0));
        glass.Pattern = Pattern.Glass;
        glass.PatternColor = Color.White;
        Mesh(go, Primitive.Cylinder, colour, new Vector3(0.36f, 0.4f, 0.36f), new Vector3(0, 0.9f, 0));
        Mesh(go, Primitive.Torus, Color.Lerp(colour, Color.White, 0.5f), new Vector3(0.42f, 0.12f, 0.42f), new Vector3(0, 1.1f, 0));
        Mesh(go, Primitive.Cylinder, Palette.Edge(colour), new Vector3(0.5f, 0.06f, 0.5f), new Vector3(0, 0.03f, 0));
        Mesh(go, Primitive.Sphere, Color.White.WithAlpha(0.8f), new Vector3(0.16f, 0.22f, 0.1f), new Vector3(-0.2f, 0.55f, -0.4f)).Transparent = true;
    }

    /// <summary>The broken version: shards of the object's colour that fly apart and fall.</summary>
    internal static Template Shards(string name, Color colour, int count)
    {
        var t = new Template(name);
        for (int i = 0; i < count; i++)
        {
            float a = i * MathF.Tau / count;
            var s = t.CreateObject("Shard" + i);
            s.Transform.LocalPosition = new Vector3(MathF.Cos(a) * 0.3f, 0.45f + MathF.Sin(a) * 0.3f, 0);
            s.Transform.LocalRotation = Quaternion.CreateFromYawPitchRoll(a, a * 0.7f, a * 1.3f);
            var m = Mesh(s, i % 2 == 0 ? Primitive.Box : Primitive.Cone, i % 3 == 0 ? Color.Lerp(colour, Color.White, 0.4f) : colour, new Vector3(0.22f, 0.26f, 0.06f));
            m.Pattern = Pattern.Glass;
            s.AddComponent<ShardMotion>();
        }
        t.Root.AddComponent<Destructoid>();
        return t;
    }

    // ---------- balloons and star gates ----------

    private static readonly Color[] BalloonColours = { Palette.Coral, Palette.Sky, Palette.Lilac, Palette.Mint };

    private static void BalloonKind(PieceContext ctx, Fields f, SceneObject go, bool star)
    {
        var balloon = BuildBalloon(ctx.Template, go, star);
        if (star)
        {
            var gate = f.Str("gate", "");
            if (gate.Length > 0) ctx.RefGate(balloon, gate, f.Where);
        }
    }

    private static Luftballon BuildBalloon(Template t, SceneObject go, bool star)
    {
        var motion = go.AddComponent<RandomLuftballon>();
        motion.IsStar = star;
        var pick = go.AddComponent<Luftballon>();
        pick.parent = go;
        pick.IsStar = star;
        // it bobs every frame: a kinematic body moves its trigger without rebuilding the shape
        go.AddComponent<RigidBody>().Kind = BodyKind.Kinematic;
        var trigger = go.AddComponent<CircleCollider>();
        trigger.IsTrigger = true;
        trigger.Radius = 0.75f;
        if (star)
        {
            var look = Child(t, go, "StarLook", Vector3.Zero);
            BalloonLook(t, look, Palette.Gold, 1.15f);
            var starObj = Child(t, look, "Star", new Vector3(0, 0.05f, -0.62f));
            StarShape(starObj, 0.55f);
            starObj.AddComponent<StarPickup>();
            motion.chil = new[] { look };
        }
        else
        {
            var looks = new SceneObject[BalloonColours.Length];
            for (int i = 0; i < looks.Length; i++)
            {
                looks[i] = Child(t, go, "Look" + i, Vector3.Zero);
                BalloonLook(t, looks[i], BalloonColours[i], 1f);
            }
            motion.chil = looks;
        }
        return pick;
    }

    private static void BalloonLook(Template t, SceneObject look, Color colour, float size)
    {
        var body = Mesh(look, Primitive.Sphere, colour, new Vector3(0.95f, 1.1f, 0.95f) * size);
        body.Emission = 0.08f;
        Mesh(look, Primitive.Sphere, Color.White.WithAlpha(0.85f), new Vector3(0.18f, 0.28f, 0.1f) * size, new Vector3(-0.22f, 0.2f, -0.44f) * size).Transparent = true;
        Mesh(look, Primitive.Cone, Palette.Edge(colour), new Vector3(0.2f, 0.16f, 0.2f) * size, new Vector3(0, -0.6f * size, 0), Quaternion.CreateFromAxisAngle(Vector3.UnitX, MathF.PI));
        Mesh(look, Primitive.Cylinder, Color.Hex("#F4F0FA"), new Vector3(0.03f, 1.3f, 0.03f), new Vector3(0, -0.65f * size - 0.65f, 0));
    }

    /// <summary>A five-pointed star facing the camera, from cones around a disc.</summary>
    private static void StarShape(SceneObject o, float radius)
    {
        Mesh(o, Primitive.Cylinder, Palette.Gold, new Vector3(radius * 0.9f, 0.14f, radius * 0.9f), rotation: FaceCamera).Emission = 0.35f;
        for (int i = 0; i < 5; i++)
        {
            float a = i * MathF.Tau / 5f;
            var dir = new Vector2(-MathF.Sin(a), MathF.Cos(a));
            // a cone stands along y; turn it to point outward in the x-y plane
            var rot = Quaternion.CreateFromAxisAngle(Vector3.UnitZ, a);
            var cone = Mesh(o, Primitive.Cone, Color.Hex("#FFD866"), new Vector3(radius * 0.5f, radius * 0.75f, 0.14f), new Vector3(dir * (radius * 0.62f), 0), rot);
            cone.Emission = 0.35f;
        }
    }

    private static Template? balloonTemplate;
    private static readonly object BalloonGate = new();

    /// <summary>The plain balloon the finale hangs over the water.</summary>
    public static Template FinaleBalloon()
    {
        lock (BalloonGate)
        {
            if (balloonTemplate != null) return balloonTemplate;
            var t = new Template("FinaleBalloon");
            BuildBalloon(t, t.Root, false);
            balloonTemplate = t;
            return t;
        }
    }

    private static void StarGate(PieceContext ctx, Fields f, SceneObject go)
    {
        float h = Positive(f, "height", 3f);
        var gate = go.AddComponent<SternTor>();
        gate.SterneLeft = f.Int("stars", 1);
        gate.open = f.Bool("open", false);
        gate.SternZielStateIstOffen = f.Bool("targetOpen", true);
        var colour = f.Colour("color", Palette.Lilac);
        const float leafW = 0.34f, sink = 0.2f;
        float half = h / 2f + sink;
        var t = ctx.Template;

        // hinge housings in the floor and ceiling, and a star emblem on each leaf
        Mesh(go, Primitive.Box, Palette.Gold, new Vector3(0.9f, 0.3f, 2.4f), new Vector3(0, h / 2f + 0.12f, 0)).Emission = 0.2f;
        Mesh(go, Primitive.Box, Palette.Gold, new Vector3(0.9f, 0.3f, 2.4f), new Vector3(0, -h / 2f - 0.12f, 0)).Emission = 0.2f;

        var upper = Child(t, go, "Tuer1", new Vector3(0, half, 0));
        Leaf(t, upper, new Vector2(0, -half / 2f), new Vector2(leafW, half), colour);
        var lower = Child(t, go, "Tuer2", new Vector3(0, -half, 0));
        Leaf(t, lower, new Vector2(0, half / 2f), new Vector2(leafW, half), colour);

        // the leaves swing forward (away from a fish coming from the left) to lie along ceiling and floor
        var m1c = Child(t, go, "Tuer1_closed", upper.Transform.LocalPosition);
        var m1o = Child(t, go, "Tuer1_open", upper.Transform.LocalPosition);
        m1o.Transform.LocalRotation = RotZ(90f);
        var m2c = Child(t, go, "Tuer2_closed", lower.Transform.LocalPosition);
        var m2o = Child(t, go, "Tuer2_open", lower.Transform.LocalPosition);
        m2o.Transform.LocalRotation = RotZ(-90f);
        if (gate.open)
        {
            upper.Transform.LocalRotation = RotZ(90f);
            lower.Transform.LocalRotation = RotZ(-90f);
        }
        gate.Tuer1 = upper.Transform;
        gate.Tuer2 = lower.Transform;
        gate.Tuer1_closed = m1c.Transform;
        gate.Tuer1_open = m1o.Transform;
        gate.Tuer2_closed = m2c.Transform;
        gate.Tuer2_open = m2o.Transform;
        ctx.AddGate(go.Name, gate, f.Where);
    }

    private static void Leaf(Template t, SceneObject leaf, Vector2 centre, Vector2 size, Color colour)
    {
        Mesh(leaf, Primitive.Box, Palette.Edge(colour), new Vector3(size.X + 0.1f, size.Y, 2.1f), new Vector3(centre, 0));
        Mesh(leaf, Primitive.Box, colour, new Vector3(size.X, size.Y - 0.08f, 2.2f), new Vector3(centre, 0));
        var emblem = Child(t, leaf, leaf.Name + "_star", new Vector3(centre.X, centre.Y * 0.6f, -1.15f));
        StarShape(emblem, 0.22f);
        var body = leaf.AddComponent<RigidBody>();
        body.Kind = BodyKind.Kinematic;
        Box(leaf, size, centre);
    }

    // ---------- checkpoints, pads, triggers ----------

    private static void Checkpoint(PieceContext ctx, Fields f, SceneObject go)
    {
        var t = ctx.Template;
        var colour = f.Colour("color", Palette.Coral);
        var respawn = f.Vec2("respawn", new Vector2(0, 1f));
        var cp = go.AddComponent<CheckpointBlock>();
        Mesh(go, Primitive.Cylinder, Color.Hex("#8C7BA8"), new Vector3(0.9f, 0.2f, 0.9f), new Vector3(0, 0.1f, 0));
        Mesh(go, Primitive.Cylinder, Color.Hex("#F4F0FA"), new Vector3(0.14f, 3f, 0.14f), new Vector3(0, 1.6f, 0));
        Mesh(go, Primitive.Sphere, Palette.Gold, new Vector3(0.28f, 0.28f, 0.28f), new Vector3(0, 3.15f, 0)).Emission = 0.3f;
        var flag = Child(t, go, "Flagge", new Vector3(0.07f, 2.1f, 0));
        // the flag hangs from the top of the post: its pivot is at its bottom edge so it springs up
        Mesh(flag, Primitive.Box, colour, new Vector3(1.2f, 0.8f, 0.06f), new Vector3(0.6f, 0.6f, 0)).Emission = 0.1f;
        Mesh(flag, Primitive.Box, Color.White, new Vector3(1.2f, 0.12f, 0.07f), new Vector3(0.6f, 0.6f, 0));
        var flagStar = Child(t, flag, "FlagStar", new Vector3(0.6f, 0.6f, -0.06f));
        StarShape(flagStar, 0.22f);
        flag.AddComponent<PopIn>();
        var point = Child(t, go, "RespawnPoint", new Vector3(respawn, 0));
        var text = Child(t, go, "TextRise", new Vector3(0, 3.8f, 0));
        cp.Flagge = flag;
        cp.RespawnPoint = point;
        cp.TextRise = text.Transform;
        Box(go, new Vector2(1.2f, 12f), new Vector2(0, 3f), trigger: true);
    }

    /// <summary>The plate's travel: out fast, back slower, at rest from a third of the cycle on.</summary>
    public static Curve JumpPadCurve() => new(
        new Curve.Key(0f, 0f, 0f, 20f),
        new Curve.Key(0.04f, 1f),
        new Curve.Key(0.3f, 0f),
        new Curve.Key(1f, 0f));

    private static void JumpPad(PieceContext ctx, Fields f, SceneObject go)
    {
        var t = ctx.Template;
        float w = Positive(f, "width", 2f);
        // base block (solid), a spring, the moving plate and the volume above it
        Mesh(go, Primitive.Box, Color.Hex("#7E6AA0"), new Vector3(w + 0.3f, 0.5f, 1.8f), new Vector3(0, 0.25f, 0));
        // solid up to the plate's top, so the fish rests inside the volume
        Box(go, new Vector2(w, 1.05f), new Vector2(0, 0.525f));
        for (int i = 0; i < 3; i++)
            Mesh(go, Primitive.Torus, Color.Hex("#E6E0F0"), new Vector3(w * 0.45f, 0.12f, 0.9f), new Vector3(0, 0.6f + i * 0.14f, 0));
        var plate = Child(t, go, "Plate", new Vector3(0, 0.95f, 0));
        var top = Mesh(plate, Primitive.Box, Palette.Butter, new Vector3(w, 0.22f, 1.7f));
        top.Pattern = Pattern.Stripes;
        top.PatternColor = Color.Hex("#FF9F43");
        top.Emission = 0.15f;
        var pad = plate.AddComponent<Sprungbrett>();
        pad.Force = f.Float("force", 50f);
        pad.OutDistance = f.Float("outDistance", 0.6f);
        pad.curveOut = JumpPadCurve();
        var volume = Child(t, go, "Volume", new Vector3(0, 1.5f, 0));
        var trig = volume.AddComponent<SprungbrettTrigger>();
        trig.sprungbrett = pad;
        Box(volume, new Vector2(w, 1.1f), trigger: true);
    }

    private static void LevelStart(PieceContext ctx, Fields f, SceneObject go)
    {
        var size = PositiveSize(f, "size", new Vector2(1f, 14f));
        go.AddComponent<LevelStartElement>();
        Box(go, size, trigger: true);
    }

    // ---------- the finale ----------

    private static void Finale(PieceContext ctx, Fields f, SceneObject go)
    {
        var t = ctx.Template;
        float surface = f.Float("surface", -6f);
        var captionText = f.Str("caption", "How far can you skip?");
        var finale = go.AddComponent<FinaleStart>();
        Box(go, new Vector2(1.5f, 16f), trigger: true);

        var water = Child(t, go, "Wasser", new Vector3(150f, surface, 0f));
        var waterBody = water.AddComponent<RigidBody>();
        waterBody.Kind = BodyKind.Kinematic;
        const float back = 220f, ahead = 480f, deep = 40f, far = 700f;
        var sea = Mesh(water, Primitive.Box, Color.Hex("#3FA7D6").WithAlpha(0.78f), new Vector3(back + ahead, deep, far), new Vector3((ahead - back) / 2f, -deep / 2f, far / 2f - 4f));
        sea.Pattern = Pattern.Water;
        sea.PatternColor = Color.Hex("#7FD8F5");
        sea.Transparent = true;
        var sheen = Mesh(water, Primitive.Box, Color.Hex("#BDEFFF").WithAlpha(0.35f), new Vector3(back + ahead, 0.04f, far), new Vector3((ahead - back) / 2f, 0.01f, far / 2f - 4f));
        sheen.Transparent = true;
        sheen.Emission = 0.4f;
        var sun = Mesh(water, Primitive.Sphere, Color.Hex("#FFE7A8"), new Vector3(70f, 70f, 70f), new Vector3(-120f, 28f, 600f));
        sun.Emission = 1f;
        var halo = Mesh(water, Primitive.Sphere, Color.Hex("#FFD9B3").WithAlpha(0.3f), new Vector3(110f, 110f, 20f), new Vector3(-120f, 28f, 640f));
        halo.Emission = 1f;
        halo.Transparent = true;

        var surfaceMark = Child(t, water, "Wasserspiegel", Vector3.Zero);
        var volume = Child(t, water, "WaterVolume", Vector3.Zero);
        var wc = volume.AddComponent<WasserCollider>();
        wc.Wasserspiegel = surfaceMark.Transform;
        Box(volume, new Vector2(back + ahead, deep), new Vector2((ahead - back) / 2f, -deep / 2f), trigger: true);

        var caption = Child(t, go, "FinaleCaption", Vector3.Zero);
        var cap = caption.AddComponent<UiText>();
        FinaleLabel(cap, captionText);
        var score = Child(t, go, "FinaleScore", Vector3.Zero);
        var sc = score.AddComponent<UiText>();
        FinaleLabel(sc, "\n\n0m");
        cap.FontSize = 80f;
        // the distance stands large two lines under the caption
        sc.FontSize = 150f;
        sc.Size = new Vector2(1000f, 700f);

        finale.finaleCaption = cap;
        finale.finaleScore = sc;
        finale.TextVisible = Color.White;
        finale.TextInvisible = Color.White.WithAlpha(0f);
        finale.Luftballon = FinaleBalloon();
        finale.Wasser = water;
        finale.Wasserspiegel = surfaceMark.Transform;
    }

    private static void FinaleLabel(UiText text, string s)
    {
        text.Text = s;
        text.Anchor = new Vector2(0.5f, 0.3f);
        text.Size = new Vector2(1000f, 500f);
        text.Align = TextAlign.Center;
        text.Shadow = true;
        text.Order = 5;
    }

    // ---------- scenery ----------

    private static void Decoration(PieceContext ctx, Fields f, SceneObject go)
    {
        var t = ctx.Template;
        var p = go.Transform.LocalPosition;
        // behind the play plane unless placed explicitly deeper
        if (p.Z <= 0.5f) go.Transform.LocalPosition = p with { Z = 3.5f };
        var style = f.Str("style", "plain");
        float spin = f.Float("spin", 0f);
        switch (style)
        {
            case "plain":
            {
                var shape = f.Str("shape", "box");
                if (!Enum.TryParse<Primitive>(shape, ignoreCase: true, out var prim)) throw new PieceException(f.Where, "unknown shape '" + shape + "'");
                var sz = f.Vec3("size", Vector3.One, 1f);
                Mesh(go, prim, Palette.Faded(f.Colour("color", Palette.Lilac)), sz);
                break;
            }
            case "rock":
            {
                var c = Palette.Faded(f.Colour("color", Color.Hex("#A99BC2")));
                var sz = f.Vec3("size", new Vector3(2f, 1.2f, 1.5f), 1.5f);
                Mesh(go, Primitive.Sphere, c, sz);
                Mesh(go, Primitive.Sphere, Color.Lerp(c, Color.White, 0.15f), sz * 0.6f, new Vector3(sz.X * 0.35f, sz.Y * 0.15f, -0.1f));
                break;
            }
            case "seaweed":
            {
                var c = Palette.Faded(f.Colour("color", Color.Hex("#6CC59A")));
                float height = f.Float("height", 3f);
                int n = Math.Max(2, (int)(height / 0.7f));
                float step = height / n;
                for (int i = 0; i < n; i++)
                {
                    float bend = MathF.Sin(i * 0.9f) * 0.18f;
                    Mesh(go, Primitive.Capsule, Color.Lerp(c, Color.White, i * 0.04f), new Vector3(0.3f, step * 1.2f, 0.3f), new Vector3(bend, step * (i + 0.5f), 0));
                }
                go.AddComponent<Sway>();
                break;
            }
            case "coral":
            {
                var c = Palette.Faded(f.Colour("color", Palette.Coral));
                float height = f.Float("height", 2f);
                Mesh(go, Primitive.Cylinder, c, new Vector3(0.35f, height, 0.35f), new Vector3(0, height / 2f, 0));
                Mesh(go, Primitive.Cylinder, c, new Vector3(0.25f, height * 0.6f, 0.25f), new Vector3(-0.35f, height * 0.55f, 0), RotZ(30f));
                Mesh(go, Primitive.Cylinder, c, new Vector3(0.25f, height * 0.5f, 0.25f), new Vector3(0.32f, height * 0.6f, 0), RotZ(-35f));
                Mesh(go, Primitive.Sphere, Color.Lerp(c, Color.White, 0.3f), new Vector3(0.4f, 0.4f, 0.4f), new Vector3(0, height, 0));
                break;
            }
            case "bubble":
            {
                float r = f.Float("size", 0.5f);
                var c = Color.Hex("#E8FBFF").WithAlpha(0.5f);
                Mesh(go, Primitive.Sphere, c, new Vector3(r)).Transparent = true;
                Mesh(go, Primitive.Sphere, c, new Vector3(r * 0.5f), new Vector3(r * 0.7f, r * 0.9f, 0)).Transparent = true;
                Mesh(go, Primitive.Sphere, c, new Vector3(r * 0.3f), new Vector3(-r * 0.4f, r * 1.6f, 0)).Transparent = true;
                break;
            }
            default:
                throw new PieceException(f.Where, "unknown decoration style '" + style + "'");
        }
        if (spin != 0f) go.AddComponent<Rotator>().Speed = spin;
    }

    private static void Sign(PieceContext ctx, Fields f, SceneObject go)
    {
        var p = go.Transform.LocalPosition;
        if (p.Z <= 0.5f) go.Transform.LocalPosition = p with { Z = 2f };
        var text = go.AddComponent<WorldText>();
        text.Text = f.Str("text", "");
        if (text.Text.Length == 0) throw new PieceException(f.Where, "a sign needs \"text\"");
        text.Size = Positive(f, "size", 0.9f);
        text.Color = f.Colour("color", Color.White);
    }
}
