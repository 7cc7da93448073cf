using System.Diagnostics.CodeAnalysis;
using Plumpfin.Names;
using Plumpfin.Platform.SceneGraph;

namespace Plumpfin.Gameplay;

/// <summary>Pins its object to another one's position (rotation is not copied).</summary>
public class Follow : Component
{
    [SuppressMessage("Style", "IDE1006", Justification = KeptNames.Wired)]
    public Transform? target;

    protected override void OnUpdate()
    {
        if (target != null) Transform.Position = target.Position;
    }
}
