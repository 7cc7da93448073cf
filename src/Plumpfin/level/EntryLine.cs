using Plumpfin.Platform.SceneGraph;

namespace Plumpfin.Level;

/// <summary>
/// The vertical line through an element: the fish passing it from left to right counts at any height, so a fish
/// flying high over a trigger volume still gets there. Levels run left to right from entry to exit.
/// </summary>
internal struct EntryLine
{
    private bool known;
    private bool wasBefore;

    /// <summary>True in the frame the active fish has gone from the left of <paramref name="lineX"/> to on or past it.</summary>
    public bool Crossed(float lineX, SceneObject? fish)
    {
        if (fish == null || !fish.ActiveInHierarchy)
        {
            // a dead fish comes back somewhere else: no crossing is read across the jump
            known = false;
            return false;
        }
        bool before = fish.Transform.Position.X < lineX;
        bool crossed = known && wasBefore && !before;
        known = true;
        wasBefore = before;
        return crossed;
    }
}
