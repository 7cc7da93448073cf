namespace Plumpfin.LevelCheck;

/// <summary>What a piece can fall short of.</summary>
public enum Shortfall
{
    /// <summary>Its own solution does not get through.</summary>
    Solution,
    /// <summary>A player leaves the level other than by the exit or by dying.</summary>
    LeavesTheLevel,
    /// <summary>A player sits 15 s without progress or death.</summary>
    Parks,
    /// <summary>Doing nothing or holding all the way gets through a Medium or Hard piece.</summary>
    OneVerb,
    /// <summary>Blind players get through too often or too rarely for the category.</summary>
    Band,
    /// <summary>An obstacle's passing set is not one window, or the window is too narrow.</summary>
    Window,
}
