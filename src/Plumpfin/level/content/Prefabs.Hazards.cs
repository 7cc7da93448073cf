using System.Numerics;
using Plumpfin.Platform;
using Plumpfin.Platform.Physics;
using Plumpfin.Platform.Rendering;
using Plumpfin.Platform.SceneGraph;
using static Plumpfin.Level.Content.Shapes;

namespace Plumpfin.Level.Content;

/// <summary>Hazards: deadly spikes and zones, and the bumpers that throw the fish back.</summary>
public static partial class Prefabs
{
    /// <summary>
    /// Gives a repelling or deadly object the look of its kind: bumper pink with white dots, or the deadly
    /// yellow-black stripes. Bumpers and spikes are built that way already.
    /// </summary>
    internal static void LookTagged(SceneObject go)
    {
        bool repel = go.Tag == Tags.Abstoss, deadly = go.Tag == Tags.Deadly;
        if (!repel && !deadly) return;
        var renderers = new List<MeshRenderer>();
        go.GetComponentsInChildren(renderers);
        foreach (var r in renderers)
        {
            if (r.Color == Palette.Bumper || r.Color == Palette.DeadlyYellow || r.Transparent) continue;
            r.Color = repel ? Palette.Bumper : Palette.DeadlyYellow;
            r.Pattern = repel ? Pattern.Dots : Pattern.Stripes;
            r.PatternColor = repel ? Color.White : Palette.DeadlyDark;
            r.Emission = MathF.Max(r.Emission, repel ? 0.15f : 0.25f);
        }
    }

    private static void Bumper(PieceContext ctx, Fields f, SceneObject go)
    {
        go.Tag = Tags.Abstoss;
        float bounce = f.Float("bounce", Tuning.BumperBounce);
        if (f.Has("size"))
        {
            var size = PositiveSize(f, "size", Vector2.One);
            Mesh(go, Primitive.Box, Color.White, new Vector3(size.X + 0.3f, size.Y + 0.3f, 1.3f));
            Dotted(Mesh(go, Primitive.Box, Palette.Bumper, new Vector3(size.X, size.Y, 1.5f)));
            var box = Box(go, size);
            box.Restitution = bounce;
            return;
        }
        float r = Positive(f, "radius", 0.8f);
        Dotted(Mesh(go, Primitive.Cylinder, Palette.Bumper, new Vector3(r * 2f, 1.6f, r * 2f), rotation: FaceCamera));
        Mesh(go, Primitive.Sphere, Color.Lerp(Palette.Bumper, Color.White, 0.25f), new Vector3(r * 1.3f, r * 1.3f, 1.2f), new Vector3(0, 0, -0.6f));
        Mesh(go, Primitive.Torus, Color.White, new Vector3(r * 1.55f, 0.35f, r * 1.55f), new Vector3(0, 0, -0.85f), FaceCamera);
        var c = go.AddComponent<CircleCollider>();
        c.Radius = r;
        c.Restitution = bounce;
    }

    private static void Spikes(PieceContext ctx, Fields f, SceneObject go)
    {
        go.Tag = Tags.Deadly;
        float w = Positive(f, "width", 3f);
        const float baseH = 0.35f, spikeH = 0.55f;
        Striped(Mesh(go, Primitive.Box, Palette.DeadlyYellow, new Vector3(w, baseH, 1.6f), new Vector3(0, baseH / 2f, 0)));
        int n = Math.Max(1, (int)MathF.Round(w / 0.5f));
        float step = w / n;
        for (int i = 0; i < n; i++)
        {
            float x = -w / 2f + step * (i + 0.5f);
            // striped too: a lone yellow spike on a butter or gold floor would be told by its hue alone
            Striped(Mesh(go, Primitive.Cone, Palette.DeadlyYellow, new Vector3(step * 0.9f, spikeH, step * 0.9f), new Vector3(x, baseH + spikeH / 2f, 0)));
        }
        // the whole strip kills, spikes included (a little short of their tips)
        Box(go, new Vector2(w, baseH + spikeH * 0.7f), new Vector2(0, (baseH + spikeH * 0.7f) / 2f));
    }

    private static void DeadlyZone(PieceContext ctx, Fields f, SceneObject go)
    {
        go.Tag = Tags.Deadly;
        var size = PositiveSize(f, "size", new Vector2(2, 1));
        var glow = Mesh(go, Primitive.Box, Palette.DeadlyRed.WithAlpha(0.45f), new Vector3(size.X + 0.35f, size.Y + 0.35f, 1.8f));
        glow.Emission = 1f;
        glow.Transparent = true;
        var core = Mesh(go, Primitive.Box, Palette.DeadlyRed, new Vector3(size.X, size.Y, 1.4f));
        core.Emission = 0.7f;
        core.Pattern = Pattern.Stripes;
        // dark stripes, not a darker red: red and bumper pink are near the same lightness to a red-blind eye
        core.PatternColor = Palette.DeadlyDark;
        Box(go, size);
    }

    private static void Striped(MeshRenderer m)
    {
        m.Pattern = Pattern.Stripes;
        m.PatternColor = Palette.DeadlyDark;
        m.Emission = 0.25f;
    }

    private static void Dotted(MeshRenderer m)
    {
        m.Pattern = Pattern.Dots;
        m.PatternColor = Color.White;
        m.Emission = 0.15f;
    }
}
