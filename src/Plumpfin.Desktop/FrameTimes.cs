using System.Diagnostics;
using System.Globalization;
using Plumpfin.Hosting;
using Plumpfin.Platform;
using Plumpfin.Platform.SceneGraph;

namespace Plumpfin.Desktop;

/// <summary>
/// "--frame-times FILE": times each frame's update (the tick without the drawing) and draw (the renderer, with the
/// buffer swap) and writes them at exit, one frame a line in milliseconds, after a first line with the seconds from
/// the process start to the end of the first drawn frame. Kept in memory during the run so the file costs no frame.
/// </summary>
internal sealed class FrameTimes : IFrameRenderer
{
    private readonly IFrameRenderer inner;
    private readonly Stopwatch clock = new();
    private readonly List<(float Update, float Draw)> frames = new(1 << 14);
    private double drawMs, firstFrameSeconds = double.NaN;

    public FrameTimes(IFrameRenderer inner) => this.inner = inner;

    public void Draw(Scene scene)
    {
        long start = Stopwatch.GetTimestamp();
        inner.Draw(scene);
        drawMs = Stopwatch.GetElapsedTime(start).TotalMilliseconds;
    }

    public void Step(GameHost host, float dt)
    {
        drawMs = 0;
        clock.Restart();
        host.Step(dt);
        double total = clock.Elapsed.TotalMilliseconds;
        frames.Add(((float)(total - drawMs), (float)drawMs));
        if (double.IsNaN(firstFrameSeconds))
            firstFrameSeconds = (DateTime.Now - Process.GetCurrentProcess().StartTime).TotalSeconds;
    }

    public void Write(string file)
    {
        var inv = CultureInfo.InvariantCulture;
        using var w = new StreamWriter(file);
        w.WriteLine("# first_frame_s " + firstFrameSeconds.ToString("0.000", inv) + "; then per frame: update_ms draw_ms");
        foreach (var (update, draw) in frames)
            w.WriteLine(update.ToString("0.000", inv) + " " + draw.ToString("0.000", inv));
    }
}
