using System.Numerics;
using Plumpfin.Gameplay;
using Plumpfin.Platform;
using Plumpfin.Platform.Rendering;
using Plumpfin.Platform.Physics;
using Plumpfin.Platform.SceneGraph;

namespace Plumpfin.Tests.Level;

/// <summary>
/// A scene with a tagged fish and a fixed 60 Hz step; with <c>game</c>, also the game rules manager (with a ring of
/// floating texts) and the fish's own component, so elements report to the real rules.
/// </summary>
internal sealed class LevelRig : IDisposable
{
    public readonly Scene Scene;
    public readonly Engine Engine;
    public readonly SceneObject Fish;
    public readonly CircleCollider FishCollider;
    public readonly CircleCollider Stranger;

    public readonly PlumpfinGameManager? Game;
    public readonly SimplePufferflsh? Puffer;

    public LevelRig(ulong seed = 1, bool game = false)
    {
        Scene = new Scene(null, seed);
        Engine = new Engine(Scene);
        if (game)
        {
            var ring = new Template("RisingText");
            ring.Root.AddComponent<RisingText>().TextField = ring.Root.AddComponent<WorldText>();
            Game = Scene.CreateObject("Game").AddComponent<PlumpfinGameManager>();
            Game.risingTextTemplate = ring;
            Game.risingTextBuffer = 4;
        }
        Fish = Scene.CreateObject("Fish");
        Fish.Tag = Tags.Plumpfin;
        Fish.AddComponent<RigidBody>();
        FishCollider = Fish.AddComponent<CircleCollider>();
        if (game) Puffer = Fish.AddComponent<SimplePufferflsh>();
        var other = Scene.CreateObject("Rock");
        Stranger = other.AddComponent<CircleCollider>();
    }

    public void Frames(int n)
    {
        for (int i = 0; i < n; i++) Engine.Tick(1 / 60f);
    }

    public void Seconds(float s) => Frames((int)MathF.Round(s * 60f));

    public SceneObject Object(string name, Vector3 position = default, Transform? parent = null) => Scene.CreateObject(name, position, parent);

    /// <summary>The floating texts of the game's ring that show <paramref name="text"/>.</summary>
    public int TextsShowing(string text)
    {
        int n = 0;
        foreach (var t in Scene.FindAll<WorldText>())
            if (t.Text == text) n++;
        return n;
    }

    public void Press() => Scene.Input.QueueDown(new Vector2(Scene.Screen.Width / 2f, Scene.Screen.Height / 4f));

    public void Release() => Scene.Input.QueueUp();

    public void Dispose() => Scene.Dispose();
}
