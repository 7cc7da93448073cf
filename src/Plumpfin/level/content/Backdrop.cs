using System.Numerics;
using Plumpfin.Platform;
using Plumpfin.Platform.Rendering;
using Plumpfin.Platform.SceneGraph;
using static Plumpfin.Level.Content.Shapes;

namespace Plumpfin.Level.Content;

/// <summary>
/// The scenery a category puts behind every one of its pieces, so a player knows at play zoom where they are by
/// the shapes as well as the colours: kelp and pebbles for Easy, coral arches for Medium, dark jagged rocks and
/// warning buoys for Hard, lighthouses and flags at a checkpoint, arrows and streamers on a boost, sails on the open
/// water of the end. Only meshes, well behind the play plane and faded toward the haze: nothing to
/// collide with, nothing that hides the fish, a handful of primitives per prop.
/// </summary>
internal static class Backdrop
{
    /// <summary>How far behind the play plane the props stand: well clear of the furniture's back face.</summary>
    public const float Depth = 5f;

    /// <summary>One prop about every this many units along the piece.</summary>
    private const float Spacing = 5f;

    private delegate void Prop(SceneObject o, int index, Vector2 along);

    /// <summary>Adds the category's props along the line from entry to exit; a folder without a backdrop of its own gets none.</summary>
    public static void Add(Template t, string category, Vector2 entry, Vector2 exit)
    {
        Prop? prop = category switch
        {
            "Easy" => Shallows,
            "Medium" => Reef,
            "Hard" => Hazard,
            "Checkpoint" => Harbour,
            "Boost" => Rush,
            "End" => Horizon,
            _ => null,
        };
        if (prop == null) return;
        var way = exit - entry;
        float length = way.Length();
        if (length < 1f) return;
        var along = way / length;
        int n = Math.Clamp((int)MathF.Round(length / Spacing), 2, 10);
        var root = t.CreateObject("Backdrop");
        for (int i = 0; i < n; i++)
        {
            var at = entry + way * ((i + 0.5f) / n);
            var o = t.CreateObject("Backdrop_" + i, root.Transform);
            // a little above the line, so the props rise over the track rather than hide behind it
            o.Transform.LocalPosition = new Vector3(at + new Vector2(0, 1.2f), Depth);
            prop(o, i, along);
        }
    }

    private static Color Far(string hex, float amount = 0.45f) => Palette.Faded(Color.Hex(hex), amount);

    private static readonly Color Kelp = Far("#3FAE7A");
    private static readonly Color Pebble = Far("#B9A6C9");

    // Easy: swaying kelp and piles of round pebbles, alternating
    private static void Shallows(SceneObject o, int i, Vector2 along)
    {
        if (i % 2 == 0)
        {
            const int blades = 4;
            for (int k = 0; k < blades; k++)
            {
                float bend = StableMath.Sin(k * 1.1f + i) * 0.35f;
                Mesh(o, Primitive.Capsule, Color.Lerp(Kelp, Color.White, k * 0.05f), new Vector3(0.6f, 1.9f, 0.6f), new Vector3(bend, -1.5f + k * 1.5f, 0));
            }
            o.AddComponent<Sway>().Degrees = 5f;
        }
        else
        {
            Mesh(o, Primitive.Sphere, Pebble, new Vector3(2.4f, 1.6f, 1.6f), new Vector3(0, -0.3f, 0));
            Mesh(o, Primitive.Sphere, Color.Lerp(Pebble, Color.White, 0.15f), new Vector3(1.5f, 1.1f, 1.2f), new Vector3(1.6f, -0.5f, 0));
            Mesh(o, Primitive.Sphere, Color.Lerp(Pebble, Color.White, 0.25f), new Vector3(1f, 0.8f, 1f), new Vector3(-1.4f, -0.6f, 0));
        }
    }

    private static readonly Color CoralArch = Far("#FF8A7A", 0.5f);
    private static readonly Color CoralTip = Far("#FFC2A8", 0.4f);

    // Medium: coral arches, two legs and a bent span of branches, a polyp on the crown
    private static void Reef(SceneObject o, int i, Vector2 along)
    {
        float w = i % 2 == 0 ? 3.2f : 2.4f, h = i % 2 == 0 ? 2.6f : 1.8f;
        const float limb = 0.5f;
        Mesh(o, Primitive.Capsule, CoralArch, new Vector3(limb, h + 1f, limb), new Vector3(-w / 2f, h / 2f - 0.5f, 0));
        Mesh(o, Primitive.Capsule, CoralArch, new Vector3(limb, h + 1f, limb), new Vector3(w / 2f, h / 2f - 0.5f, 0));
        Mesh(o, Primitive.Capsule, CoralArch, new Vector3(limb, w * 0.62f, limb), new Vector3(-w * 0.3f, h + 0.35f, 0), RotZ(-50f));
        Mesh(o, Primitive.Capsule, CoralArch, new Vector3(limb, w * 0.62f, limb), new Vector3(w * 0.3f, h + 0.35f, 0), RotZ(50f));
        Mesh(o, Primitive.Sphere, CoralTip, new Vector3(0.7f), new Vector3(0, h + 0.75f, -0.2f));
    }

    private static readonly Color Crag = Far("#3E3350", 0.45f);
    private static readonly Color CragLit = Far("#5A4B70", 0.45f);
    private static readonly Color BuoyRed = Far("#F0453A", 0.3f);
    private static readonly Color BuoyWhite = Far("#FFFFFF", 0.2f);
    private static readonly Color BuoyLight = Far("#FFD21F", 0.1f);

    // Hard: dark jagged rocks and warning buoys
    private static void Hazard(SceneObject o, int i, Vector2 along)
    {
        if (i % 2 == 0)
        {
            Mesh(o, Primitive.Cone, Crag, new Vector3(2.2f, 4.6f, 2f), new Vector3(0, 0.3f, 0), RotZ(-8f));
            Mesh(o, Primitive.Cone, CragLit, new Vector3(1.6f, 3.2f, 1.6f), new Vector3(-1.3f, -0.4f, -0.2f), RotZ(18f));
            Mesh(o, Primitive.Cone, Crag, new Vector3(1.4f, 2.6f, 1.4f), new Vector3(1.4f, -0.7f, -0.2f), RotZ(-24f));
        }
        else
        {
            Mesh(o, Primitive.Cylinder, BuoyRed, new Vector3(1.2f, 1.6f, 1.2f), new Vector3(0, 0.6f, 0));
            Mesh(o, Primitive.Cylinder, BuoyWhite, new Vector3(1.26f, 0.4f, 1.26f), new Vector3(0, 0.7f, -0.02f));
            Mesh(o, Primitive.Cone, BuoyRed, new Vector3(0.9f, 1f, 0.9f), new Vector3(0, 1.9f, 0));
            Mesh(o, Primitive.Sphere, BuoyLight, new Vector3(0.45f), new Vector3(0, 2.5f, 0));
            o.AddComponent<Sway>().Degrees = 7f;
        }
    }

    private static readonly Color Tower = Far("#FFFFFF", 0.15f);
    private static readonly Color TowerBand = Far("#E8505B", 0.3f);
    private static readonly Color Lamp = Far("#FFD95A", 0.1f);
    private static readonly Color Pole = Far("#8E7F9E", 0.35f);
    private static readonly Color Pennant = Far("#FF7A59", 0.3f);

    // Checkpoint: a lighthouse, then flags on poles
    private static void Harbour(SceneObject o, int i, Vector2 along)
    {
        if (i % 2 == 0)
        {
            Mesh(o, Primitive.Cylinder, Tower, new Vector3(1.2f, 6f, 1.2f), new Vector3(0, 1f, 0));
            Mesh(o, Primitive.Cylinder, TowerBand, new Vector3(1.26f, 0.8f, 1.26f), new Vector3(0, 0.6f, -0.02f));
            Mesh(o, Primitive.Cylinder, TowerBand, new Vector3(1.26f, 0.8f, 1.26f), new Vector3(0, 2.6f, -0.02f));
            Mesh(o, Primitive.Sphere, Lamp, new Vector3(1f), new Vector3(0, 4.4f, 0));
            Mesh(o, Primitive.Cone, TowerBand, new Vector3(1.4f, 0.9f, 1.4f), new Vector3(0, 5.2f, 0));
        }
        else
        {
            Mesh(o, Primitive.Cylinder, Pole, new Vector3(0.16f, 4.4f, 0.16f), new Vector3(0, 0.6f, 0));
            Mesh(o, Primitive.Box, Pennant, new Vector3(1.4f, 0.8f, 0.08f), new Vector3(0.75f, 2.3f, 0));
            o.AddComponent<Sway>().Degrees = 3f;
        }
    }

    private static readonly Color Chevron = Far("#FFC53D", 0.2f);
    private static readonly Color[] Streamers = { Far("#FF4FA0", 0.35f), Far("#7FCFC4", 0.3f), Far("#C9B6E4", 0.3f) };

    // Boost: chevrons pointing the way, streamers flying along it, above the track
    private static void Rush(SceneObject o, int i, Vector2 along)
    {
        float heading = StableMath.Atan2(along.Y, along.X) * 180f / MathF.PI;
        o.Transform.LocalRotation = RotZ(heading);
        o.Transform.LocalPosition += new Vector3(-along.Y, along.X, 0) * 3.2f;
        if (i % 2 == 0)
        {
            for (int k = 0; k < 2; k++)
            {
                float x = k * 1.3f;
                Mesh(o, Primitive.Box, Chevron, new Vector3(1.5f, 0.4f, 0.2f), new Vector3(x, 0.48f, 0), RotZ(-40f));
                Mesh(o, Primitive.Box, Chevron, new Vector3(1.5f, 0.4f, 0.2f), new Vector3(x, -0.48f, 0), RotZ(40f));
            }
        }
        else
        {
            for (int k = 0; k < Streamers.Length; k++)
                Mesh(o, Primitive.Box, Streamers[k], new Vector3(4.5f - k * 0.8f, 0.18f, 0.1f), new Vector3(k * 0.6f, (k - 1) * 0.6f, 0));
        }
    }

    private const float HorizonDepth = 12f;
    private static readonly Color Sail = Far("#FFFFFF", 0.25f);
    private static readonly Color Hull = Far("#E8505B", 0.4f);

    // End: open water, sails far out on the horizon (an island would hang in the air where the track runs high)
    private static void Horizon(SceneObject o, int i, Vector2 along)
    {
        // far enough out to sit down near the horizon line, large enough to read from there
        o.Transform.LocalPosition += new Vector3(0, -2.5f, HorizonDepth - Depth);
        float s = i % 2 == 0 ? 1.2f : 0.8f;
        Mesh(o, Primitive.Box, Hull, new Vector3(3f, 0.6f, 0.8f) * s);
        Mesh(o, Primitive.Cone, Sail, new Vector3(2f, 3.2f, 0.1f) * s, new Vector3(0.2f, 1.9f, 0) * s);
    }
}
