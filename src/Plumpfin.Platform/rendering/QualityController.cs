namespace Plumpfin.Platform.Rendering;

/// <summary>
/// Picks the 3D pass's resolution scale (and whether its edges are smoothed) from the measured draw times, so that
/// the draw's 99th percentile stays under the display's refresh. It judges windows of <see cref="WindowFrames"/>
/// frames: one over the budget steps down a level; one well under it steps back up. A step up that then had to
/// come down again is not tried again until the draw gets clearly faster than it was when it was tried, so a
/// steady machine settles on one level and stays there.
/// </summary>
public sealed class QualityController
{
    /// <summary>The 3D pass's scale per level; level 0 (High) is the only one smoothed.</summary>
    public static readonly float[] Scales = { 1f, 0.85f, 0.72f, 0.6f, 0.5f };

    /// <summary>The level Low stands at.</summary>
    public const int LowLevel = 2;

    public const int WindowFrames = 120;

    /// <summary>Frames after a change that are not judged: a new target and the caches settle.</summary>
    public const int SettleFrames = 10;

    /// <summary>The share of the refresh the draw's p99 must stay under (the update takes the rest).</summary>
    public const double BudgetShare = 0.92;

    /// <summary>A level's p99 under this share of the budget tries the level above.</summary>
    public const double UpShare = 0.55;

    /// <summary>A step up that comes down again within this many windows did not hold.</summary>
    public const int TrialWindows = 3;

    /// <summary>After a failed step up, the draw must get this much faster than it was before it is tried again.</summary>
    public const double RetryGain = 0.8;

    private readonly double[] window = new double[WindowFrames];
    private readonly double[] sorted = new double[WindowFrames];
    // per level: the p99 of the level below must be under this to try it (NaN: the usual bar)
    private readonly double[] upBar = new double[Scales.Length];
    private int count, settle, trialLeft;
    private double promotedAtP99;
    private QualityLevel mode;

    public QualityController(double refreshSeconds)
    {
        RefreshSeconds = refreshSeconds;
        Array.Fill(upBar, double.NaN);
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
            Array.Fill(upBar, double.NaN);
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
        window[count++] = drawSeconds;
        if (count < WindowFrames) return;
        Array.Copy(window, sorted, WindowFrames);
        Array.Sort(sorted);
        Judge(sorted[WindowFrames * 99 / 100]);
        count = 0;
    }

    private void Judge(double p99)
    {
        bool trial = trialLeft > 0;
        if (trial) trialLeft--;
        if (p99 > Budget)
        {
            if (Level + 1 == Scales.Length) return;
            // a step up that did not hold: this level waits until the one below is clearly faster than it was
            if (trial) upBar[Level] = RetryGain * promotedAtP99;
            trialLeft = 0;
            Change(Level + 1);
            return;
        }
        if (Level == 0) return;
        double bar = UpShare * Budget;
        if (!double.IsNaN(upBar[Level - 1])) bar = Math.Min(bar, upBar[Level - 1]);
        if (p99 >= bar) return;
        promotedAtP99 = p99;
        trialLeft = TrialWindows;
        Change(Level - 1);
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
        settle = SettleFrames;
    }
}
