using System.Diagnostics.CodeAnalysis;
using System.Numerics;
using Plumpfin.Names;
using Plumpfin.Platform.Physics;
using Plumpfin.Platform.SceneGraph;

namespace Plumpfin.Level;

/// <summary>The root of a level piece: its entry and exit anchors. Pieces meet by translation alone.</summary>
[SuppressMessage("Naming", "CA1707", Justification = KeptNames.Shell)]
public class QOLM_ProcGenBlock : Component
{
    /// <summary>Entry anchor: where this piece joins the one before it.</summary>
    public SceneObject? StartBlock;
    /// <summary>Exit anchor: where the next piece joins. Active (with what hangs under it) only on the chain's last piece.</summary>
    public SceneObject? EndBlock;

    /// <summary>
    /// Near enough to the fish to be seen soon (set by <see cref="PieceReach"/>): a piece out of reach lets its
    /// balloons and decorations rest, since nobody sees them move.
    /// </summary>
    public bool InReach { get; internal set; } = true;

    /// <summary>The template this piece was cloned from, set by the generator (a saved piece file replaces its copies).</summary>
    internal Template? Source;

    // the solid shapes' extent relative to the root, taken once: pieces only ever move by translation
    private bool measured;
    private Vector2 localMin, localMax;
    [ThreadStatic] private static List<Collider>? measureScratch;

    /// <summary>Whether the piece has any solid shape; <see cref="GetBounds"/> is meaningful only then.</summary>
    internal bool HasSolidShape
    {
        get
        {
            if (!measured) Measure();
            return localMin.X <= localMax.X;
        }
    }

    /// <summary>The box around the piece's solid (non-trigger) shapes, where the piece is now.</summary>
    internal void GetBounds(out Vector2 min, out Vector2 max)
    {
        if (!measured) Measure();
        var at = new Vector2(Transform.Position.X, Transform.Position.Y);
        min = at + localMin;
        max = at + localMax;
    }

    /// <summary>Takes the extent of the piece's shapes; done when the piece is placed, so steady frames stay free of garbage.</summary>
    internal void Measure()
    {
        measured = true;
        // one list per thread (tests run scenes side by side), reused: a piece is measured in the frame it is added
        var colliders = measureScratch ??= new List<Collider>(256);
        colliders.Clear();
        SceneObject.GetComponentsInChildren(colliders);
        var min = new Vector2(float.MaxValue);
        var max = new Vector2(float.MinValue);
        foreach (var c in colliders)
        {
            if (c.IsTrigger) continue;
            c.GetWorldBounds(out var cmin, out var cmax);
            min = Vector2.Min(min, cmin);
            max = Vector2.Max(max, cmax);
        }
        colliders.Clear();
        var at = new Vector2(Transform.Position.X, Transform.Position.Y);
        localMin = min - at;
        localMax = max - at;
    }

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
