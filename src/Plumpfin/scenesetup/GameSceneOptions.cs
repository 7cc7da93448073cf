namespace Plumpfin.SceneSetup;

/// <summary>How the game scene is to be built.</summary>
public sealed class GameSceneOptions
{
    /// <summary>The content folder (level pieces, fonts): always given, never guessed from the working directory.</summary>
    public required string ContentDir;
    /// <summary>"CATEGORY/NAME": play this level piece over and over.</summary>
    public string? TestPiece;
}
