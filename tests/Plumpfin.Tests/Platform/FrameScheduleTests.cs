using Plumpfin.Platform.Time;
using Xunit;

namespace Plumpfin.Tests.Platform;

public class FrameScheduleTests
{
    private const double Refresh = 1 / 60.0;

    /// <summary>
    /// Plays frames that take the given seconds to draw under the schedule, each starting when the last one was
    /// shown: the intervals between the pictures.
    /// </summary>
    private static double[] Intervals(FrameSchedule schedule, params double[] work)
    {
        double t = 0;
        var shown = new double[work.Length];
        for (int i = 0; i < work.Length; i++)
        {
            t += work[i];
            t += schedule.WaitToShow(t);
            shown[i] = t;
        }
        return shown.Zip(shown.Skip(1), (a, b) => b - a).ToArray();
    }

    [Fact]
    public void Frames_that_fit_are_shown_one_refresh_apart_however_long_each_took()
    {
        var gaps = Intervals(new FrameSchedule(Refresh), 0.005, 0.004, 0.015, 0.006, 0.012, 0.003);
        Assert.All(gaps, g => Assert.Equal(Refresh, g, 9));
    }

    [Theory]
    // a little late: the next picture catches up onto the grid
    [InlineData(0.020, true)]
    [InlineData(0.024, true)]
    // late by more than half a refresh: the grid starts again from the late picture
    [InlineData(0.030, false)]
    [InlineData(0.100, false)]
    public void A_slow_frame_makes_one_long_interval_and_never_two(double slow, bool catchesUp)
    {
        var gaps = Intervals(new FrameSchedule(Refresh), 0.005, 0.005, slow, 0.005, 0.005, 0.005);
        Assert.True(gaps[1] > 1.1 * Refresh);
        if (catchesUp) Assert.Equal(2 * Refresh, gaps[1] + gaps[2], 9);
        else Assert.Equal(Refresh, gaps[2], 9);
        // and no run of rushed pictures after it
        Assert.Equal(Refresh, gaps[3], 9);
        Assert.Equal(Refresh, gaps[4], 9);
    }

    [Fact]
    public void Waits_that_oversleep_do_not_add_up()
    {
        var schedule = new FrameSchedule(Refresh);
        double t = 0;
        var shown = new List<double>();
        for (int i = 0; i < 60; i++)
        {
            t += 0.004;
            // every wait comes back half a millisecond late
            t += schedule.WaitToShow(t) + 0.0005;
            shown.Add(t);
        }
        Assert.Equal(59 * Refresh, shown[^1] - shown[0], 6);
    }

    [Fact]
    public void No_interval_shows_every_picture_at_once()
    {
        var schedule = new FrameSchedule(0);
        Assert.Equal(0, schedule.WaitToShow(1.0));
        Assert.Equal(0, schedule.WaitToShow(1.001));
    }
}
