using Plumpfin.Platform.SceneGraph;

namespace Plumpfin.Level;

/// <summary>On a broken version: removes it 5 seconds after its first frame.</summary>
public class Destructoid : Component
{
    public const float Lifetime = 5f;

    private static readonly Action<Component> Kill = static c => c.Scene.Destroy(c.SceneObject);

    protected override void OnStart() => Invoke(Kill, Lifetime);
}
