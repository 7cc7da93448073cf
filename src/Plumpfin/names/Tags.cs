namespace Plumpfin.Names;

/// <summary>The object tags the game sets and compares. Level pieces may name them in their "tag" field.</summary>
public static class Tags
{
    /// <summary>What an object carries until something tags it.</summary>
    public const string Untagged = "Untagged";

    /// <summary>The player's fish.</summary>
    public const string Plumpfin = "Plumpfin";

    /// <summary>Bumpers: they throw the fish back.</summary>
    public const string Abstoss = "Abstoss";

    /// <summary>Anything striped yellow and black: touching it ends the run.</summary>
    public const string Deadly = "Deadly";
}
