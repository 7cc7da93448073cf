/*
 * Builds solid ground (walls, slopes, paths and arches) and the decorations and signs behind the
 * play plane. Slopes, paths and arches share one route: Segment makes a single block under a line,
 * Chain joins such blocks with round joints, and an arch is a Chain along a curve plus two legs.
 * The direction in which points are listed decides which side is solid, so their order matters
 * throughout. Decorations and signs get no collider; instead they are moved back when their z is
 * too small.
 */
using System.Numerics;
using Plumpfin.Gameplay;
using Plumpfin.Platform;
using Plumpfin.Platform.Physics;
using Plumpfin.Platform.Rendering;
using Plumpfin.Platform.SceneGraph;
using static Plumpfin.Level.Content.Shapes;

namespace Plumpfin.Level.Content;

/// <summary>Furniture: walls, slopes, paths, and the scenery behind the play plane.</summary>
public static partial class Prefabs
{
    /// <summary>
    /// The size is centred on the object's position, whereas a slope's points lie on its surface. A
    /// wall is also the one kind here whose "bounce" a piece can set.
    /// </summary>
    private static void Wall(PieceContext ctx, Fields f, SceneObject go)
    {
        var size = PositiveSize(f, "size", new Vector2(4, 1));
        float depth = Positive(f, "depth", FurnitureDepth);
        var colour = f.Colour("color", Palette.Mint);
        BlockLook(go, size, depth, colour);
        var col = Box(go, size);
        col.Friction = f.Float("friction", Tuning.FurnitureFriction);
        col.Restitution = f.Float("bounce", 0f);
    }

    private static void Slope(PieceContext ctx, Fields f, SceneObject go)
    {
        // Segment overwrites position and rotation, so values given in the piece would be lost
        // silently; they are refused instead. The two points are thus in the parent's coordinates.
        if (f.Has("position") || f.Has("rotation")) throw new PieceException(f.Where, "a slope is placed by \"from\" and \"to\", not by position or rotation");
        var a = f.Vec2Required("from");
        var b = f.Vec2Required("to");
        float thickness = Positive(f, "thickness", 1f);
        var colour = f.Colour("color", Palette.Mint);
        float friction = f.Float("friction", Tuning.FurnitureFriction);
        Segment(go, a, b, thickness, colour, friction, setOwnTransform: true);
    }

    /// <summary>A block whose top side runs from a to b (the solid on the right of a → b).</summary>
    private static void Segment(SceneObject o, Vector2 a, Vector2 b, float thickness, Color colour, float friction, bool setOwnTransform)
    {
        // From (0, 0) to (4, 0) with thickness 1, right is (0, -1), the centre (2, -0.5) and the
        // angle 0, so the top side lies on y 0. Swapping the points puts the solid above the line.
        var d = b - a;
        float len = d.Length();
        // Keeps the division below from meeting zero. It protects the Normalize calls in Chain as
        // well, because Chain builds its segments before its joints.
        if (len < 0.05f) throw new PieceException(o.Name, "a slope needs two different points");
        var dir = d / len;
        var right = new Vector2(dir.Y, -dir.X);
        var centre = (a + b) / 2f + right * (thickness / 2f);
        float angle = StableMath.Atan2(dir.Y, dir.X) * 180f / MathF.PI;
        if (setOwnTransform)
        {
            o.Transform.LocalPosition = new Vector3(centre, 0f);
            o.Transform.LocalRotation = RotZ(angle);
        }
        BlockLook(o, new Vector2(len, thickness), FurnitureDepth, colour);
        var col = Box(o, new Vector2(len, thickness));
        col.Friction = friction;
    }

    /// <summary>
    /// The points are relative to this object, as the segments become its children, so a path may
    /// have a position and a rotation of its own where a slope may not.
    /// </summary>
    private static void PathKind(PieceContext ctx, Fields f, SceneObject go)
    {
        var list = f.Vec2List("points", "a list of [x, y]") ?? throw new PieceException(f.Where, "missing \"points\"");
        if (list.Length < 2) throw new PieceException(f.Where, "a path needs at least two points");
        float thickness = Positive(f, "thickness", 1f);
        var colour = f.Colour("color", Palette.Mint);
        float friction = f.Float("friction", Tuning.FurnitureFriction);
        Chain(ctx.Template, go, list, thickness, colour, friction);
    }

    /// <summary>Slopes from point to point (the solid on the right of the way along), with rounded joints so a rolling fish does not catch on the seams.</summary>
    private static void Chain(Template t, SceneObject go, Vector2[] list, float thickness, Color colour, float friction)
    {
        // For n points there are n - 1 segments and n - 2 joints. Joint i lies at point i, between
        // segments i - 1 and i; the two ends of the path get none.
        for (int i = 0; i + 1 < list.Length; i++)
        {
            var seg = Child(t, go, go.Name + "_" + i, Vector3.Zero);
            Segment(seg, list[i], list[i + 1], thickness, colour, friction, setOwnTransform: true);
        }
        for (int i = 1; i + 1 < list.Length; i++)
        {
            var d0 = Vector2.Normalize(list[i] - list[i - 1]);
            var d1 = Vector2.Normalize(list[i + 1] - list[i]);
            var r0 = new Vector2(d0.Y, -d0.X);
            var r1 = new Vector2(d1.Y, -d1.X);
            var avg = r0 + r1;
            // Where the path doubles straight back, the two normals cancel and normalizing their
            // sum would give NaN, so the first normal is used.
            avg = avg.LengthSquared() > 1e-6f ? Vector2.Normalize(avg) : r0;
            // Half the thickness in from the point, so the circle just touches it. On a level path
            // through (2, 0) with thickness 1, the centre is (2, -0.5) and the circle's top is (2,
            // 0).
            var c = list[i] + avg * (thickness / 2f);
            var joint = Child(t, go, go.Name + "_joint" + i, new Vector3(c, 0f));
            // A little shallower than the blocks, so that its flat ends do not share a plane with
            // their faces and flicker.
            Mesh(joint, Primitive.Cylinder, Palette.Edge(colour), new Vector3(thickness, FurnitureDepth - 0.02f, thickness), rotation: FaceCamera);
            Mesh(joint, Primitive.Cylinder, colour, new Vector3(thickness - 0.18f, 0.04f, thickness - 0.18f), new Vector3(0, 0, -FurnitureDepth / 2f - 0.02f), FaceCamera);
            var circle = joint.AddComponent<CircleCollider>();
            circle.Radius = thickness / 2f;
            // The same friction as the segments, so the fish's grip does not change as it rolls
            // over a joint.
            circle.Friction = friction;
        }
    }

    /// <summary>Segments of an arch's span, enough for its curve to read round.</summary>
    private const int ArchSegments = 8;

    /// <summary>
    /// An arch over the track: legs stand on the feet "from" and "to" and rise "height" above the higher one, a
    /// rounded span joins them. Only the span is solid (a fish flung high lands on it and rolls off); the legs stand
    /// just behind the play plane, so the fish passes in front of them and never catches on one.
    /// </summary>
    private static void Arch(PieceContext ctx, Fields f, SceneObject go)
    {
        // The feet are used unchanged for span and legs, so the object must stay unmoved and
        // unturned in its parent.
        if (f.Has("position") || f.Has("rotation")) throw new PieceException(f.Where, "an arch is placed by its feet \"from\" and \"to\", not by position or rotation");
        var a = f.Vec2Required("from");
        var b = f.Vec2Required("to");
        // Feet given in the wrong order make the difference negative and are refused here too.
        if (b.X - a.X < 1f) throw new PieceException(f.Where, "an arch's \"to\" foot must lie at least 1 to the right of \"from\"");
        float legs = Positive(f, "height", 2.8f);
        float thickness = Positive(f, "thickness", 0.6f);
        var colour = f.Colour("color", Palette.Mint);
        float halfWidth = (b.X - a.X) / 2f, mid = (a.X + b.X) / 2f;
        // Feet at (0, 0) and (4, 1) with height 2.8 give a spring of 3.8 and a rise of 1.6, so the
        // underside peaks at 5.4. With feet less than 3.2 apart the rise is half the width, which
        // makes a half circle.
        float spring = MathF.Max(a.Y, b.Y) + legs, rise = MathF.Min(halfWidth, 1.6f);
        // right to left, so the solid lies above the curve
        var curve = new Vector2[ArchSegments + 1];
        for (int i = 0; i <= ArchSegments; i++)
        {
            // Steps of 22.5 degrees from 0 to 180: the first point is above the right foot, the
            // last above the left, both at the height of spring.
            float angle = MathF.PI * i / ArchSegments;
            curve[i] = new Vector2(mid + StableMath.Cos(angle) * halfWidth, spring + StableMath.Sin(angle) * rise);
        }
        Chain(ctx.Template, go, curve, thickness, colour, Tuning.FurnitureFriction);
        const float legDepth = 0.8f;
        foreach (var foot in new[] { a, b })
        {
            // from a little under the ground to the span
            float bottom = foot.Y - 0.6f, height = spring - bottom;
            // The leg's front lies 0.05 behind the back of the span. Both legs end at spring but
            // start at their own foot: for feet at y 0 and 1 and a spring of 3.8 they are 4.4 and
            // 3.4 high.
            var leg = Child(ctx.Template, go, go.Name + "_leg", new Vector3(foot.X, bottom + height / 2f, FurnitureDepth / 2f + legDepth / 2f + 0.05f));
            BlockLook(leg, new Vector2(thickness, height), legDepth, colour);
        }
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
        // Each style reads its own fields, so a field meant for another style stays unread when
        // the loader calls CheckAllUsed.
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
                // Height 3 gives 4 pieces with a step of 0.75, each 0.9 long, so neighbours
                // overlap and the bends open no gaps. The minimum of 2 also keeps the next
                // division from meeting zero.
                int n = Math.Max(2, (int)(height / 0.7f));
                float step = height / n;
                for (int i = 0; i < n; i++)
                {
                    float bend = StableMath.Sin(i * 0.9f) * 0.18f;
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
                // Here "size" is read as one number, where plain and rock read a vector. The two
                // smaller bubbles scale and shift with it.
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
        // Spin is read for every style; at the default of 0 no Rotator is added.
        if (spin != 0f) go.AddComponent<Rotator>().Speed = spin;
    }

    private static void Sign(PieceContext ctx, Fields f, SceneObject go)
    {
        var p = go.Transform.LocalPosition;
        // Like a decoration, but nearer: a z up to 0.5 becomes 2, in front of the scenery's
        // default of 3.5, and a deeper z is kept.
        if (p.Z <= 0.5f) go.Transform.LocalPosition = p with { Z = 2f };
        var text = go.AddComponent<WorldText>();
        text.Text = f.Str("text", "");
        // Empty text counts as missing. The exception drops the whole piece, not just the sign.
        if (text.Text.Length == 0) throw new PieceException(f.Where, "a sign needs \"text\"");
        text.Size = Positive(f, "size", 0.9f);
        text.Color = f.Colour("color", Color.White);
        // a hint, not a headline: however near the camera, it stays a line of small print
        text.MaxScreenHeight = 0.045f;
    }
}
