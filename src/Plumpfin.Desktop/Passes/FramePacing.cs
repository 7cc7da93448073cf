using System.Diagnostics;
using Plumpfin.Platform.Time;
using Raylib_cs;

namespace Plumpfin.Desktop.Passes;

/// <summary>
/// When a picture goes to the screen. The software rasteriser's buffer swap waits until the whole picture is
/// rasterised, and the main thread would sit idle through it, as the rasteriser's threads sit idle while the main
/// thread queues the next frame. So a smoothed picture is held back and shown once the next frame's 3D pass has
/// been queued behind it: the rasteriser then works on the one while the main thread prepares the other. A picture
/// goes out a frame later, as a GPU driver's own queue of frames would have it. That frame of latency buys nothing
/// while the frames fit the display's refresh, so pictures are held only while they do not.
///
/// A picture is shown on the next of a fixed grid of refreshes (<see cref="FrameSchedule"/>), as vsync would: what
/// is drawn is handed to the driver first, so the rasteriser works while the frame waits, and a frame that took
/// a little more or less time than the one before still reaches the screen one refresh after it.
/// </summary>
internal sealed unsafe class FramePacing
{
    private readonly delegate* unmanaged<void> flush = GlInfo.Flush();
    private FrameSchedule schedule = new(0);
    private double waited;

    private bool pipelined;
    private double drawSeconds;

    /// <summary>One refresh of the display: the time a frame must fit in before pictures are held back.</summary>
    public double RefreshSeconds { get; set; } = 1 / 60.0;

    /// <summary>The shortest time between pictures (one refresh), or 0 to show each as soon as it is drawn.</summary>
    public double FrameSeconds
    {
        get => schedule.Interval;
        set => schedule = new FrameSchedule(value);
    }

    /// <summary>Whether the last frame's picture is still waiting to be shown (its screen frame still open).</summary>
    public bool Held { get; private set; }

    /// <summary>When the last picture went to the screen (a Stopwatch timestamp), and how many have.</summary>
    public long LastShown { get; private set; }
    public int ShownCount { get; private set; }

    /// <summary>Opens the screen's frame, unless a held picture's frame is still open.</summary>
    public void Begin()
    {
        if (!Held) Raylib.BeginDrawing();
    }

    /// <summary>
    /// Shows the frame just drawn on its refresh, or holds it when <paramref name="holdable"/> (its 3D pass went
    /// through a texture). <paramref name="started"/>: when its drawing began (a Stopwatch timestamp). Returns the
    /// seconds the drawing took, without the wait for the refresh.
    /// </summary>
    public double End(bool holdable, long started)
    {
        // the first picture goes out at once: start-up ends with a frame on the screen
        Held = holdable && ShownCount > 0 && pipelined;
        if (!Held) ShowOnRefresh();
        double drawn = Stopwatch.GetElapsedTime(started).TotalSeconds - waited;
        waited = 0;
        Pace(drawn);
        return drawn;
    }

    /// <summary>Shows the frame drawn now, whatever the pacing (a screenshot's).</summary>
    public void Show()
    {
        Raylib.EndDrawing();
        Stamp();
    }

    /// <summary>Shows the held picture on its refresh; this frame's 3D pass, if it has begun, is already queued behind it.</summary>
    public void ShowHeld()
    {
        if (!Held) return;
        ShowOnRefresh();
        Raylib.BeginDrawing();
        Held = false;
    }

    private void ShowOnRefresh()
    {
        if (schedule.Interval > 0)
        {
            Rlgl.DrawRenderBatchActive();
            if (flush != null) flush();
            double wait = schedule.WaitToShow(Stopwatch.GetTimestamp() / (double)Stopwatch.Frequency);
            if (wait > 0)
            {
                Raylib.WaitTime(wait);
                waited += wait;
            }
        }
        Raylib.EndDrawing();
        Stamp();
    }

    private void Stamp()
    {
        LastShown = Stopwatch.GetTimestamp();
        ShownCount++;
    }

    /// <summary>Holds pictures from when the drawing, smoothed over some 20 frames, nears the refresh.</summary>
    private void Pace(double seconds)
    {
        drawSeconds += (seconds - drawSeconds) * 0.05;
        // held frames take less than the bar they crossed, so they stop only well below it
        if (!pipelined && drawSeconds > 0.85 * RefreshSeconds) pipelined = true;
        else if (pipelined && drawSeconds < 0.6 * RefreshSeconds) pipelined = false;
    }
}
