namespace Plumpfin.SceneSetup;

/// <summary>How the game scene is to be built.</summary>
public sealed class GameSceneOptions
{
    /// <summary>The content folder (level pieces, fonts): always given, never guessed from the working directory.</summary>
    public required string ContentDir;
    /// <summary>"CATEGORY/NAME": play this level piece over and over.</summary>
    public string? TestPiece;
    /// <summary>
    /// Make ahead the room steady play would otherwise make in its frames. A short headless playthrough keeps no
    /// frame budget and would only make garbage of it.
    /// </summary>
    public bool MakeAhead = true;
}
