namespace Plumpfin.Tests.Online;

/// <summary>
/// Cases whose game waits for a real server's reply within its own request timeout. They run when no other test
/// does: the content check keeps every core busy, and was seen to starve a reply (or the server's replay of a run)
/// past that timeout, so the game rightly went offline and the case waited for nothing.
/// </summary>
[CollectionDefinition(nameof(WaitsOnTheWire), DisableParallelization = true)]
public sealed class WaitsOnTheWire;
