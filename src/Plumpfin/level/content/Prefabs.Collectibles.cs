/*
 * Builds vases, star balloons and plain balloons onto an object that the loader has already named
 * and placed. Both balloon kinds go through BuildBalloon, which attaches motion, pickup and
 * trigger; FinaleBalloon runs the same routine on the root of a template of its own. The look
 * helpers read nothing from the piece, so colour and size reach them as arguments. StarShape also
 * draws the stars on the gate leaves and the checkpoint flag, so a change to it shows there too.
 */
using System.Numerics;
using Plumpfin.Gameplay;
using Plumpfin.Platform;
using Plumpfin.Platform.Physics;
using Plumpfin.Platform.Rendering;
using Plumpfin.Platform.SceneGraph;
using static Plumpfin.Level.Content.Shapes;

namespace Plumpfin.Level.Content;

/// <summary>Collectibles: vases to break, balloons to pop, stars to gather.</summary>
public static partial class Prefabs
{
    /// <summary>
    /// The origin is the vase's foot: the box is 1.1 high and centred at 0.55, so it spans y 0 to
    /// 1.1 and the vase stands on the height given in the piece.
    /// </summary>
    private static void Vase(PieceContext ctx, Fields f, SceneObject go)
    {
        var colour = f.Colour("color", Palette.Teal);
        var d = go.AddComponent<Destructible>();
        d.IsVase = true;
        d.IsRandomSpawn = f.Bool("randomSpawn", false);
        VaseLook(go, colour);
        var body = go.AddComponent<RigidBody>();
        body.Mass = Tuning.VaseMass;
        body.FixedRotation = true;
        Box(go, new Vector2(0.8f, 1.1f), new Vector2(0, 0.55f)).Friction = Tuning.VaseFriction;
        d.KaputtTemplate = Splinters(go.Name + "_kaputt", colour, 7, new Vector2(0.6f, 0.9f), 0.22f);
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

    // ---------- balloons and star gates ----------

    private static readonly Color[] BalloonColours = { Palette.Coral, Palette.Sky, Palette.Lilac, Palette.Mint };

    private static void BalloonKind(PieceContext ctx, Fields f, SceneObject go, bool star)
    {
        var balloon = BuildBalloon(ctx.Template, go, star);
        if (star)
        {
            var gate = f.Str("gate", "");
            // The gate may come later in the piece than its star: the name is handed to the
            // context, and the loader calls ResolveReferences once all objects are built.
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
        trigger.Radius = Tuning.BalloonReach;
        if (star)
        {
            var look = Child(t, go, "StarLook", Vector3.Zero);
            BalloonLook(t, look, Palette.Gold, 1.15f);
            // The balloon is 0.95 * 1.15 deep, about 1.09, so its front lies near z -0.55; at
            // -0.62 the star stands just clear of it on the camera's side.
            var starObj = Child(t, look, "Star", new Vector3(0, 0.05f, -0.62f));
            StarShape(starObj, 0.55f);
            starObj.AddComponent<StarPickup>();
            motion.chil = new[] { look };
        }
        else
        {
            // One look per colour, all at the same spot under the balloon. The array follows
            // BalloonColours, so a colour added there needs no change here.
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
        // The string is 1.3 long at any size. The fixed -0.65 is half of that, so its top stays at
        // -0.65 * size, inside the knot.
        Mesh(look, Primitive.Cylinder, Color.Hex("#F4F0FA"), new Vector3(0.03f, 1.3f, 0.03f), new Vector3(0, -0.65f * size - 0.65f, 0));
    }

    /// <summary>A five-pointed star facing the camera, from cones around a disc.</summary>
    private static void StarShape(SceneObject o, float radius)
    {
        Mesh(o, Primitive.Cylinder, Palette.Gold, new Vector3(radius * 0.9f, 0.14f, radius * 0.9f), rotation: FaceCamera).Emission = 0.35f;
        for (int i = 0; i < 5; i++)
        {
            // Steps of 72 degrees counter-clockwise from the top: i = 0 points to (0, 1), i = 1 to
            // about (-0.95, 0.31).
            float a = i * MathF.Tau / 5f;
            var dir = new Vector2(-StableMath.Sin(a), StableMath.Cos(a));
            // a cone stands along y; turn it to point outward in the x-y plane
            var rot = Quaternion.CreateFromAxisAngle(Vector3.UnitZ, a);
            // Each cone reaches from about 0.25 to 1 times the radius, so its base is hidden in
            // the disc, which ends at 0.45.
            var cone = Mesh(o, Primitive.Cone, Color.Hex("#FFD866"), new Vector3(radius * 0.5f, radius * 0.75f, 0.14f), new Vector3(dir * (radius * 0.62f), 0), rot);
            cone.Emission = 0.35f;
        }
    }

    /// <summary>The plain balloon the finale hangs over the water: one for each finale piece, as it is loaded in its scene.</summary>
    public static Template FinaleBalloon()
    {
        var t = new Template("FinaleBalloon");
        BuildBalloon(t, t.Root, false);
        return t;
    }
}
