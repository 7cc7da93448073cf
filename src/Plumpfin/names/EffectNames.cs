namespace Plumpfin.Names;

/// <summary>
/// The names the effect player knows (each has its emitter built in the scene's feedback setup).
/// A name the player does not know plays nothing and is logged once.
/// </summary>
public static class EffectNames
{
    public const string GameEnd = "gameEnd";
    public const string Respawn = "respawn";
    public const string Splash = "splash";
    public const string Death = "death";
    public const string Confetti = "confetti";
    public const string Starpoof = "starpoof";
    public const string Stars = "stars";
    public const string StarBurst = "starBurst";
    public const string WaterImpact = "waterImpact";
    public const string Currency = "currency";
}
