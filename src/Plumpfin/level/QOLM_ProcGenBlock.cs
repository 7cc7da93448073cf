using Plumpfin.Platform.SceneGraph;

namespace Plumpfin.Level;

/// <summary>The root of a level piece: its entry and exit anchors. Pieces meet by translation alone.</summary>
public class QOLM_ProcGenBlock : Component
{
    /// <summary>Entry anchor: where this piece joins the one before it.</summary>
    public SceneObject? StartBlock;
    /// <summary>Exit anchor: where the next piece joins. Active (with what hangs under it) only on the chain's last piece.</summary>
    public SceneObject? EndBlock;

    /// <summary>Moves this piece so that its entry lands on <paramref name="before"/>'s exit, then closes that exit.</summary>
    public void PlaceAfterOther(QOLM_ProcGenBlock before)
    {
        if (before.EndBlock == null || StartBlock == null) return;
        Transform.Position += before.EndBlock.Transform.Position - StartBlock.Transform.Position;
        before.EndBlock.SetActive(false);
    }

    /// <summary>Moves this piece so that its exit lands on <paramref name="after"/>'s entry. Nothing is deactivated.</summary>
    public void PlaceBeforeOther(QOLM_ProcGenBlock after)
    {
        if (after.StartBlock == null || EndBlock == null) return;
        Transform.Position += after.StartBlock.Transform.Position - EndBlock.Transform.Position;
    }
}
