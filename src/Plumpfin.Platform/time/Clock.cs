namespace Plumpfin.Platform.Time;

/// <summary>Game and unscaled time. The engine hands it each frame's duration; it never reads the wall clock.</summary>
public sealed class Clock
{
    private float timeScale = 1f;

    /// <summary>Game time of this frame (scaled); inside a physics step, the fixed step.</summary>
    public float DeltaTime { get; internal set; }
    public float UnscaledDeltaTime { get; private set; }
    public float Time => (float)GameTime;
    public float UnscaledTime => (float)RealTime;
    public double GameTime { get; private set; }
    public double RealTime { get; private set; }
    public float FixedDeltaTime { get; set; } = 0.02f;
    /// <summary>Number of the frame being run (1 for the first); between frames, the last one's.</summary>
    public int FrameCount { get; private set; }

    public float TimeScale
    {
        get => timeScale;
        set => timeScale = Math.Max(0f, value);
    }

    /// <summary>
    /// Game time stands still while set, whatever the time scale (a full-screen ad holds the game as a phone does
    /// when another app covers it); unscaled time goes on.
    /// </summary>
    public bool Suspended { get; set; }

    internal float FrameDeltaTime { get; private set; }

    internal void BeginFrame(float unscaledDelta)
    {
        UnscaledDeltaTime = unscaledDelta;
        FrameDeltaTime = Suspended ? 0f : unscaledDelta * timeScale;
        DeltaTime = FrameDeltaTime;
        GameTime += FrameDeltaTime;
        RealTime += unscaledDelta;
        FrameCount++;
    }
}
