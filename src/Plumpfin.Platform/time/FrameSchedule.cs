namespace Plumpfin.Platform.Time;

/// <summary>
/// When the window shows its pictures: on a fixed grid of display refreshes, as vsync would, so a frame drawn a
/// little faster or slower than the one before still reaches the screen one refresh after it, and a wait that
/// oversleeps is taken off the next one instead of adding up. A picture that misses its refresh by less than half
/// of one goes out at once and the next one lands back on the grid (it catches up); one later than that starts
/// the grid again from itself, rather than rushing the pictures after it. Either way one slow frame makes one
/// long interval, never two in a row.
/// </summary>
public sealed class FrameSchedule
{
    private double due = double.NaN;

    public FrameSchedule(double intervalSeconds) => Interval = intervalSeconds;

    /// <summary>Seconds between refreshes; 0 shows every picture at once.</summary>
    public double Interval { get; }

    /// <summary>
    /// A picture is ready at <paramref name="now"/> (seconds on any steady clock): how long to wait before showing
    /// it. The first one goes out at once.
    /// </summary>
    public double WaitToShow(double now)
    {
        if (Interval <= 0) return 0;
        due = double.IsNaN(due) ? now : due + Interval;
        if (now > due + 0.5 * Interval) due = now;
        return Math.Max(0, due - now);
    }
}
