using System.Numerics;
using Plumpfin.Level;
using Plumpfin.Platform;
using Plumpfin.Platform.Physics;
using Plumpfin.Platform.Rendering;
using Plumpfin.Platform.SceneGraph;

namespace Plumpfin.SceneSetup;

/// <summary>
/// A hand-built course after the start piece that shows every rule of the fish: vases to smash, a bumper gate
/// only a small fish slips under, bouncy pads, and a deadly pit at the end that sends the fish back to the start.
/// </summary>
public static class TestCourse
{
    public static SceneObject Build(Scene scene, Vector3 origin)
    {
        var root = scene.CreateObject("TestCourse", origin);
        // tilted as a whole so gravity keeps the fish rolling
        root.Transform.LocalRotation = Quaternion.CreateFromAxisAngle(Vector3.UnitZ, -5f * MathF.PI / 180f);
        var t = root.Transform;
        var shards = StartPiece.BrokenGlass("VaseKaputt", 0.8f, 1.1f, 8);
        shards.Root.GetComponent<ShardBurst>()!.Splinters = FeedbackSetup.AddGlassShards(shards.Root);
        Shapes.Block(scene, t, "Run", new Vector2(8f, -0.5f), new Vector2(16f, 1f), 0f, Shapes.Coral);
        Vase(scene, t, new Vector2(4f, 0f), shards);
        Vase(scene, t, new Vector2(6.5f, 0f), shards);
        // the gate: a bumper hung low enough that only a small fish rolls under it
        Shapes.Bumper(scene, t, "GateBumper", new Vector2(12f, 1.9f), 1.2f);
        Shapes.Block(scene, t, "GateTop", new Vector2(12f, 5f), new Vector2(1.2f, 4f), 0f, Shapes.Lilac);
        Shapes.Block(scene, t, "Drop", new Vector2(20f, -3.2f), new Vector2(8.5f, 1f), -28f, Shapes.Butter);
        Shapes.Block(scene, t, "Low", new Vector2(29f, -5.8f), new Vector2(6f, 1f), 0f, Shapes.Mint);
        Shapes.Bumper(scene, t, "Pad", new Vector2(33.5f, -6.6f), 1.1f);
        Shapes.Deadly(scene, t, "Pit", new Vector2(38f, -8.5f), new Vector2(7f, 1f));
        Shapes.Block(scene, t, "FarWall", new Vector2(42f, -4f), new Vector2(1f, 10f), 0f, Shapes.MintEdge);
        for (int i = 0; i < 6; i++)
            Shapes.Visual(scene, t, "Bubble", Primitive.Sphere, new Vector3(2f + i * 6.5f, 3f + (i % 3), 4f + i % 2), new Vector3(0.6f + 0.2f * (i % 3)), new Color(1f, 1f, 1f, 0.35f)).GetComponent<MeshRenderer>()!.Transparent = true;
        return root;
    }

    /// <summary>A vase on the floor: breaks for points when the fish hits it fast or puffing up.</summary>
    public static SceneObject Vase(Scene scene, Transform parent, Vector2 foot, Template shards)
    {
        var vase = scene.CreateObject("Vase", new Vector3(foot.X, foot.Y + 0.55f, 0f), parent);
        var body = vase.AddComponent<MeshRenderer>();
        body.Shape = Primitive.Sphere;
        body.Size = new Vector3(0.8f, 0.9f, 0.8f);
        body.Color = Color.Hex("#7EC8E3");
        Shapes.Visual(scene, vase.Transform, "Neck", Primitive.Cylinder, new Vector3(0, 0.5f, 0), new Vector3(0.34f, 0.4f, 0.34f), Color.Hex("#5BB3D6"));
        Shapes.Visual(scene, vase.Transform, "Band", Primitive.Torus, new Vector3(0, 0.05f, 0), new Vector3(0.78f, 0.14f, 0.78f), Color.Hex("#FFE29A"));
        var c = vase.AddComponent<BoxCollider>();
        c.Size = new Vector2(0.7f, 1.1f);
        c.Offset = new Vector2(0, 0.1f);
        var d = vase.AddComponent<Destructible>();
        d.IsVase = true;
        d.KaputtTemplate = shards;
        return vase;
    }
}
