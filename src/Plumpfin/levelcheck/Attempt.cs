namespace Plumpfin.LevelCheck;

/// <summary>One attempt at a piece: who played, from where, how it ended.</summary>
public sealed record Attempt(string Player, string From, Outcome Outcome, string Description, string Trace);
