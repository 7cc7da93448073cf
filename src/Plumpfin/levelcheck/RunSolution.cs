using System.Numerics;
using Plumpfin.Gameplay;
using Plumpfin.Level;
using Plumpfin.Level.Content;
using Plumpfin.Platform.SceneGraph;

namespace Plumpfin.LevelCheck;

/// <summary>
/// A whole run played by the pieces' own notes: puffed inside the solution zones of the piece under the fish (the
/// other way for a moment when it has come to rest, as <see cref="Player.Solution"/> does in one piece), and over
/// the sea puffed while the landing ring says a puff begun now lands on time. What it scores is what timing earns;
/// the run check and the tests hold it against the blind rhythms.
/// </summary>
public sealed class RunSolution
{
    private float slowFor, otherUntil = -1f, restUntil = -1f;

    /// <summary>Whether the finger is down in this frame, <paramref name="seconds"/> into the run; asked once a frame.</summary>
    public bool Wants(PlumpfinGameManager game, SimplePufferflsh fish, float seconds, float dt)
    {
        if (game.Finale is { Started: true } finale && !finale.SceneObject.IsDestroyed)
            return finale.SceneObject.GetComponentInChildren<LandingMarker>()?.PerfectNow ?? false;
        var p = fish.Transform.Position;
        bool inZone = false;
        if (game.procGen != null && PieceAt(game.procGen, p.X, p.Y) is { } piece && piece.SceneObject.GetComponent<PieceNotes>() is { } notes)
            inZone = Player.InZone(notes.PuffZones, new Vector2(p.X - piece.Transform.Position.X, p.Y - piece.Transform.Position.Y));
        slowFor = (fish.Body?.Velocity.Length() ?? 0f) < 1f ? slowFor + dt : 0f;
        if (slowFor > 0.5f && seconds > restUntil)
        {
            otherUntil = seconds + 0.5f;
            restUntil = seconds + 1.2f;
            slowFor = 0f;
        }
        return seconds < otherUntil ? !inZone : inZone;
    }

    /// <summary>The live piece whose box (with 2 units to spare above and below) holds the point, or null.</summary>
    public static QOLM_ProcGenBlock? PieceAt(QOLM_ProcGenManager gen, float x, float y)
    {
        foreach (var piece in gen.Chain)
        {
            if (!piece.HasSolidShape) continue;
            piece.GetBounds(out var min, out var max);
            if (x >= min.X && x <= max.X && y >= min.Y - 2f && y <= max.Y + 2f) return piece;
        }
        return null;
    }

    /// <summary>Something solid right under the fish.</summary>
    public static bool OnGround(Scene scene, SimplePufferflsh fish)
    {
        var p = fish.Transform.Position;
        var from = new Vector2(p.X, p.Y);
        float reach = fish.Transform.LossyScale.Y * 0.5f + 0.15f;
        return scene.Physics.Raycast(from, from - new Vector2(0f, reach), out _);
    }
}
