using Plumpfin.Platform.Rendering;
using Xunit;

namespace Plumpfin.Tests.Platform;

public class QualityControllerTests
{
    private const double Refresh = 1 / 60.0;

    /// <summary>
    /// A machine whose draw costs <paramref name="baseMs"/> at scale 1 unsmoothed: the cost follows the pixels, the
    /// smoothing adds half, and every frame varies by up to 5 % either way. With <see cref="StallShare"/>, that
    /// share of frames, at random, is held up <see cref="StallMs"/> longer (another program, a collection).
    /// </summary>
    private sealed class Machine(double baseMs, int seed = 1)
    {
        private readonly Random noise = new(seed);
        public double BaseMs = baseMs;
        public double Smoothing = 1.5;
        public double StallShare, StallMs;

        public double Draw(QualityController q)
        {
            double s = q.Scale;
            double ms = BaseMs * s * s * (q.Smoothed ? Smoothing : 1.0) * (1 + 0.05 * (2 * noise.NextDouble() - 1));
            if (noise.NextDouble() < StallShare) ms += StallMs;
            return ms / 1000.0;
        }
    }

    private static (List<int> Levels, int LastChangeFrame) Play(QualityController q, Machine m, int frames)
    {
        var levels = new List<int>();
        int last = -1, changes = q.Changes;
        for (int i = 0; i < frames; i++)
        {
            q.Record(m.Draw(q));
            if (q.Changes != changes) { changes = q.Changes; last = i; }
            levels.Add(q.Level);
        }
        return (levels, last);
    }

    [Theory]
    // base cost (ms) → where Auto settles: the first level, from High down, whose draw fits the refresh
    [InlineData(8, 0)]
    [InlineData(14, 1)]
    [InlineData(25, 2)]
    [InlineData(38, 3)]
    [InlineData(55, 4)]
    [InlineData(100, 4)]
    public void Auto_settles_on_the_best_level_that_fits_and_stays_there(double baseMs, int expected)
    {
        var q = new QualityController(Refresh);
        var (levels, lastChange) = Play(q, new Machine(baseMs), 30_000);

        Assert.Equal(expected, q.Level);
        // settled within a few windows, then not one change in the rest of the ten minutes
        Assert.True(lastChange < 12 * QualityController.WindowFrames, "last change at frame " + lastChange);
        Assert.All(levels.Skip(12 * QualityController.WindowFrames), l => Assert.Equal(expected, l));
    }

    [Theory]
    // High draws in 12 ms, and now and then a frame is held up past the refresh: fewer than one in a hundred
    // is no reason to leave High
    [InlineData(0.003, 6)]
    [InlineData(0.001, 100)]
    [InlineData(0.002, 30)]
    public void Stray_slow_frames_leave_a_machine_that_keeps_up_on_High(double share, double stallMs)
    {
        var q = new QualityController(Refresh);
        Play(q, new Machine(8) { StallShare = share, StallMs = stallMs }, 36_000);

        Assert.Equal(0, q.Changes);
    }

    [Fact]
    public void A_step_up_that_does_not_hold_is_not_tried_again_on_the_same_machine()
    {
        // High misses and Auto measures how much cheaper the level below is; then the picture's smoothing gets
        // dearer than it was (more edges on the screen), so the measure promises a High that no longer fits
        var q = new QualityController(Refresh);
        var m = new Machine(14);
        Play(q, m, 3_000);
        Assert.Equal(1, q.Level);

        m.BaseMs = 6;
        m.Smoothing = 3;
        Play(q, m, 30_000);
        Assert.Equal(1, q.Level);
        Assert.Equal(3, q.Changes); // down, up once, down for good
    }

    [Fact]
    public void Auto_climbs_back_to_High_when_the_machine_gets_faster()
    {
        var q = new QualityController(Refresh);
        var m = new Machine(25);
        Play(q, m, 5_000);
        Assert.Equal(2, q.Level);

        m.BaseMs = 6;
        Play(q, m, 5_000);
        Assert.Equal(0, q.Level);
        Assert.True(q.Smoothed);
    }

    [Fact]
    public void A_dearer_stretch_at_the_start_does_not_keep_Auto_down_once_High_fits()
    {
        // the menu misses at High; play, cheaper, fits at High with room to spare
        var q = new QualityController(Refresh);
        var m = new Machine(12);
        Play(q, m, 1_200);
        Assert.Equal(1, q.Level);

        m.BaseMs = 7.5;
        Play(q, m, 6_000);
        Assert.Equal(0, q.Level);
        Assert.Equal(2, q.Changes);
    }

    [Fact]
    public void A_single_slow_frame_per_window_does_not_step_down()
    {
        var q = new QualityController(Refresh);
        for (int i = 0; i < 20 * QualityController.WindowFrames; i++)
            q.Record(i % QualityController.WindowFrames == 7 ? 0.1 : 0.008);

        Assert.Equal(0, q.Changes);
    }

    [Theory]
    [InlineData(QualityLevel.High, 0)]
    [InlineData(QualityLevel.Low, QualityController.LowLevel)]
    public void High_and_Low_hold_their_level_whatever_the_draw_costs(QualityLevel mode, int level)
    {
        var q = new QualityController(Refresh) { Mode = mode };
        Play(q, new Machine(100), 3_000);
        Assert.Equal(level, q.Level);
        Play(q, new Machine(1), 3_000);
        Assert.Equal(level, q.Level);
    }

    [Fact]
    public void Choosing_Auto_again_starts_over_at_High()
    {
        var q = new QualityController(Refresh) { Mode = QualityLevel.Low };
        q.Mode = QualityLevel.Auto;
        Assert.Equal(0, q.Level);
        Assert.True(q.Smoothed);
    }
}
