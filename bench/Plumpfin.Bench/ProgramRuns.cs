using System.Diagnostics;
using System.Globalization;

namespace Plumpfin.Bench;

/// <summary>
/// The program itself, started as a player starts it: the whole run headless, five times, wall time with the
/// process start-up; then in a window (a virtual screen through xvfb-run when there is no display) with
/// --frame-times, for the start-up to the first drawn frame and the figures of <see cref="WindowRuns"/>.
/// </summary>
internal static class ProgramRuns
{
    private const int Repeats = 5;

    /// <param name="headless">Also the headless runs (the window's figures alone otherwise).</param>
    public static void Measure(bool headless = true)
    {
        var program = ProgramPath();
        if (program == null)
        {
            Console.WriteLine("headless_run_s: n/a (the program is not built beside the bench)");
            return;
        }
        if (headless) MeasureHeadless(program);
        var display = DisplayCommand();
        if (display == null)
        {
            WindowRuns.PrintUnavailable();
            return;
        }
        var starts = new double[Repeats];
        for (int i = 0; i < Repeats; i++) starts[i] = FirstFrame(RunWindow(program, display, 540, 960, ["--frames", "2"]));
        Array.Sort(starts);
        WholeRun.Print("startup_first_frame_s", WholeRun.Ms(starts[Repeats / 2]));
        WindowRuns.Measure(args => RunWindow(program, display, args.W, args.H, args.Extra, args.Quality, args.Threads));
    }

    private static void MeasureHeadless(string program)
    {
        var walls = new double[Repeats];
        for (int i = 0; i < Repeats; i++)
            walls[i] = RunOnce(program, display: null, ["--headless", "--frames", WholeRun.Frames.ToString(CultureInfo.InvariantCulture)]).Seconds;
        Array.Sort(walls);
        WholeRun.Print("headless_run_s", WholeRun.Ms(walls[Repeats / 2]));
        WholeRun.Print("headless_run_s_min", WholeRun.Ms(walls[0]));
    }

    private static double FirstFrame(string[] lines)
    {
        var head = lines.FirstOrDefault(l => l.StartsWith("# first_frame_s ", StringComparison.Ordinal));
        if (head == null) return double.NaN;
        return double.Parse(head.Split(' ')[2].TrimEnd(';'), CultureInfo.InvariantCulture);
    }

    /// <summary>The program in a window with --frame-times and <paramref name="extra"/>: the file's lines (none when it failed).</summary>
    private static string[] RunWindow(string program, string[] display, int w, int h, string[] extra, string? quality = null, int threads = 0)
    {
        var file = Path.Combine(Path.GetTempPath(), "plumpfin-frames-" + Guid.NewGuid().ToString("N") + ".txt");
        try
        {
            // a virtual screen resets when its last window closes and refuses the next one meanwhile (longer on a
            // busy machine): try again after a moment before giving up on the figure
            bool ok = false;
            for (int attempt = 0; attempt < 4 && !ok; attempt++)
            {
                if (attempt > 0) Thread.Sleep(1000 * attempt);
                ok = RunOnce(program, display, [.. extra, "--size", w + "x" + h, "--frame-times", file], quality, threads).Ok;
            }
            return ok && File.Exists(file) ? File.ReadAllLines(file) : [];
        }
        finally
        {
            File.Delete(file);
        }
    }

    private static (double Seconds, bool Ok) RunOnce(string program, string[]? display, string[] args, string? quality = null, int threads = 0)
    {
        var dir = WholeRun.FreshDataDir(quality);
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
            // the software rasteriser's thread count, as on a machine with fewer cores
            if (threads > 0) psi.Environment["LP_NUM_THREADS"] = threads.ToString(CultureInfo.InvariantCulture);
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
