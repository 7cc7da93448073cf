using System.Globalization;
using System.Numerics;
using System.Text;
using Plumpfin.Gameplay;
using Plumpfin.Level;
using Plumpfin.Level.Content;
using Plumpfin.Platform;
using Plumpfin.SceneSetup;

namespace Plumpfin.Hosting;

/// <summary>
/// One line per attempt at the piece --test-piece plays over and over: passed, died (where, on what) or stalled
/// (where), its time, the deaths so far, and for each of the piece's puff zones whether the fish went through it
/// puffed, as its solution asks, or small. A designer sees at once what a change did.
/// </summary>
public sealed class AttemptLog
{
    /// <summary>No progress for this long (game seconds) while alive is a stall.</summary>
    public const float StallSeconds = 15f;

    private readonly GameWorld world;
    private readonly List<string> lines = new();
    private int attempt = 1, piecesAtStart;
    private bool alive = true, running;
    private float startTime, bestX, progressTime;
    // per puff zone of the piece the fish is in: 0 not entered, 1 entered puffed, 2 entered small only
    private int[] zones = [];
    private PieceNotes? zonesOf;

    public AttemptLog(GameWorld world) => this.world = world;

    /// <summary>Every line so far (the log has them too).</summary>
    public IReadOnlyList<string> Lines => lines;

    /// <summary>Looks at the run after a frame.</summary>
    public void Observe()
    {
        var game = world.Game;
        var level = game.procGen;
        var fish = world.Fish;
        if (level == null || game.Mode != PlumpfinGameManager.GameModes.PLAYING && alive)
        {
            running = false;
            return;
        }
        float now = world.Scene.Clock.Time;
        var p = new Vector2(fish.Transform.Position.X, fish.Transform.Position.Y);
        if (!running)
        {
            Begin(level.PiecesEntered, now, p.X);
            running = true;
        }
        bool active = fish.SceneObject.ActiveSelf;
        if (alive && !active)
        {
            End("died at " + Point(p) + " on " + fish.DeathCause, now, died: true);
            alive = false;
            return;
        }
        if (!alive)
        {
            if (!active) return;
            alive = true;
            Begin(level.PiecesEntered, now, p.X);
        }
        // the first piece entered is the one the attempt starts in; the next one means this one was passed
        if (level.PiecesEntered > piecesAtStart + 1)
        {
            End("passed", now);
            Begin(level.PiecesEntered - 1, now, p.X);
        }
        if (p.X > bestX + 0.5f)
        {
            bestX = p.X;
            progressTime = now;
        }
        else if (now - progressTime > StallSeconds)
        {
            End("stalled at " + Point(p), now);
            Begin(level.PiecesEntered, now, p.X);
        }
        TrackZones(level, p, fish.IsBig);
    }

    private void Begin(int pieces, float now, float x)
    {
        piecesAtStart = pieces;
        startTime = progressTime = now;
        bestX = x;
        zonesOf = null;
    }

    private void TrackZones(QOLM_ProcGenManager level, Vector2 fish, bool big)
    {
        // the copy whose span holds the fish, and its zones in its own coordinates
        var t = level.Transform;
        for (int i = 0; i < t.ChildCount; i++)
        {
            var copy = t.GetChild(i);
            var notes = copy.SceneObject.GetComponent<PieceNotes>();
            var block = copy.SceneObject.GetComponent<QOLM_ProcGenBlock>();
            if (notes == null || block?.StartBlock == null || block.EndBlock == null) continue;
            float from = block.StartBlock.Transform.Position.X, to = block.EndBlock.Transform.Position.X;
            if (fish.X < from || fish.X > to) continue;
            if (zonesOf != notes)
            {
                zonesOf = notes;
                zones = new int[notes.PuffZones.Length];
            }
            var local = fish - new Vector2(copy.Position.X, copy.Position.Y);
            for (int z = 0; z < zones.Length; z++)
                if (notes.PuffZones[z].Contains(local)) zones[z] = big ? 1 : zones[z] == 1 ? 1 : 2;
            return;
        }
    }

    private void End(string result, float now, bool died = false)
    {
        var line = new StringBuilder();
        line.Append("attempt ").Append(attempt++).Append(": ").Append(result)
            .Append(", ").Append((now - startTime).ToString("0.0", CultureInfo.InvariantCulture)).Append(" s, deaths ")
            // a death counts once the fish is back; this one is counted now
            .Append(world.Fish.DeathCount + (died ? 1 : 0));
        if (zones.Length > 0)
        {
            line.Append("; puff zones:");
            for (int z = 0; z < zones.Length; z++)
                line.Append(' ').Append(z + 1).Append(zones[z] switch { 1 => " puffed", 2 => " small (wants puffed)", _ => " not reached" });
        }
        var text = line.ToString();
        lines.Add(text);
        Log.Debug(text);
    }

    private static string Point(Vector2 p) =>
        p.X.ToString("0.0", CultureInfo.InvariantCulture) + "," + p.Y.ToString("0.0", CultureInfo.InvariantCulture);
}
