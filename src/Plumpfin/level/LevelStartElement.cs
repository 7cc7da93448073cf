using System.Diagnostics.CodeAnalysis;
using Plumpfin.Gameplay;
using Plumpfin.Names;
using Plumpfin.Platform.Physics;
using Plumpfin.Platform.SceneGraph;

namespace Plumpfin.Level;

/// <summary>
/// A piece's entry trigger: the first time the fish enters it, or passes the vertical line through it at any
/// height, the level grows by one piece ahead.
/// </summary>
public class LevelStartElement : Component
{
    [SuppressMessage("Style", "IDE1006", Justification = KeptNames.Designed)]
    private bool HasBeenEntered;
    private EntryLine line;

    protected override void OnTriggerEnter(Collider other) => Enter(other);

    protected override void OnUpdate()
    {
        if (HasBeenEntered) return;
        var game = PlumpfinGameManager.Instance;
        if (line.Crossed(Transform.Position.X, game?.PlumpFin)) Entered();
    }

    internal void Enter(Collider other)
    {
        if (HasBeenEntered || FishTag.Of(other) == null) return;
        Entered();
    }

    private void Entered()
    {
        HasBeenEntered = true;
        PlumpfinGameManager.Instance?.EnteredElement();
    }
}
