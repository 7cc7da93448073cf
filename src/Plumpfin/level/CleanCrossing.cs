using Plumpfin.Gameplay;
using Plumpfin.Platform.SceneGraph;

namespace Plumpfin.Level;

/// <summary>
/// A challenge piece pays the player who gets through it at the first go: the fish that passes its entry and then
/// its exit without dying in between earns <see cref="Points"/> and raises the run's multiplier. A death inside
/// spoils it for this copy of the piece, so a blind rhythm that gets through on the third life earns nothing here.
/// </summary>
public class CleanCrossing : Component
{
    public const int MediumPoints = 50, HardPoints = 100;

    public int Points = MediumPoints;
    /// <summary>The piece's entry and exit anchors, whose vertical lines the fish passes.</summary>
    public Transform? Entry, Exit;

    private EntryLine entryLine, exitLine;
    private bool inside, done;

    /// <summary>The points a piece of <paramref name="category"/> pays for a clean crossing, 0 for no challenge.</summary>
    public static int PointsFor(string category) => category switch
    {
        "Medium" => MediumPoints,
        "Hard" => HardPoints,
        _ => 0,
    };

    protected override void OnUpdate()
    {
        if (done || Entry == null || Exit == null) return;
        var game = PlumpfinGameManager.Instance;
        var fish = game?.PlumpFin;
        if (game == null || fish == null) return;
        if (inside && !fish.ActiveInHierarchy)
        {
            // died in here: this copy pays nothing more
            done = true;
            return;
        }
        if (!inside && entryLine.Crossed(Entry.Position.X, fish)) inside = true;
        if (inside && exitLine.Crossed(Exit.Position.X, fish))
        {
            done = true;
            game.CleanCrossing(Points, fish.Transform);
        }
    }
}
