/*
 * Builds the star gate, checkpoint, jump pad, level start and finale onto an object the loader has
 * placed. Each builder reads its fields, adds meshes and colliders, hangs moving or separate parts
 * on child objects, and hands those children to the component that uses them. A gate also
 * registers its name with the context, so that star balloons can be tied to it after the whole
 * piece is built. The loader applies the tag and the piece's own children after the builder
 * returns.
 */
using System.Numerics;
using Plumpfin.Platform;
using Plumpfin.Platform.Particles;
using Plumpfin.Platform.Physics;
using Plumpfin.Platform.Rendering;
using Plumpfin.Platform.SceneGraph;
using Plumpfin.Platform.Tweening;
using Plumpfin.Platform.Ui;
using static Plumpfin.Level.Content.Shapes;

namespace Plumpfin.Level.Content;

/// <summary>Elements of play: star gates, checkpoints, jump pads, the level start and the finale.</summary>
public static partial class Prefabs
{
    /// <summary>
    /// The origin is the middle of the opening. With the default height of 3, half is 1.7: the
    /// leaves are hinged at y 1.7 and -1.7, sunk 0.2 into ceiling and floor, and meet at y 0.
    /// </summary>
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
        // The four marks are empty objects that hold the end poses. They are siblings of the
        // leaves, since a mark under a leaf would turn along with it. Closed and open share the
        // hinge's position and differ in rotation alone.
        var m1o = Child(t, go, "Tuer1_open", upper.Transform.LocalPosition);
        // The upper leaf hangs down from its hinge, so +90 degrees takes (0, -1) to (1, 0). The
        // lower leaf stands up, so it needs -90 to reach the same side.
        m1o.Transform.LocalRotation = RotZ(90f);
        var m2c = Child(t, go, "Tuer2_closed", lower.Transform.LocalPosition);
        var m2o = Child(t, go, "Tuer2_open", lower.Transform.LocalPosition);
        m2o.Transform.LocalRotation = RotZ(-90f);
        // A gate that begins open has its leaves built in the open pose, equal to the open marks;
        // keep these angles the same as theirs.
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
        // Star balloons name the gate by this. A gate without a "name" is registered under its
        // kind, which is the loader's default name.
        ctx.AddGate(go.Name, gate, f.Where);
    }

    /// <summary>
    /// The leaf's origin is the hinge, and centre is the way from there to the middle of the panel.
    /// Panel, emblem and collider all hang on the leaf, so turning it swings them as one.
    /// </summary>
    private static void Leaf(Template t, SceneObject leaf, Vector2 centre, Vector2 size, Color colour)
    {
        Mesh(leaf, Primitive.Box, Palette.Edge(colour), new Vector3(size.X + 0.1f, size.Y, 2.1f), new Vector3(centre, 0));
        // Narrower and lower than the edge box but 0.1 deeper, so it stands out 0.05 at front and
        // back and the edge colour shows as a frame around it.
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
        // Relative to the checkpoint, as the point becomes its child: the default (0, 1) is one
        // unit above the foot of the post.
        var respawn = f.Vec2("respawn", new Vector2(0, 1f));
        var cp = go.AddComponent<CheckpointBlock>();
        Mesh(go, Primitive.Cylinder, Color.Hex("#8C7BA8"), new Vector3(0.9f, 0.2f, 0.9f), new Vector3(0, 0.1f, 0));
        Mesh(go, Primitive.Cylinder, Color.Hex("#F4F0FA"), new Vector3(0.14f, 3f, 0.14f), new Vector3(0, 1.6f, 0));
        Mesh(go, Primitive.Sphere, Palette.Gold, new Vector3(0.28f, 0.28f, 0.28f), new Vector3(0, 3.15f, 0)).Emission = 0.3f;
        var flag = Child(t, go, "Flagge", new Vector3(0.07f, 2.1f, 0));
        // the flag hangs from the top of the post: its pivot is at its bottom edge so it springs up
        Mesh(flag, Primitive.Box, colour, new Vector3(1.2f, 0.8f, 0.06f), new Vector3(0.6f, 0.6f, 0)).Emission = 0.1f;
        // Slightly deeper than the cloth, so the stripe shows on both sides instead of lying in
        // the cloth's own faces.
        Mesh(flag, Primitive.Box, Color.White, new Vector3(1.2f, 0.12f, 0.07f), new Vector3(0.6f, 0.6f, 0));
        var flagStar = Child(t, flag, "FlagStar", new Vector3(0.6f, 0.6f, -0.06f));
        StarShape(flagStar, 0.22f);
        flag.AddComponent<PopIn>();
        var point = Child(t, go, "RespawnPoint", new Vector3(respawn, 0));
        var text = Child(t, go, "TextRise", new Vector3(0, 3.8f, 0));
        cp.Flagge = flag;
        cp.RespawnPoint = point;
        cp.TextRise = text.Transform;
        cp.Particles = CheckpointCheer(t, Child(t, go, "Cheer", new Vector3(0.6f, 2.9f, -0.3f)), colour);
        // Much taller than the post: 12 high about y 3 spans -3 to 9, so a fish flying over the
        // post still crosses it.
        Box(go, new Vector2(1.2f, 12f), new Vector2(0, 3f), trigger: true);
    }

    /// <summary>The plate's travel: out fast, back slower, at rest from a third of the cycle on.</summary>
    public static Curve JumpPadCurve() => new(
        new Curve.Key(0f, 0f, 0f, 20f),
        new Curve.Key(0.04f, 1f),
        new Curve.Key(0.3f, 0f),
        new Curve.Key(1f, 0f));

    /// <summary>
    /// The solid box sits on the pad's own object, while the plate is a child that gets a mesh and
    /// no collider here. Moving the plate therefore leaves the surface the fish rests on where it
    /// is.
    /// </summary>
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
        pad.Force = f.Float("force", Tuning.JumpPadForce);
        pad.OutDistance = f.Float("outDistance", Tuning.JumpPadOutDistance);
        pad.curveOut = JumpPadCurve();
        pad.particles = JumpPadPuff(t, Child(t, plate, "Puff", new Vector3(0, 0.15f, -0.2f)), w);
        // The volume spans y 0.95 to 2.05 and so dips 0.1 below the solid top at 1.05. If it began
        // at or above that top, a fish lying still could be missed.
        var volume = Child(t, go, "Volume", new Vector3(0, 1.5f, 0));
        var trig = volume.AddComponent<SprungbrettTrigger>();
        trig.sprungbrett = pad;
        Box(volume, new Vector2(w, 1.1f), trigger: true);
    }

    /// <summary>
    /// White twice, then white with alpha 0: particles keep their tint and end invisible. The
    /// emitters below all use it.
    /// </summary>
    private static readonly Color[] Fade = { Color.White, Color.White, Color.White.WithAlpha(0f) };

    /// <summary>The flag goes up: confetti in its colour and gold sparks thrown up from the post top.</summary>
    private static ParticleEmitter CheckpointCheer(Template t, SceneObject at, Color flag)
    {
        // The Palette set here is the emitter's own member, while Palette.Gold on the right is the
        // colour class. MaxParticles is never below Burst in these emitters, so raise the two
        // together.
        var sparks = new ParticleEmitter
        {
            Burst = 16, Duration = 0f, MaxParticles = 18, LifetimeMin = 0.5f, LifetimeMax = 0.9f,
            SpeedMin = 4f, SpeedMax = 8f, ConeAngle = 50f, Drag = 2.5f, Gravity = new Vector3(0, -6f, 0),
            SizeMin = 0.16f, SizeMax = 0.28f, Palette = new[] { Palette.Gold, Color.Hex("#FFF1B8"), Color.White }, ColorOverLife = Fade,
            Look = ParticleLook.Spark, Additive = true,
        };
        at.AddComponent(sparks);
        var confetti = new ParticleEmitter
        {
            Burst = 36, Duration = 0f, MaxParticles = 40, LifetimeMin = 1.1f, LifetimeMax = 1.7f,
            SpeedMin = 3f, SpeedMax = 7f, ConeAngle = 70f, SpawnRadius = 0.3f, Gravity = new Vector3(0, -6f, 0), Drag = 1.8f,
            SizeMin = 0.22f, SizeMax = 0.36f, Palette = new[] { flag, Color.Lerp(flag, Color.White, 0.5f), Palette.Gold, Palette.Sky },
            ColorOverLife = Fade, SpinMin = 200f, SpinMax = 700f, Look = ParticleLook.Confetti,
        };
        Child(t, at, "Confetti", Vector3.Zero).AddComponent(confetti);
        // The sparks are what the checkpoint holds; the confetti can be reached as a child of the
        // sparks' object.
        return sparks;
    }

    /// <summary>The plate fires: a ring of dust flat on the plate and a few soft puffs shot up with the fish.</summary>
    private static ParticleEmitter JumpPadPuff(Template t, SceneObject at, float width)
    {
        // The spawn radius follows the plate: width 2 gives 0.7, inside the plate's edge at 1.
        var puffs = new ParticleEmitter
        {
            Burst = 14, Duration = 0f, MaxParticles = 16, LifetimeMin = 0.35f, LifetimeMax = 0.6f,
            SpeedMin = 3f, SpeedMax = 7f, ConeAngle = 35f, SpawnRadius = width * 0.35f, Drag = 3f,
            SizeMin = 0.35f, SizeMax = 0.6f, SizeOverLife = new[] { 0.6f, 1f, 0.4f },
            Palette = new[] { Color.White, Palette.Butter, Color.Hex("#FFB870") }, ColorOverLife = Fade, Look = ParticleLook.Soft,
        };
        at.AddComponent(puffs);
        // Minimum and maximum agree, so nothing is left to chance: one ring, as wide as the plate
        // and with no speed of its own.
        var ring = new ParticleEmitter
        {
            Burst = 1, Duration = 0f, MaxParticles = 1, LifetimeMin = 0.35f, LifetimeMax = 0.35f, SpeedMin = 0f, SpeedMax = 0f,
            SizeMin = width, SizeMax = width, SizeOverLife = new[] { 0.5f, 1.4f, 1.8f }, StartColor = Color.Hex("#FF9F43"),
            ColorOverLife = Fade, Look = ParticleLook.Ring,
        };
        Child(t, at, "Ring", Vector3.Zero).AddComponent(ring);
        return puffs;
    }

    private static void LevelStart(PieceContext ctx, Fields f, SceneObject go)
    {
        // The trigger is centred on the object, so the default height of 14 reaches 7 above and 7
        // below it.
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

        // Sea, sun, surface mark and trigger all hang on this object, so y 0 among them is the
        // water's surface, "surface" units from the finale's own height.
        var water = Child(t, go, "Wasser", new Vector3(150f, surface, 0f));
        var waterBody = water.AddComponent<RigidBody>();
        waterBody.Kind = BodyKind.Kinematic;
        const float back = 220f, ahead = 480f, deep = 40f, far = 700f;
        // The box runs from x -220 to 480 about the water's origin, which is -70 to 630 from the
        // finale. Its top is at y 0, and it begins at z -4, in front of the play plane.
        var sea = Mesh(water, Primitive.Box, Color.Hex("#3FA7D6").WithAlpha(0.78f), new Vector3(back + ahead, deep, far), new Vector3((ahead - back) / 2f, -deep / 2f, far / 2f - 4f));
        sea.Pattern = Pattern.Water;
        sea.PatternColor = Color.Hex("#7FD8F5");
        sea.Transparent = true;
        // Spans y -0.01 to 0.03, just proud of the sea's top, since two faces in one plane would
        // flicker.
        var sheen = Mesh(water, Primitive.Box, Color.Hex("#BDEFFF").WithAlpha(0.35f), new Vector3(back + ahead, 0.04f, far), new Vector3((ahead - back) / 2f, 0.01f, far / 2f - 4f));
        sheen.Transparent = true;
        sheen.Emission = 0.4f;
        // With radius 35 at height 28, the lowest 7 units dip under the surface, like a sun on the
        // horizon. At z 600 it still stands over the sea, which ends at 696.
        var sun = Mesh(water, Primitive.Sphere, Color.Hex("#FFE7A8"), new Vector3(70f, 70f, 70f), new Vector3(-120f, 28f, 600f));
        sun.Emission = 1f;
        var halo = Mesh(water, Primitive.Sphere, Color.Hex("#FFD9B3").WithAlpha(0.3f), new Vector3(110f, 110f, 20f), new Vector3(-120f, 28f, 640f));
        halo.Emission = 1f;
        halo.Transparent = true;

        var surfaceMark = Child(t, water, "Wasserspiegel", Vector3.Zero);
        var volume = Child(t, water, "WaterVolume", Vector3.Zero);
        var wc = volume.AddComponent<WasserCollider>();
        // The water's collider and the finale share this one mark, so both take the surface from
        // the same place.
        wc.Wasserspiegel = surfaceMark.Transform;
        // Built from the same constants as the visible sea, so that trigger and look keep the same
        // length and depth when one of them changes.
        Box(volume, new Vector2(back + ahead, deep), new Vector2((ahead - back) / 2f, -deep / 2f), trigger: true);

        // where and when the fish will meet the water
        var marker = Child(t, go, "LandingMarker", Vector3.Zero).AddComponent<LandingMarker>();
        marker.Finale = finale;
        marker.Ring = Mesh(marker.SceneObject, Primitive.Torus, Color.White, Vector3.One, rotation: FaceCamera);
        marker.Ring.Transparent = true;

        var caption = Child(t, go, "FinaleCaption", Vector3.Zero);
        caption.AddComponent<UiCanvas>().SortingOrder = 5;
        var cap = caption.AddComponent<UiText>();
        FinaleLabel(cap, captionText);
        var score = Child(t, go, "FinaleScore", Vector3.Zero);
        score.AddComponent<UiCanvas>().SortingOrder = 5;
        var sc = score.AddComponent<UiText>();
        FinaleLabel(sc, "\n\n0m");
        cap.FontSize = 80f;
        // the distance stands large two lines under the caption
        sc.FontSize = 150f;
        // This has to come after FinaleLabel, which sets a height of 500; the larger type and the
        // two leading line breaks take more room.
        sc.Size = new Vector2(1000f, 700f);

        finale.finaleCaption = cap;
        finale.finaleScore = sc;
        finale.TextVisible = Color.White;
        // The same white with alpha 0, so a blend between the two changes the opacity alone.
        finale.TextInvisible = Color.White.WithAlpha(0f);
        finale.Luftballon = FinaleBalloon();
        finale.Wasser = water;
        finale.Wasserspiegel = surfaceMark.Transform;
    }

    /// <summary>
    /// Caption and score get the same anchor here, so it is the score's leading line breaks that
    /// bring it below the caption. Font sizes are left to the caller.
    /// </summary>
    private static void FinaleLabel(UiText text, string s)
    {
        text.Text = s;
        text.Anchor = new Vector2(0.5f, 0.3f);
        text.Size = new Vector2(1000f, 500f);
        text.Align = TextAlign.Center;
        text.Shadow = true;
    }
}
