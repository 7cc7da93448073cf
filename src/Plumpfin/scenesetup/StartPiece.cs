/*
 * Builds the opening piece of a level from fixed coordinates: floor, back wall, slope, decoration
 * and a breakable glass tank. Build creates the blocks under one root, sets the anchors on the
 * QOLM_ProcGenBlock, then has BuildAquarium make the tank and derives the start position from the
 * tank's transform. The result is a Parts object with the block, the tank and that position. Many
 * numbers depend on each other, so moving or tilting one shape usually means adjusting its
 * neighbours.
 */
using System.Numerics;
using Plumpfin.Level;
using Plumpfin.Level.Content;
using Plumpfin.Platform;
using Plumpfin.Platform.Physics;
using Plumpfin.Platform.Rendering;
using Plumpfin.Platform.SceneGraph;

namespace Plumpfin.SceneSetup;

/// <summary>The scene's fixed start piece: a platform with the aquarium around the level start, and a slope down.</summary>
public static class StartPiece
{
    /// <summary>The start platform tilts a little, so the fish rolls off once its aquarium breaks.</summary>
    public const float TiltDegrees = -6f;
    /// <summary>
    /// The splinters reuse the Glass colour with a higher alpha.
    /// </summary>
    private static readonly Color Glass = new(0.75f, 0.92f, 1f, 0.28f), WaterTint = new(0.35f, 0.7f, 1f, 0.3f);

    /// <summary>
    /// The members are required, so the compiler rejects a Parts made without all three.
    /// </summary>
    public sealed class Parts
    {
        public required QOLM_ProcGenBlock Block;
        public required SceneObject Aquarium;
        public required Transform LevelStart;
    }

    public static Parts Build(Scene scene)
    {
        var root = scene.CreateObject("LevelStart");
        var block = root.AddComponent<QOLM_ProcGenBlock>();
        // The tilted top surface passes through about y = -0.1 at x = 0, which is where the tank
        // is placed. Changing position, thickness or tilt would leave the tank floating or sunk.
        Shapes.Block(scene, root.Transform, "Floor", new Vector2(-1f, -0.5f), new Vector2(12f, 1f), TiltDegrees, Palette.Mint);
        Shapes.Block(scene, root.Transform, "BackWall", new Vector2(-7.5f, 2f), new Vector2(1f, 6f), 0f, Palette.Teal);
        // a gentle slope that sets the fish rolling once the aquarium breaks
        Shapes.Block(scene, root.Transform, "Slope", new Vector2(9.4f, -2.65f), new Vector2(10.6f, 1f), -17f, Palette.Butter);
        // Shelf and plant stand at z = 2.5, behind or in front of the tank, which reaches only 0.8
        // either side of z = 0.
        Shapes.Visual(scene, root.Transform, "Shelf", Primitive.Box, new Vector3(-4f, 3.5f, 2.5f), new Vector3(3f, 0.2f, 1f), Palette.Lilac);
        Shapes.Visual(scene, root.Transform, "Plant", Primitive.Cone, new Vector3(-4.5f, 4.3f, 2.5f), new Vector3(0.8f, 1.4f, 0.8f), Color.Hex("#7FD6A6"));

        // x = -7 is the inner face of the back wall: centre -7.5 plus half its width of 1.
        var start = scene.CreateObject("StartAnchor", new Vector3(-7f, 0f, 0f), root.Transform);
        // Sits at the slope's lower top edge: -2.65 - 5.3 × sin 17° + 0.5 × cos 17° is about
        // -3.72. Move it whenever the slope changes.
        var end = scene.CreateObject("EndAnchor", new Vector3(14.5f, -3.72f, 0f), root.Transform);
        block.StartBlock = start;
        block.EndBlock = end;

        var aquarium = BuildAquarium(scene, root.Transform);
        // Taken through the tank's transform so that it follows the tilt, yet parented to the
        // root, so it doesn't hang on a tank that breaks.
        var levelStart = scene.CreateObject("LevelStartPos", aquarium.Transform.TransformPoint(new Vector3(0f, 0.4f, 0f)), root.Transform);
        return new Parts { Block = block, Aquarium = aquarium, LevelStart = levelStart.Transform };
    }

    private static SceneObject BuildAquarium(Scene scene, Transform parent)
    {
        // The tank's origin is the middle of its open bottom, and the platform serves as its
        // floor. It needs the same tilt to stand flush.
        var aq = scene.CreateObject("Aquarium", new Vector3(0f, -0.1f, 0f), parent);
        aq.Transform.LocalRotation = Quaternion.CreateFromAxisAngle(Vector3.UnitZ, TiltDegrees * MathF.PI / 180f);
        const float w = 2.4f, h = 2.2f, wall = 0.12f;
        GlassPane(scene, aq.Transform, "Left", new Vector2(-w / 2, h / 2), new Vector2(wall, h));
        GlassPane(scene, aq.Transform, "Right", new Vector2(w / 2, h / 2), new Vector2(wall, h));
        // The side panes are centred on ±1.2, so their outer faces are 2.4 + 0.12 apart, and the
        // lid spans just that.
        GlassPane(scene, aq.Transform, "Lid", new Vector2(0, h), new Vector2(w + wall, wall));
        Shapes.Visual(scene, aq.Transform, "Water", Primitive.Box, new Vector3(0, h * 0.42f, 0), new Vector3(w - wall, h * 0.8f, 1.4f), WaterTint).GetComponent<MeshRenderer>()!.Transparent = true;
        var pebbleColors = new[] { Color.Hex("#F4C7A1"), Color.Hex("#E8A87C"), Color.Hex("#D8C3A5"), Color.Hex("#BFD8B8") };
        for (int i = 0; i < 9; i++)
        {
            // Nine pebbles need eight steps: x runs from -0.95 to 0.95 by 0.2375, while z cycles
            // through -0.3, 0 and 0.3.
            float x = -w / 2 + 0.25f + i * (w - 0.5f) / 8f;
            Shapes.Visual(scene, aq.Transform, "Pebble", Primitive.Sphere, new Vector3(x, 0.06f, (i % 3 - 1) * 0.3f), new Vector3(0.26f, 0.16f, 0.26f), pebbleColors[i % pebbleColors.Length]);
        }
        var weed = Shapes.Visual(scene, aq.Transform, "Weed", Primitive.Capsule, new Vector3(-0.75f, 0.55f, 0.35f), new Vector3(0.12f, 0.9f, 0.12f), Color.Hex("#59C98B"), 8f);
        weed.GetComponent<MeshRenderer>()!.Emission = 0.1f;

        // the panes are shapes of one static body here, so their contacts reach the breakable on the root
        aq.AddComponent<RigidBody>().Kind = BodyKind.Static;
        var d = aq.AddComponent<Destructible>();
        // Must be assigned before the next statement, which looks up the ShardBurst on this
        // template's root.
        d.KaputtTemplate = Shapes.Splinters("AquariumKaputt", Glass with { A = 0.6f }, 14, new Vector2(w, h), 0.21f, clear: true, bouncing: true);
        // splinters fly from where the glass stood: the emitter sits on the broken version, which plays it
        d.KaputtTemplate.Root.GetComponent<ShardBurst>()!.Splinters = FeedbackSetup.AddGlassShards(d.KaputtTemplate.Root);
        return aq;
    }

    private static void GlassPane(Scene scene, Transform parent, string name, Vector2 center, Vector2 size)
    {
        var pane = Shapes.Visual(scene, parent, name, Primitive.Box, new Vector3(center, 0f), new Vector3(size, 1.6f), Glass);
        var r = pane.GetComponent<MeshRenderer>()!;
        r.Transparent = true;
        r.Pattern = Pattern.Glass;
        // The collider takes the pane's drawn size, so contacts happen where the glass is seen.
        Shapes.Box(pane, size).Friction = Tuning.FurnitureFriction;
    }
}
