using System.Diagnostics;
using System.Globalization;
using Plumpfin.Desktop.Passes;
using Plumpfin.Hosting;
using Plumpfin.Platform;
using Plumpfin.Platform.Rendering;
using Plumpfin.Platform.SceneGraph;

namespace Plumpfin.Desktop;

/// <summary>
/// "--frame-times FILE": times each frame's update (the tick without the drawing) and draw (the renderer, with the
/// buffer swap), notes when its picture went to the screen and how far the fish's drawn position moved on it, and
/// writes them at exit, one frame a line, after a first line with the seconds from the process start to the end of
/// the first drawn frame. Kept in memory during the run so the file costs no frame.
/// </summary>
internal sealed class FrameTimes : IFrameRenderer
{
    private readonly IFrameRenderer inner;
    private readonly Renderer? renderer;
    private readonly Stopwatch clock = new();
    private readonly List<Frame> frames = new(1 << 14);
    private double drawMs, firstFrameSeconds = double.NaN;
    private long firstShown;
    private int shownBefore;

    private readonly record struct Frame(float Update, float Draw, double ShownMs, float FishStep, float FishSpeed, float Scale);

    /// <param name="renderer">The game's renderer, or null when <paramref name="inner"/> draws something else.</param>
    public FrameTimes(IFrameRenderer inner, Renderer? renderer)
    {
        this.inner = inner;
        this.renderer = renderer;
    }

    public void Draw(Scene scene)
    {
        long start = Stopwatch.GetTimestamp();
        inner.Draw(scene);
        drawMs = Stopwatch.GetElapsedTime(start).TotalMilliseconds;
    }

    public void Step(GameHost host, float dt)
    {
        var fish = host.World.Fish;
        if (renderer != null)
        {
            var look = fish.IsBig ? fish.BigFish : fish.SmallFish;
            renderer.Probe.Target = look?.GetComponentInChildren<MeshRenderer>();
        }
        drawMs = 0;
        clock.Restart();
        host.Step(dt);
        double total = clock.Elapsed.TotalMilliseconds;
        double shownMs = double.NaN;
        if (renderer != null && renderer.Shown != shownBefore)
        {
            if (shownBefore == 0) firstShown = renderer.LastShown;
            shownBefore = renderer.Shown;
            shownMs = Stopwatch.GetElapsedTime(firstShown, renderer.LastShown).TotalMilliseconds;
        }
        float speed = fish.Body?.Velocity.Length() ?? 0f;
        frames.Add(new Frame((float)(total - drawMs), (float)drawMs, shownMs, renderer?.Probe.StepPixels ?? float.NaN, speed, renderer?.Scale ?? 1f));
        if (double.IsNaN(firstFrameSeconds))
            firstFrameSeconds = (DateTime.Now - Process.GetCurrentProcess().StartTime).TotalSeconds;
    }

    public void Write(string file)
    {
        var inv = CultureInfo.InvariantCulture;
        using var w = new StreamWriter(file);
        w.WriteLine("# first_frame_s " + firstFrameSeconds.ToString("0.000", inv)
            + "; then per frame: update_ms draw_ms shown_ms fish_step_px fish_speed scale"
            + " (shown_ms: when its picture went to the screen, from the first; '-' for none; scale: the 3D pass's)");
        foreach (var f in frames)
            w.WriteLine(f.Update.ToString("0.000", inv) + " " + f.Draw.ToString("0.000", inv) + " " + Number(f.ShownMs, "0.000")
                + " " + Number(f.FishStep, "0.0000") + " " + f.FishSpeed.ToString("0.000", inv) + " " + f.Scale.ToString("0.00", inv));
    }

    private static string Number(double v, string format) => double.IsNaN(v) ? "-" : v.ToString(format, CultureInfo.InvariantCulture);
}
