namespace Plumpfin.Platform.Replay;

/// <summary>What a run starts from besides its input: the build, the content, the seed, the clock and the data it read.</summary>
public sealed class RecordingHeader
{
    /// <summary>The game's version, as the player sees it.</summary>
    public string Version = "";

    /// <summary>Which exact build: a replay by any other would drift.</summary>
    public string Build = "";

    /// <summary>A hash of every content file, so that a changed piece refuses the replay instead of changing it.</summary>
    public string ContentHash = "";

    public ulong Seed;

    /// <summary>The local wall-clock time at the first frame (ticks); the run's clock is this plus its unscaled time.</summary>
    public long StartTicks;

    /// <summary>The same moment in UTC (ticks): the daily run's date, whatever the replaying machine's time zone.</summary>
    public long StartUtcTicks;

    /// <summary>The piece played over and over, or empty for the whole game.</summary>
    public string TestPiece = "";

    /// <summary>prefs.json as the run read it (empty when there was none): the level plan's counts, the best score, consent.</summary>
    public byte[] Prefs = [];

    /// <summary>The build's settings.json and the player's own, as read.</summary>
    public byte[] BuildSettings = [];
    public byte[] PlayerSettings = [];

    public int ScreenWidth = 540, ScreenHeight = 960;
}
