using System.Numerics;
using Plumpfin.Gameplay;
using Plumpfin.Platform.Physics;
using Plumpfin.Platform.SceneGraph;

namespace Plumpfin.Level;

/// <summary>
/// Keeps every run finite: a fish that leaves the level (far below the pieces under it, or beside every piece,
/// past the last one) dies as on a deadly surface, and after the game over the sinking fish comes to rest in the
/// water instead of falling for ever.
/// </summary>
public class LevelBounds : Component
{
    /// <summary>How far below the lowest shape of the pieces under it the fish may fall before it counts as lost.</summary>
    public const float FallMargin = 15f;
    /// <summary>How far beside a piece's shapes the fish still counts as over that piece.</summary>
    public const float SideMargin = 4f;
    /// <summary>After the game over the fish sinks this deep below the water surface, slowly, and stays there.</summary>
    public const float RestDepth = 8f, SinkSpeed = 2.5f;

    public QOLM_ProcGenManager? Generator;
    public SimplePufferflsh? Fish;

    private float gravityScale = 1f;
    private bool settling, resting;
    private float restFloor;

    protected override void OnUpdate()
    {
        var game = PlumpfinGameManager.Instance;
        if (Fish == null || game == null) return;
        var body = Fish.Body;
        if (game.Mode == PlumpfinGameManager.GameModes.END)
        {
            if (body != null) SettleInWater(game, body);
            return;
        }
        settling = false;
        if (resting && body != null) Release(body);
        if (!Fish.SceneObject.ActiveInHierarchy) return;
        if (game.Mode != PlumpfinGameManager.GameModes.PLAYING && game.Mode != PlumpfinGameManager.GameModes.MENU) return;
        // the finale has its own end: sinking below its water ends the run
        if (game.Finale is { Started: true } finale && !finale.SceneObject.IsDestroyed) return;
        var p = Fish.Transform.Position;
        if (IsOffLevel(new Vector2(p.X, p.Y))) Fish.DieOffLevel();
    }

    /// <summary>Beside every piece (start piece included), or more than <see cref="FallMargin"/> below the lowest shape of those under it.</summary>
    internal bool IsOffLevel(Vector2 fish)
    {
        bool covered = false;
        float lowest = float.MaxValue;
        Cover(Generator?.LevelStart, fish, ref covered, ref lowest);
        if (Generator != null)
            foreach (var piece in Generator.Chain) Cover(piece, fish, ref covered, ref lowest);
        return !covered || fish.Y < lowest - FallMargin;
    }

    private static void Cover(QOLM_ProcGenBlock? piece, Vector2 fish, ref bool covered, ref float lowest)
    {
        if (piece == null || !piece.HasSolidShape) return;
        piece.GetBounds(out var min, out var max);
        if (fish.X < min.X - SideMargin || fish.X > max.X + SideMargin) return;
        covered = true;
        lowest = MathF.Min(lowest, min.Y);
    }

    private void SettleInWater(PlumpfinGameManager game, RigidBody body)
    {
        if (!settling)
        {
            settling = true;
            restFloor = (game.Finale?.Wasserspiegel?.Position.Y ?? Fish!.Transform.Position.Y) - RestDepth;
        }
        if (!resting && Fish!.Transform.Position.Y <= restFloor)
        {
            resting = true;
            gravityScale = body.GravityScale;
            body.GravityScale = 0f;
        }
        var v = body.Velocity;
        // water holds the fish back: it drifts down slowly, then stays
        body.Velocity = resting ? Vector2.Zero : new Vector2(v.X * 0.9f, MathF.Max(v.Y, -SinkSpeed));
    }

    private void Release(RigidBody body)
    {
        resting = false;
        body.GravityScale = gravityScale;
    }
}
