using System.Numerics;
using Plumpfin.Platform;
using Plumpfin.Platform.Physics;
using Plumpfin.Platform.SceneGraph;

namespace Plumpfin.Tests.Level;

/// <summary>A scene with a tagged fish stand-in and a fixed 60 Hz step.</summary>
internal sealed class LevelRig : IDisposable
{
    public readonly Scene Scene;
    public readonly Engine Engine;
    public readonly SceneObject Fish;
    public readonly CircleCollider FishCollider;
    public readonly CircleCollider Stranger;

    public LevelRig(ulong seed = 1)
    {
        Scene = new Scene(null, seed);
        Engine = new Engine(Scene);
        Fish = Scene.CreateObject("Fish");
        Fish.Tag = "Plumpfin";
        Fish.AddComponent<RigidBody>();
        FishCollider = Fish.AddComponent<CircleCollider>();
        var other = Scene.CreateObject("Rock");
        Stranger = other.AddComponent<CircleCollider>();
    }

    public void Frames(int n)
    {
        for (int i = 0; i < n; i++) Engine.Tick(1 / 60f);
    }

    public void Seconds(float s) => Frames((int)MathF.Round(s * 60f));

    public SceneObject Object(string name, Vector3 position = default, Transform? parent = null) => Scene.CreateObject(name, position, parent);

    public void Dispose() => Scene.Dispose();
}
