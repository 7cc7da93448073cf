namespace Plumpfin.Hosting;

/// <summary>What the program was asked to do, as read from its command line.</summary>
public sealed class LaunchOptions
{
    public const int DefaultHeadlessFrames = 600;
    public const float DefaultDt = 1f / 60f;

    public bool Headless;
    /// <summary>Stop after this many frames; null runs until the window closes (headless: <see cref="DefaultHeadlessFrames"/>).</summary>
    public int? Frames;
    /// <summary>Fixed frame time; null means real time in a window and <see cref="DefaultDt"/> headless.</summary>
    public float? Dt;
    public ulong Seed = 1;
    /// <summary>Null: the user's data folder.</summary>
    public string? DataDir;
    public string? InputFile;
    public string? ReportFile;
    public string? ScreenshotFile;
    /// <summary>Window only: run uncapped and write each frame's update and draw time here.</summary>
    public string? FrameTimesFile;
    /// <summary>With <see cref="FrameTimesFile"/>: keep vsync and the frame cap, to time when pictures reach the screen.</summary>
    public bool FrameTimesPaced;
    /// <summary>Window only: draw only cleared frames, the floor under the draw times.</summary>
    public bool EmptyFrames;
    /// <summary>Null: the window's default size (540 × 960).</summary>
    public int? Width, Height;
    public string? TestPiece;
    /// <summary>Run the content check on this piece instead of the game.</summary>
    public string? CheckPiece;
    /// <summary>Watch the content folder's piece files and take every save while the game runs.</summary>
    public bool WatchContent;
    /// <summary>Null: content/ beside the program.</summary>
    public string? ContentDir;
    /// <summary>Read the data folder but write nothing into it (no lock, no log file, no saves): for a second copy.</summary>
    public bool ReadOnlyData;
    public bool ShowHelp;
    public bool ShowVersion;
    /// <summary>Also write this run's recording here (every run is recorded to runs/last.replay in the data folder).</summary>
    public string? RecordFile;
    /// <summary>Play this recording instead of live input.</summary>
    public string? ReplayFile;
    /// <summary>The log goes nowhere, not even to the console: a replay the web server checks.</summary>
    public bool Quiet;
    /// <summary>The recording being replayed, once read (before the window opens, which takes its size).</summary>
    public Plumpfin.Platform.Replay.Recording? Replay;

    /// <summary>A replay plays all its frames unless told fewer.</summary>
    public int FramesOrDefault => Frames ?? (Replay != null ? Replay.FrameCount : Headless ? DefaultHeadlessFrames : int.MaxValue);

    /// <summary>The data folder asked for, or the user's (throws IOException when there is no home folder).</summary>
    public string ResolvedDataDir => DataDir ?? Plumpfin.Platform.Storage.DataFolder.UserFolder();

    public string ResolvedContentDir => ContentDir ?? Path.Combine(AppContext.BaseDirectory, "content");
}
