using System.Numerics;
using Plumpfin.Platform.SceneGraph;

namespace Plumpfin.Level;

/// <summary>
/// Tells each piece of the level whether it is within reach of the fish, so the far ones' animations rest: with
/// many pieces alive, most of the level is far off screen.
/// </summary>
public class PieceReach : Component
{
    /// <summary>Units from the fish to a piece's solid shapes within which it animates: well past the widest view.</summary>
    public const float Reach = 120f;

    public QOLM_ProcGenManager? Level;
    public Transform? Fish;

    protected override void OnUpdate()
    {
        if (Level == null || Fish == null) return;
        var p = Fish.Position;
        var at = new Vector2(p.X, p.Y);
        foreach (var piece in Level.Chain)
        {
            if (piece == null || !piece.HasSolidShape) continue;
            piece.GetBounds(out var min, out var max);
            var gap = Vector2.Max(Vector2.Max(min - at, at - max), Vector2.Zero);
            piece.InReach = gap.LengthSquared() < Reach * Reach;
        }
    }
}
