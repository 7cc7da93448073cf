using Plumpfin.Platform.SceneGraph;

namespace Plumpfin.Gameplay;

/// <summary>Pins its object to another one's position (rotation is not copied).</summary>
public class Follow : Component
{
    public Transform? target;

    protected override void OnUpdate()
    {
        if (target != null) Transform.Position = target.Position;
    }
}
