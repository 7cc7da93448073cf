namespace Plumpfin.LevelCheck;

/// <summary>How one attempt at a piece ended.</summary>
public enum Outcome
{
    Passed,
    Died,
    /// <summary>Alive, but no farther along for too long (or popped by the game for sitting still).</summary>
    Parked,
    /// <summary>Dropped below everything in the piece, or went back out of its entry.</summary>
    FellOut,
    /// <summary>Passed the exit in the air and came down on nothing.</summary>
    FlewOver,
    TimedOut,
}
