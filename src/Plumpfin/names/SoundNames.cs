namespace Plumpfin.Names;

/// <summary>
/// The names the sound player knows (every one is synthesised by <see cref="Services.SoundBank"/>). Pairs ending in
/// 1 and 2 are variants played at random. A name the player does not know plays nothing and is logged once.
/// </summary>
public static class SoundNames
{
    public const string Boing1 = "boing1";
    public const string Boing2 = "boing2";
    public const string Collision1 = "collision1";
    public const string Collision2 = "collision2";
    public const string ElectroDeath = "electroDeath";
    public const string JumpPad = "jumpPad";
    public const string Balloon1 = "balloon1";
    public const string Balloon2 = "balloon2";
    public const string Satisfy = "satisfy";
    public const string StarCollect = "starCollect";
    public const string Glass1 = "glass1";
    public const string Glass2 = "glass2";
    public const string WaterSplash = "waterSplash";
    public const string GameOverHappy = "gameOverHappy";
    public const string MenuZurueck = "menuZurueck";
    public const string MenuPurchase = "menuPurchase";
}
