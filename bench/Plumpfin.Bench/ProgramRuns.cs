using System.Diagnostics;
using System.Globalization;

namespace Plumpfin.Bench;

/// <summary>
/// The program itself, started as a player starts it: the whole run headless, five times, wall time with the
/// process start-up; then in a window (a virtual screen through xvfb-run when there is no display) with
/// --frame-times, for the start-up to the first drawn frame and the draw time per frame at 540 × 960 and 1080 × 1920.
/// </summary>
internal static class ProgramRuns
{
    private const int Repeats = 5, DrawFrames = 420;
    private static readonly (int W, int H)[] Sizes = { (540, 960), (1080, 1920) };

    public static void Measure()
    {
        var program = ProgramPath();
        if (program == null)
        {
            Console.WriteLine("headless_run_s: n/a (the program is not built beside the bench)");
            return;
        }
        var walls = new double[Repeats];
        for (int i = 0; i < Repeats; i++)
            walls[i] = RunOnce(program, display: null, ["--headless", "--frames", WholeRun.Frames.ToString(CultureInfo.InvariantCulture)]).Seconds;
        Array.Sort(walls);
        WholeRun.Print("headless_run_s", WholeRun.Ms(walls[Repeats / 2]));
        WholeRun.Print("headless_run_s_min", WholeRun.Ms(walls[0]));

        var display = DisplayCommand();
        if (display == null)
        {
            foreach (var name in new[] { "startup_first_frame_s", "draw_ms_p50_540x960", "draw_ms_p99_540x960", "draw_ms_p50_1080x1920", "draw_ms_p99_1080x1920" })
                WholeRun.Print(name, "n/a");
            return;
        }
        var starts = new double[Repeats];
        for (int i = 0; i < Repeats; i++) starts[i] = FirstFrame(RunWindow(program, display, 540, 960, frames: 2));
        Array.Sort(starts);
        WholeRun.Print("startup_first_frame_s", WholeRun.Ms(starts[Repeats / 2]));
        foreach (var (w, h) in Sizes)
        {
            var lines = RunWindow(program, display, w, h, DrawFrames);
            // the first second starts the window and fills the caches; the rest is the menu and play
            var draws = lines.Where(l => !l.StartsWith('#')).Skip(60)
                .Select(l => double.Parse(l.Split(' ')[1], CultureInfo.InvariantCulture)).ToArray();
            Array.Sort(draws);
            string size = w + "x" + h;
            WholeRun.Print("draw_ms_p50_" + size, draws.Length == 0 ? "n/a" : WholeRun.Ms(draws[draws.Length / 2]));
            WholeRun.Print("draw_ms_p99_" + size, draws.Length == 0 ? "n/a" : WholeRun.Ms(draws[draws.Length * 99 / 100]));
        }
    }

    private static double FirstFrame(string[] lines)
    {
        var head = lines.FirstOrDefault(l => l.StartsWith("# first_frame_s ", StringComparison.Ordinal));
        if (head == null) return double.NaN;
        return double.Parse(head.Split(' ')[2].TrimEnd(';'), CultureInfo.InvariantCulture);
    }

    private static string[] RunWindow(string program, string[] display, int w, int h, int frames)
    {
        var file = Path.Combine(Path.GetTempPath(), "plumpfin-frames-" + Guid.NewGuid().ToString("N") + ".txt");
        try
        {
            var (_, ok) = RunOnce(program, display,
                ["--frames", frames.ToString(CultureInfo.InvariantCulture), "--size", w + "x" + h, "--frame-times", file]);
            return ok && File.Exists(file) ? File.ReadAllLines(file) : [];
        }
        finally
        {
            File.Delete(file);
        }
    }

    private static (double Seconds, bool Ok) RunOnce(string program, string[]? display, string[] args)
    {
        var dir = WholeRun.FreshDataDir();
        try
        {
            // display: null headless, empty on a display of our own, else the command that makes one (xvfb-run)
            bool wrapped = display is { Length: > 0 };
            var psi = new ProcessStartInfo(wrapped ? display![0] : program) { UseShellExecute = false, RedirectStandardOutput = true, RedirectStandardError = true };
            if (wrapped)
            {
                foreach (var a in display!.Skip(1)) psi.ArgumentList.Add(a);
                psi.ArgumentList.Add(program);
            }
            foreach (var a in args) psi.ArgumentList.Add(a);
            psi.ArgumentList.Add("--data-dir");
            psi.ArgumentList.Add(dir);
            psi.ArgumentList.Add("--input");
            psi.ArgumentList.Add(WholeRun.WriteScript(dir));
            var sw = Stopwatch.StartNew();
            using var p = Process.Start(psi)!;
            p.StandardOutput.ReadToEnd();
            string err = p.StandardError.ReadToEnd();
            p.WaitForExit();
            sw.Stop();
            if (p.ExitCode != 0) Console.Error.WriteLine("bench: the program exited with " + p.ExitCode + ": " + err.Trim());
            return (sw.Elapsed.TotalSeconds, p.ExitCode == 0);
        }
        finally
        {
            Directory.Delete(dir, recursive: true);
        }
    }

    // xvfb-run when there is no display; null when there is neither
    private static string[]? DisplayCommand()
    {
        if (!string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY"))) return [];
        foreach (var dir in (Environment.GetEnvironmentVariable("PATH") ?? "").Split(Path.PathSeparator))
            if (dir.Length > 0 && File.Exists(Path.Combine(dir, "xvfb-run")))
                return ["xvfb-run", "-a", "-s", "-screen 0 1280x2048x24"];
        return null;
    }

    // the program's own start-up file (the apphost), built beside the bench by its project reference
    private static string? ProgramPath()
    {
        var here = new DirectoryInfo(AppContext.BaseDirectory.TrimEnd(Path.DirectorySeparatorChar));
        // bench/Plumpfin.Bench/bin/CONFIG/TFM -> src/Plumpfin.Desktop/bin/CONFIG/TFM
        string tfm = here.Name, config = here.Parent!.Name;
        var root = here.Parent!.Parent!.Parent!.Parent!.Parent!.FullName;
        var dir = Path.Combine(root, "src", "Plumpfin.Desktop", "bin", config, tfm);
        var exe = Path.Combine(dir, OperatingSystem.IsWindows() ? "Plumpfin.Desktop.exe" : "Plumpfin.Desktop");
        return File.Exists(exe) ? exe : null;
    }
}
