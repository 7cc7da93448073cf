namespace Plumpfin.Platform.Replay;

/// <summary>What the player asked to watch in the window.</summary>
public enum WatchRequest { None, RunJustPlayed, BestRun }
