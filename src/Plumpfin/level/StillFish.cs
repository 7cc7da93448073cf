using Plumpfin.Gameplay;
using Plumpfin.Platform.SceneGraph;

namespace Plumpfin.Level;

/// <summary>
/// No spot may hold the fish for good: one that gets no farther along (<see cref="Progress"/> beyond the farthest it
/// came since it was last put in play) for <see cref="Seconds"/> of play, whatever the finger does, pops there as on a
/// deadly surface. It comes back at its checkpoint, and a piece that keeps doing this is skipped
/// (<see cref="CheckpointHelp"/>). The pieces should never need it; the content check counts each pop as a spot that
/// parks the fish.
/// </summary>
public class StillFish : Component
{
    public const float Seconds = 12f, Progress = 1f;

    public SimplePufferflsh? Fish;

    private float farthest = float.NegativeInfinity, since;

    /// <summary>Times the fish popped for getting nowhere, since the scene began.</summary>
    public int Pops { get; private set; }

    protected override void OnUpdate()
    {
        var game = PlumpfinGameManager.Instance;
        if (Fish == null || game == null) return;
        float x = Fish.Transform.Position.X;
        if (!Fish.SceneObject.ActiveInHierarchy || game.Mode != PlumpfinGameManager.GameModes.PLAYING
            || game.Finale is { Started: true } finale && !finale.SceneObject.IsDestroyed)
        {
            // dead, between runs or over the sea: the next life counts afresh
            farthest = float.NegativeInfinity;
            since = 0f;
            return;
        }
        if (x > farthest + Progress)
        {
            farthest = x;
            since = 0f;
            return;
        }
        since += Clock.DeltaTime;
        if (since < Seconds) return;
        since = 0f;
        Pops++;
        Fish.DieOffLevel();
    }
}
