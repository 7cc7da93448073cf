using Plumpfin.Gameplay;
using Plumpfin.Platform.Physics;
using Plumpfin.Platform.SceneGraph;

namespace Plumpfin.Level;

/// <summary>A piece's entry trigger: the first time the fish enters it, the level grows by one piece ahead.</summary>
public class LevelStartElement : Component
{
    private bool HasBeenEntered;

    protected override void OnTriggerEnter(Collider other) => Enter(other);

    internal void Enter(Collider other)
    {
        if (HasBeenEntered || FishTag.Of(other) == null) return;
        HasBeenEntered = true;
        PlumpfinGameManager.Instance?.EnteredElement();
    }
}
