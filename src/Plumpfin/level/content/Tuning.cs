namespace Plumpfin.Level.Content;

/// <summary>How the level's kinds play, kept apart from how they look; a piece's own fields override these defaults.</summary>
public static class Tuning
{
    /// <summary>Walls, slopes and paths: enough grip to roll rather than slide.</summary>
    public const float FurnitureFriction = 0.4f;

    /// <summary>How much of its speed a bumper gives back to the fish.</summary>
    public const float BumperBounce = 0.6f;

    /// <summary>
    /// A vase is light: the fish knocks it instead of stopping dead, so a fast fish is still fast when the
    /// contact is reported and breaks it.
    /// </summary>
    public const float VaseMass = 0.25f;
    public const float VaseFriction = 0.8f;

    /// <summary>The impulse a jump pad gives and how far its plate travels out.</summary>
    public const float JumpPadForce = 50f;
    public const float JumpPadOutDistance = 0.6f;

    /// <summary>How close the fish must come to a balloon to pop it.</summary>
    public const float BalloonReach = 0.75f;
}
