using Plumpfin.Platform.Time;
using Xunit;

namespace Plumpfin.Tests.Platform;

public class FrameScheduleTests
{
    private const double Refresh = 1 / 60.0;

    /// <summary>Plays frames of the given work (seconds) under the schedule; each frame's picture is shown when its work ends.</summary>
    private static double[] Intervals(FrameSchedule schedule, params double[] work)
    {
        double t = 0;
        var shown = new double[work.Length];
        for (int i = 0; i < work.Length; i++)
        {
            t += work[i];
            shown[i] = t;
            t += schedule.WaitAfterFrame(t);
        }
        return shown.Zip(shown.Skip(1), (a, b) => b - a).ToArray();
    }

    [Fact]
    public void Frames_that_fit_are_shown_one_refresh_apart()
    {
        var gaps = Intervals(new FrameSchedule(Refresh), 0.005, 0.004, 0.009, 0.006, 0.012, 0.003);
        // the work varies, the start of each frame does not: only the work's own difference moves a picture
        Assert.Equal(Refresh + 0.005, gaps[1], 9);
        Assert.Equal(Refresh - 0.003, gaps[2], 9);
        Assert.Equal(Refresh + 0.006, gaps[3], 9);
    }

    [Theory]
    // one frame a little, half a refresh or almost a whole refresh too long
    [InlineData(0.020)]
    [InlineData(0.025)]
    [InlineData(0.032)]
    public void A_missed_frame_is_followed_by_one_that_catches_up(double slow)
    {
        var gaps = Intervals(new FrameSchedule(Refresh), 0.005, 0.005, slow, 0.005, 0.005, 0.005);
        Assert.True(gaps[1] > 1.1 * Refresh);
        // the next one starts at once, and the ones after it are one refresh apart again: no run of rushed frames
        Assert.Equal(0.005, gaps[2], 9);
        Assert.Equal(Refresh, gaps[3], 9);
        Assert.Equal(Refresh, gaps[4], 9);
    }

    [Fact]
    public void Waits_that_oversleep_do_not_add_up()
    {
        var schedule = new FrameSchedule(Refresh);
        double t = 0;
        var starts = new List<double>();
        for (int i = 0; i < 60; i++)
        {
            starts.Add(t);
            t += 0.004;
            // every wait comes back half a millisecond late
            t += schedule.WaitAfterFrame(t) + 0.0005;
        }
        Assert.Equal(58 * Refresh, starts[^1] - starts[1], 6);
    }

    [Fact]
    public void No_interval_runs_uncapped()
    {
        var schedule = new FrameSchedule(0);
        Assert.Equal(0, schedule.WaitAfterFrame(1.0));
    }
}
