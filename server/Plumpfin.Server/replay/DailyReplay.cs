using System.Diagnostics;
using System.Runtime.InteropServices;
using Plumpfin.Gameplay;
using Plumpfin.Hosting;
using Plumpfin.Level.Content;
using Plumpfin.Platform.Replay;

namespace Plumpfin.Server.Replay;

/// <summary>What the server's own replay of a recording came to: the run it ended in, or why it was given up.</summary>
internal sealed record ReplayOutcome(DateOnly? Day, bool Ended, int Score, int Frames, double CpuSeconds, string? Problem);

/// <summary>
/// Plays a posted recording through the game's own simulation, headless, on the calling thread: the same build and
/// content as the player's, so a real run ends exactly where it ended for the player. Bounded in frames and in the
/// thread's CPU time, so a recording that plays for ever costs no more than the limits.
/// </summary>
internal static class DailyReplay
{
    /// <summary>The limits are looked at every so many frames: the clock is a system call.</summary>
    private const int CheckEvery = 256;

    public static ReplayOutcome Play(Recording recording, string contentDir, int maxFrames, double maxCpuSeconds)
    {
        double start = ThreadCpu.Seconds();
        if (recording.FrameCount > maxFrames)
            return new(null, false, 0, 0, 0, "it holds " + recording.FrameCount + " frames (at most " + maxFrames + ")");
        var options = new LaunchOptions
        {
            Headless = true,
            // nothing is read from or written to it: a replay brings its own saved data
            DataDir = Path.GetTempPath(),
            ContentDir = contentDir,
            Replay = recording,
            Width = recording.Header.ScreenWidth,
            Height = recording.Header.ScreenHeight,
            Quiet = true,
        };
        GameHost host;
        try
        {
            host = GameHost.Start(options);
        }
        catch (Exception e) when (e is ContentException or IOException or UnauthorizedAccessException)
        {
            return new(null, false, 0, 0, ThreadCpu.Seconds() - start, "it cannot be replayed here (" + e.Message + ")");
        }
        using (host)
        {
            int frames = 0;
            while (!host.StopRequested)
            {
                host.Step(0f);
                if (++frames % CheckEvery == 0 && ThreadCpu.Seconds() - start > maxCpuSeconds)
                    return new(null, false, 0, frames, ThreadCpu.Seconds() - start,
                        "its replay took more than " + maxCpuSeconds + " s of processor time");
            }
            var game = host.World.Game;
            bool ended = game.Mode == PlumpfinGameManager.GameModes.END;
            return new(game.DailyDate, ended, host.World.Session.LastScore, frames, ThreadCpu.Seconds() - start, null);
        }
    }
}

/// <summary>The processor time the calling thread has used, where the system tells it (Linux, macOS); elsewhere its wall time.</summary>
internal static class ThreadCpu
{
    private static readonly int ClockId = OperatingSystem.IsLinux() ? 3 : OperatingSystem.IsMacOS() ? 16 : -1;
    private static bool unavailable;

    [StructLayout(LayoutKind.Sequential)]
    private struct TimeSpec
    {
        public nint Seconds;
        public nint Nanoseconds;
    }

    [DllImport("libc", EntryPoint = "clock_gettime")]
    private static extern int ClockGetTime(int clock, out TimeSpec time);

    public static double Seconds()
    {
        if (ClockId >= 0 && !unavailable)
        {
            try
            {
                if (ClockGetTime(ClockId, out var t) == 0) return t.Seconds + t.Nanoseconds * 1e-9;
            }
            catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException)
            {
                unavailable = true;
            }
        }
        return Stopwatch.GetTimestamp() / (double)Stopwatch.Frequency;
    }
}
