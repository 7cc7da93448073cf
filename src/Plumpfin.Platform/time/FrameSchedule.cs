namespace Plumpfin.Platform.Time;

/// <summary>
/// The window's frame cap: frames start on a fixed grid of display refreshes, so a wait that oversleeps a little
/// is taken off the next one instead of adding up. A frame that ran past its slot is followed at once by the next,
/// and the grid starts again from there: one slow frame costs one long interval and a short one after it, never
/// two long ones in a row, and no run of rushed frames after it.
/// </summary>
public sealed class FrameSchedule
{
    private double due = double.NaN;

    public FrameSchedule(double intervalSeconds) => Interval = intervalSeconds;

    /// <summary>Seconds between slots; 0 runs uncapped.</summary>
    public double Interval { get; }

    /// <summary>
    /// Called when a frame is done, at <paramref name="now"/> seconds on any steady clock: how long to wait before
    /// the next frame starts.
    /// </summary>
    public double WaitAfterFrame(double now)
    {
        if (Interval <= 0) return 0;
        due = double.IsNaN(due) ? now + Interval : due + Interval;
        if (now > due) due = now;
        return Math.Max(0, due - now);
    }
}
