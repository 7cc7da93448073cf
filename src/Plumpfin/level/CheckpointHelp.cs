using System.Numerics;
using Plumpfin.Gameplay;
using Plumpfin.Platform.SceneGraph;

namespace Plumpfin.Level;

/// <summary>
/// A checkpoint should not send the fish back to the same death again and again: after one piece has killed it
/// <see cref="DeathsBeforeHelp"/> times in a row, the next life starts just past that piece, with a word saying so.
/// Any death elsewhere, or a new run, starts the count again.
/// </summary>
public class CheckpointHelp : Component
{
    public const int DeathsBeforeHelp = 3;
    public const string SkipText = "Skipped ahead!";
    /// <summary>Where past the piece the fish comes back: just beyond its exit, a little above the seam.</summary>
    public static readonly Vector3 PastExit = new(0.4f, 0.5f, 0f);

    public QOLM_ProcGenManager? Generator;
    public SimplePufferflsh? Fish;
    /// <summary>The respawn point this sets; only its position is used.</summary>
    public SceneObject? Point;

    private QOLM_ProcGenBlock? killer;
    private int streak;
    private bool wasAlive = true, helped;

    /// <summary>Deaths in a row in the same piece so far.</summary>
    public int Streak => streak;

    protected override void OnUpdate()
    {
        var game = PlumpfinGameManager.Instance;
        if (Fish == null || game == null || Generator == null || Point == null) return;
        if (game.Mode == PlumpfinGameManager.GameModes.MENU)
        {
            streak = 0;
            killer = null;
            helped = false;
        }
        bool alive = Fish.SceneObject.ActiveSelf;
        if (alive)
        {
            if (!wasAlive && helped)
            {
                helped = false;
                game.SpawnRisingText(SkipText, Fish.Transform);
            }
            wasAlive = true;
            return;
        }
        if (!wasAlive) return;
        wasAlive = false;
        if (game.Mode != PlumpfinGameManager.GameModes.PLAYING) return;

        var p = Fish.Transform.Position;
        var piece = PieceAt(p);
        streak = piece != null && piece == killer ? streak + 1 : 1;
        killer = piece;
        if (piece?.EndBlock == null || streak < DeathsBeforeHelp) return;
        Point.Transform.Position = piece.EndBlock.Transform.Position + PastExit;
        game.SetRespawnPos(Point.Transform);
        helped = true;
        streak = 0;
        killer = null;
    }

    // the live piece whose box holds the point; where neighbours overlap at a joint, or beside every box, the one whose span holds x
    private QOLM_ProcGenBlock? PieceAt(Vector3 p)
    {
        QOLM_ProcGenBlock? spanning = null;
        foreach (var piece in Generator!.Chain)
        {
            if (!piece.HasSolidShape) continue;
            piece.GetBounds(out var min, out var max);
            if (p.X < min.X || p.X > max.X) continue;
            if (p.Y >= min.Y - 1f && p.Y <= max.Y + 1f) return piece;
            spanning ??= piece;
        }
        return spanning;
    }
}
