namespace Plumpfin.Platform.Rendering;

/// <summary>
/// Picks the 3D pass's resolution scale (and whether its edges are smoothed) from the measured draw times, so that
/// the draw's 99th percentile stays under the display's refresh. It judges the last <see cref="HistoryWindows"/>
/// windows of <see cref="WindowFrames"/> frames together: a p99 over the refresh steps down a level, and a p99
/// that the level above would still keep well under the budget (by the cost ratio measured when Auto came down
/// from it) steps back up. A window whose median is over the budget steps down at once. A step up that then had to come down
/// again is not tried again until the draw gets clearly faster than it was when it was tried, so a steady machine
/// settles on one level and stays there.
/// </summary>
public sealed class QualityController
{
    /// <summary>The 3D pass's scale per level; level 0 (High) is the only one smoothed.</summary>
    public static readonly float[] Scales = { 1f, 0.85f, 0.72f, 0.6f, 0.5f };

    /// <summary>The level Low stands at.</summary>
    public const int LowLevel = 2;

    public const int WindowFrames = 120;

    /// <summary>
    /// Windows judged together: the p99 of one window is its second slowest frame, so a pair of stray slow frames
    /// (a collection, another program) would step down a machine that keeps up; over sixteen seconds a few
    /// strays stay below the 99th percentile.
    /// </summary>
    public const int HistoryWindows = 8;

    /// <summary>Frames after a change that are not judged: a new target and the caches settle.</summary>
    public const int SettleFrames = 10;

    /// <summary>Frames at the start that are not judged: the first pictures build what later ones reuse.</summary>
    public const int StartFrames = 60;

    /// <summary>The share of the refresh a level's draw is planned to stay under (the update takes the rest).</summary>
    public const double BudgetShare = 0.92;

    /// <summary>The level above is tried when its p99, estimated from this one's, is under this share of the budget.</summary>
    public const double UpShare = 0.85;

    /// <summary>A step up that comes down again within this many windows did not hold.</summary>
    public const int TrialWindows = HistoryWindows + 1;

    /// <summary>After a failed step up, the draw must get this much faster than it was before it is tried again.</summary>
    public const double RetryGain = 0.8;

    // the cost of a level before Auto has measured it: a part that does not follow the pixels (the UI, the
    // picture's copy to the screen), the rest following them, and the smoothing on top at High
    private const double FixedShare = 0.25, SmoothingCost = 1.5;

    private readonly double[] history = new double[HistoryWindows * WindowFrames];
    private readonly double[] sorted = new double[HistoryWindows * WindowFrames];
    // per level: how much slower it draws than the level below, as measured when Auto stepped down from it
    private readonly double[] slowerThanBelow = new double[Scales.Length];
    // per level: the p99 of the level below must be under this to try it (NaN: the usual bar)
    private readonly double[] upBar = new double[Scales.Length];
    private int count, settle = StartFrames, trialLeft;
    private double promotedAtP99;
    // after a step down: the median of the level left, to measure the ratio with the first window below it
    private double leftMedian = double.NaN;
    private QualityLevel mode;

    public QualityController(double refreshSeconds)
    {
        RefreshSeconds = refreshSeconds;
        Forget();
    }

    public double RefreshSeconds { get; set; }

    private double Budget => BudgetShare * RefreshSeconds;

    /// <summary>The player's setting; a change starts Auto over at High.</summary>
    public QualityLevel Mode
    {
        get => mode;
        set
        {
            if (value == mode) return;
            mode = value;
            Level = value == QualityLevel.Low ? LowLevel : 0;
            Forget();
            trialLeft = 0;
            Restart();
        }
    }

    public int Level { get; private set; }
    public float Scale => Scales[Level];
    public bool Smoothed => Level == 0;

    /// <summary>How many times the level changed, for the frame timings.</summary>
    public int Changes { get; private set; }

    /// <summary>One frame's draw time, in seconds.</summary>
    public void Record(double drawSeconds)
    {
        if (mode != QualityLevel.Auto) return;
        if (settle > 0)
        {
            settle--;
            return;
        }
        history[count % history.Length] = drawSeconds;
        count++;
        if (count % WindowFrames == 0) Judge();
    }

    private void Judge()
    {
        bool trial = trialLeft > 0;
        if (trial) trialLeft--;
        // the window just ended
        int start = (count - WindowFrames) % history.Length;
        Array.Copy(history, start, sorted, 0, WindowFrames);
        Array.Sort(sorted, 0, WindowFrames);
        double median = sorted[WindowFrames / 2];
        if (!double.IsNaN(leftMedian))
        {
            if (median > 0) slowerThanBelow[Level - 1] = Math.Max(1, leftMedian / median);
            leftMedian = double.NaN;
        }
        if (median > Budget)
        {
            StepDown(trial, median);
            return;
        }
        int n = Math.Min(count, history.Length);
        if (n < history.Length) return;
        Array.Copy(history, sorted, n);
        Array.Sort(sorted, 0, n);
        double p99 = sorted[n * 99 / 100];
        if (p99 > RefreshSeconds)
        {
            StepDown(trial, median);
            return;
        }
        if (Level == 0) return;
        double bar = UpShare * Budget;
        if (!double.IsNaN(upBar[Level - 1])) bar = Math.Min(bar, upBar[Level - 1]);
        if (p99 * slowerThanBelow[Level - 1] >= bar) return;
        promotedAtP99 = p99;
        trialLeft = TrialWindows;
        Change(Level - 1);
    }

    private void StepDown(bool trial, double median)
    {
        if (Level + 1 == Scales.Length) return;
        // a step up that did not hold: this level waits until the one below is clearly faster than it was
        if (trial) upBar[Level] = RetryGain * promotedAtP99;
        trialLeft = 0;
        leftMedian = median;
        Change(Level + 1);
    }

    private void Change(int level)
    {
        Level = level;
        Changes++;
        Restart();
    }

    private void Restart()
    {
        count = 0;
        if (settle < SettleFrames) settle = SettleFrames;
    }

    private void Forget()
    {
        Array.Fill(upBar, double.NaN);
        leftMedian = double.NaN;
        for (int i = 0; i + 1 < Scales.Length; i++) slowerThanBelow[i] = Cost(i) / Cost(i + 1);
    }

    private static double Cost(int level)
    {
        double s = Scales[level];
        return FixedShare + (1 - FixedShare) * s * s * (level == 0 ? SmoothingCost : 1);
    }
}
