using System.Globalization;

namespace Plumpfin.Bench;

/// <summary>
/// The program in a window, playing the benchmark's run with a fixed step so that every size times the same game
/// seconds: the draw time of play (and apart, of the main menu) at High quality on all cores, beside the floor of
/// the same minute (frames only cleared and shown) and their ratio; how smoothly the fish moves on the screen at
/// 60 and 144 frames a second; Auto quality against High with the software rasteriser on 4 threads and on 3 (on
/// a quiet machine High keeps up on 4, so only 3 show Auto stepping down where it must), and where Auto settles on
/// all cores; and, paced
/// as a player sees it (at Auto), the intervals between pictures reaching the screen.
/// </summary>
internal static class WindowRuns
{
    /// <summary>What to start: the window's size, more options, the graphics quality and the rasteriser's threads (0: all).</summary>
    public readonly record struct Run(int W, int H, string[] Extra, string? Quality = "High", int Threads = 0);

    private static readonly (int W, int H)[] Sizes = { (540, 960), (1080, 1920) };
    // the run's pointer script starts a game at 1 s: the main menu before it, play from 1.5 s on
    private const double MenuFrom = 0.2, MenuTo = 0.95, PlayFrom = 1.5, PlaySeconds = 8, JudderSeconds = 10;
    private const double AutoSettleSeconds = 5, AutoSeconds = 10, PacedSeconds = 15, Refresh = 1 / 60.0;
    // a fish slower than this (units a second) is not moving; a step shorter than this (pixels) is none
    private const float MovingSpeed = 0.5f, StillPixels = 0.01f;

    private static readonly string[] Names =
    {
        "draw_ms_p50_540x960", "draw_ms_p99_540x960", "draw_ms_p50_menu_540x960", "draw_floor_ms_p50_540x960", "draw_ratio_540x960",
        "draw_ms_p50_1080x1920", "draw_ms_p99_1080x1920", "draw_ms_p50_menu_1080x1920", "draw_floor_ms_p50_1080x1920", "draw_ratio_1080x1920",
        "fish_repeat_frames_60", "fish_step_cv_60", "fish_repeat_frames_144", "fish_step_cv_144",
        "draw_ms_p50_auto_1080x1920", "draw_ms_p99_auto_1080x1920", "draw_ms_p99_high_4threads_1080x1920", "auto_scale_1080x1920",
        "draw_ms_p99_auto_3threads_1080x1920", "draw_ms_p99_high_3threads_1080x1920", "auto_scale_3threads_1080x1920",
        "draw_ms_p99_auto_allcores_1080x1920", "auto_scale_allcores_1080x1920",
        "present_ms_p01_540x960", "present_ms_p50_540x960", "present_ms_p99_540x960", "present_late_pairs_540x960",
    };

    public static void PrintUnavailable()
    {
        WholeRun.Print("startup_first_frame_s", "n/a");
        foreach (var name in Names) WholeRun.Print(name, "n/a");
    }

    /// <summary>The figures, each run through <paramref name="run"/> (which returns the --frame-times file's lines).</summary>
    public static void Measure(Func<Run, string[]> run)
    {
        PrintLoad("load_1m_before_window");
        foreach (var (w, h) in Sizes)
        {
            string size = w + "x" + h;
            var fixedPlay = Fixed(60, PlayFrom + PlaySeconds);
            var floor = Parse(run(new Run(w, h, [.. fixedPlay, "--empty-frames"])));
            var play = Parse(run(new Run(w, h, fixedPlay)));
            var drawn = Draws(Between(play, 60, PlayFrom, PlayFrom + PlaySeconds));
            var floorDrawn = Draws(Between(floor, 60, PlayFrom, PlayFrom + PlaySeconds));
            WholeRun.Print("draw_ms_p50_" + size, Figure(Percentile(drawn, 50)));
            WholeRun.Print("draw_ms_p99_" + size, Figure(Percentile(drawn, 99)));
            WholeRun.Print("draw_ms_p50_menu_" + size, Figure(Percentile(Draws(Between(play, 60, MenuFrom, MenuTo)), 50)));
            WholeRun.Print("draw_floor_ms_p50_" + size, Figure(Percentile(floorDrawn, 50)));
            WholeRun.Print("draw_ratio_" + size, Figure(Percentile(drawn, 50) / Percentile(floorDrawn, 50)));
        }

        foreach (int hz in new[] { 60, 144 })
        {
            var frames = Between(Parse(run(new Run(540, 960, Fixed(hz, PlayFrom + JudderSeconds)))), hz, PlayFrom, PlayFrom + JudderSeconds);
            var (repeats, cv) = Judder(frames);
            WholeRun.Print("fish_repeat_frames_" + hz, Figure(repeats));
            WholeRun.Print("fish_step_cv_" + hz, Figure(cv));
        }

        var (high, auto) = (Quality(run, "High", 4), Quality(run, "Auto", 4));
        WholeRun.Print("draw_ms_p50_auto_1080x1920", Figure(Percentile(Draws(auto), 50)));
        WholeRun.Print("draw_ms_p99_auto_1080x1920", Figure(Percentile(Draws(auto), 99)));
        WholeRun.Print("draw_ms_p99_high_4threads_1080x1920", Figure(Percentile(Draws(high), 99)));
        WholeRun.Print("auto_scale_1080x1920", SettledScale(auto));
        (high, auto) = (Quality(run, "High", 3), Quality(run, "Auto", 3));
        WholeRun.Print("draw_ms_p99_auto_3threads_1080x1920", Figure(Percentile(Draws(auto), 99)));
        WholeRun.Print("draw_ms_p99_high_3threads_1080x1920", Figure(Percentile(Draws(high), 99)));
        WholeRun.Print("auto_scale_3threads_1080x1920", SettledScale(auto));
        auto = Quality(run, "Auto", 0);
        WholeRun.Print("draw_ms_p99_auto_allcores_1080x1920", Figure(Percentile(Draws(auto), 99)));
        WholeRun.Print("auto_scale_allcores_1080x1920", SettledScale(auto));

        // real time, paced to the refresh and at the quality a player starts with
        var paced = Parse(run(new Run(540, 960, ["--frames", Count(60, PacedSeconds), "--vsync"], "Auto")));
        var gaps = Intervals(paced, skip: 60);
        WholeRun.Print("present_ms_p01_540x960", Figure(Percentile(gaps, 1)));
        WholeRun.Print("present_ms_p50_540x960", Figure(Percentile(gaps, 50)));
        WholeRun.Print("present_ms_p99_540x960", Figure(Percentile(gaps, 99)));
        int latePairs = 0;
        for (int i = 1; i < gaps.Length; i++)
            if (gaps[i - 1] > 1100 * Refresh && gaps[i] > 1100 * Refresh) latePairs++;
        WholeRun.Print("present_late_pairs_540x960", latePairs);
        PrintLoad("load_1m_after_window");
    }

    /// <summary>The measured stretch of play at 1080 × 1920 at <paramref name="quality"/>, the rasteriser on <paramref name="threads"/> (0: all).</summary>
    private static Frame[] Quality(Func<Run, string[]> run, string quality, int threads)
    {
        double end = PlayFrom + AutoSettleSeconds + AutoSeconds;
        return Between(Parse(run(new Run(1080, 1920, Fixed(60, end), quality, threads))), 60, PlayFrom + AutoSettleSeconds, end);
    }

    private static string SettledScale(Frame[] frames) =>
        frames.Length == 0 ? "n/a" : frames[^1].Scale.ToString("0.00", CultureInfo.InvariantCulture);

    private readonly record struct Frame(double Draw, double Shown, double FishStep, double FishSpeed, double Scale);

    private static string[] Fixed(int hz, double seconds) =>
        ["--frames", Count(hz, seconds), "--dt", (1.0 / hz).ToString("R", CultureInfo.InvariantCulture)];

    private static string Count(int hz, double seconds) => ((int)Math.Ceiling(seconds * hz)).ToString(CultureInfo.InvariantCulture);

    private static Frame[] Parse(string[] lines)
    {
        var inv = CultureInfo.InvariantCulture;
        var frames = new List<Frame>();
        foreach (var line in lines)
        {
            if (line.StartsWith('#')) continue;
            var f = line.Split(' ');
            if (f.Length < 6) continue;
            double Value(string s) => s == "-" ? double.NaN : double.Parse(s, inv);
            frames.Add(new Frame(Value(f[1]), Value(f[2]), Value(f[3]), Value(f[4]), Value(f[5])));
        }
        return frames.ToArray();
    }

    /// <summary>The frames of a fixed-step run at <paramref name="hz"/> whose game time lies in [from, to).</summary>
    private static Frame[] Between(Frame[] frames, int hz, double from, double to)
    {
        int a = Math.Min(frames.Length, (int)Math.Round(from * hz)), b = Math.Min(frames.Length, (int)Math.Round(to * hz));
        return frames[a..b];
    }

    private static double[] Draws(Frame[] frames) => frames.Select(f => f.Draw).ToArray();

    /// <summary>Milliseconds between one picture reaching the screen and the next, after the first <paramref name="skip"/> frames.</summary>
    private static double[] Intervals(Frame[] frames, int skip)
    {
        var shown = frames.Skip(skip).Select(f => f.Shown).Where(t => !double.IsNaN(t)).ToArray();
        return shown.Zip(shown.Skip(1), (a, b) => b - a).ToArray();
    }

    /// <summary>
    /// Over the frames in which the fish moves: the share whose drawn position did not move on the screen, and the
    /// coefficient of variation of the per-frame step about its mean over the five frames around it (the step's
    /// own changes, the fish speeding up or slowing down, are not judder).
    /// </summary>
    private static (double Repeats, double Cv) Judder(Frame[] frames)
    {
        int moving = 0, still = 0;
        double sum = 0;
        int judged = 0;
        for (int i = 0; i < frames.Length; i++)
        {
            if (!(frames[i].FishSpeed > MovingSpeed) || double.IsNaN(frames[i].FishStep)) continue;
            moving++;
            if (frames[i].FishStep < StillPixels) still++;
            if (i < 2 || i + 2 >= frames.Length) continue;
            double mean = 0;
            bool whole = true;
            for (int k = i - 2; k <= i + 2; k++)
            {
                whole &= frames[k].FishSpeed > MovingSpeed && !double.IsNaN(frames[k].FishStep);
                mean += frames[k].FishStep / 5;
            }
            if (!whole || mean < StillPixels) continue;
            double d = (frames[i].FishStep - mean) / mean;
            sum += d * d;
            judged++;
        }
        return (moving == 0 ? double.NaN : (double)still / moving, judged == 0 ? double.NaN : Math.Sqrt(sum / judged));
    }

    private static double Percentile(double[] values, int p)
    {
        if (values.Length == 0) return double.NaN;
        var sorted = values.Where(v => !double.IsNaN(v)).Order().ToArray();
        return sorted.Length == 0 ? double.NaN : sorted[Math.Min(sorted.Length - 1, sorted.Length * p / 100)];
    }

    private static string Figure(double v) => double.IsNaN(v) || double.IsInfinity(v) ? "n/a" : WholeRun.Ms(v);

    /// <summary>The machine's load, so a slow figure can be told from a busy machine.</summary>
    private static void PrintLoad(string name)
    {
        try
        {
            WholeRun.Print(name, File.ReadAllText("/proc/loadavg").Split(' ')[0]);
        }
        catch (IOException) { WholeRun.Print(name, "n/a"); }
        catch (UnauthorizedAccessException) { WholeRun.Print(name, "n/a"); }
    }
}
