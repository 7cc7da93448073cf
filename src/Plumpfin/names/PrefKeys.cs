namespace Plumpfin.Names;

/// <summary>The keys of the preferences store (prefs.json). Stored files rely on them: never rename one.</summary>
public static class PrefKeys
{
    // the options, 1 = on (a missing key reads as on)
    public const string PlaySound = "PlaySound";
    public const string PlayMusic = "PlayMusic";
    public const string PlayVibrations = "PlayVibrations";
    /// <summary>1: a press puffs and the next shrinks; missing or 0: the fish is puffed while the finger is held.</summary>
    public const string PuffToggle = "PuffToggle";
    /// <summary>1: less motion (no camera swings, bursts or looping hints); missing: the desktop's own choice where it has one.</summary>
    public const string ReducedMotion = "ReducedMotion";
    /// <summary>The bound keys by name (Space, Q, Digit7); missing or unknown: Space and Escape.</summary>
    public const string PuffKey = "PuffKey";
    public const string BackKey = "BackKey";
    /// <summary>The text size in percent (100, 125, 150); missing or another number: 100.</summary>
    public const string TextSize = "TextSize";
    /// <summary>The graphics quality by name (Auto, High, Low); missing: the build's setting.</summary>
    public const string Quality = "Quality";

    public const string PlayerLevel = "playerLevel";
    public const string Highscore = "highscore";
    public const string Deaths = "deaths";

    // the currencies' balances
    public const string Currency = "currency";
    public const string Freezers = "freezers";

    /// <summary>Followed by a shop item's name: 1 when the item is owned.</summary>
    public const string ItemPrefix = "item_";

    /// <summary>The name of the equipped colour palette (the game's own look when missing).</summary>
    public const string EquippedPalette = "equippedPalette";

    /// <summary>A reward button's default key: when its next free reward is due (a tick count, as a string).</summary>
    public const string IceNextTimeReceive = "ice_nextTimeReceive";
    /// <summary>The shop's free-coins button: when its next reward is due.</summary>
    public const string CoinsNextTimeReceive = "coins_nextTimeReceive";

    /// <summary>The consent record, as compact JSON.</summary>
    public const string GdprAppConsent = "GDPR_AppConsent_8";

    /// <summary>The player id the statistics script handed out.</summary>
    public const string PlayerId = "playerId";
    /// <summary>Who the player is on the daily board: a random id of this install, made at its first use.</summary>
    public const string BoardId = "boardId";

    /// <summary>The frame of runs/best.replay that its best run began in, written with the file.</summary>
    public const string BestRunFrame = "BestRunFrame";

    /// <summary>Followed by a UTC date (yyyy-mm-dd): the best score of that day's daily run.</summary>
    public const string DailyBestPrefix = "DailyBest_";
    /// <summary>Followed by a UTC date: the frame of its kept recording (runs/daily-DATE.replay) the day's best run began in.</summary>
    public const string DailyGhostFramePrefix = "DailyGhostFrame_";

    /// <summary>Followed by a level piece's name: how often that piece has been placed.</summary>
    public const string LevelPartNumPrefix = "LevelPartNum_";
}
