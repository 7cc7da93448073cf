using System.Numerics;
using Plumpfin.Platform;
using Plumpfin.Platform.Rendering;
using Plumpfin.Platform.SceneGraph;

namespace Plumpfin.SceneSetup;

/// <summary>How the game scene is to be built.</summary>
public sealed class GameSceneOptions
{
    /// <summary>The content folder (level pieces, fonts).</summary>
    public string ContentDir = "content";
    /// <summary>"CATEGORY/NAME": play this level piece over and over.</summary>
    public string? TestPiece;
}

/// <summary>The handles of a built game scene that the program, the report and the tests read.</summary>
public sealed class GameWorld
{
    public required Scene Scene;
    public required Camera Camera;
}

/// <summary>Builds the game scene: every object, every wired field, the content. The one place the scene is laid out.</summary>
public static class GameScene
{
    public static GameWorld Build(Scene scene, GameSceneOptions options)
    {
        var camObj = scene.CreateObject("Main Camera", new Vector3(0, 2, -20));
        var cam = camObj.AddComponent<Camera>();
        var ground = scene.CreateObject("Ground", new Vector3(0, -2, 0));
        ground.Transform.LocalScale = new Vector3(20, 1, 4);
        ground.AddComponent<MeshRenderer>().Color = Color.Hex("#A8E6CF");
        return new GameWorld { Scene = scene, Camera = cam };
    }
}
