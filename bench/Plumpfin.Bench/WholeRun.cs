using System.Diagnostics;
using System.Globalization;
using Plumpfin.Gameplay;
using Plumpfin.Hosting;
using Plumpfin.Ui;

namespace Plumpfin.Bench;

/// <summary>
/// A whole run as the program plays it, headless in this process: a fresh data folder, the main menu, a scripted
/// puff rhythm that starts a game, dies and respawns, passes checkpoints, breaks things, reaches the finale and the
/// post-game screen. Every frame after the first (which builds the scene's start) is timed and its allocation counted.
/// The steady frames (nothing created or destroyed in them, and a physics step since the last such change) give
/// <c>alloc_bytes_per_frame</c>, the figure steady play keeps at 0.
/// </summary>
internal static class WholeRun
{
    public const int Frames = 9000; // 150 s at 60 Hz: the first game reaches the post-game screen at about 145 s
    public const float Dt = 1f / 60f;

    /// <summary>Hold 0.6 s every 1.4 s from the first second on: through the level to its end, with deaths on the way.</summary>
    public static string WriteScript(string dir)
    {
        var inv = CultureInfo.InvariantCulture;
        var lines = new List<string>();
        for (float t = 1f; t < Frames * Dt; t += 1.4f)
        {
            lines.Add(t.ToString("0.00", inv) + " down 0.5 0.25");
            lines.Add((t + 0.6f).ToString("0.00", inv) + " up");
        }
        var file = Path.Combine(dir, "run.txt");
        File.WriteAllLines(file, lines);
        return file;
    }

    /// <summary>A fresh data folder holding only the consent the first start would ask for.</summary>
    public static string FreshDataDir()
    {
        var dir = Path.Combine(Path.GetTempPath(), "plumpfin-bench-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(dir);
        File.WriteAllText(Path.Combine(dir, "prefs.json"),
            "{ \"GDPR_AppConsent_8\": \"{\\\"advertisingConsent\\\":1,\\\"notificationConsent\\\":0,\\\"analyticsConsent\\\":1}\" }");
        return dir;
    }

    public static void Measure()
    {
        var dir = FreshDataDir();
        try
        {
            var options = new LaunchOptions
            {
                Headless = true,
                Frames = Frames,
                DataDir = dir,
                InputFile = WriteScript(dir),
                ContentDir = Path.Combine(AppContext.BaseDirectory, "content"),
            };
            using var host = GameHost.Start(options);
            var scene = host.Scene;
            var game = host.World.Game;
            var times = new double[Frames - 1];
            long runBytes = 0, steadyBytes = 0;
            int steadyFrames = 0, lastStructure = -1, games = 0, ends = 0, postGames = 0;
            double changedAt = -1, revivedAt = -1;
            bool wasPlaying = false, wasEnd = false, wasAlive = true, wasPostGame = false;
            var fish = host.World.Fish.SceneObject;
            var sw = new Stopwatch();

            host.Step(Dt); // start-up: the first frame starts every component
            int gcBefore = GC.CollectionCount(0); // counts every collection: a gen 1 or 2 one collects gen 0 too
            for (int f = 1; f < Frames; f++)
            {
                int structure = scene.StructureVersion;
                if (structure != lastStructure)
                {
                    lastStructure = structure;
                    changedAt = host.Engine.PhysicsTime;
                }
                // a death and the respawn after it are events too: the fish goes, a line is logged, it comes back
                bool alive = fish.ActiveSelf;
                if (alive && !wasAlive) revivedAt = host.Engine.PhysicsTime;
                wasAlive = alive;
                bool quietBefore = host.Engine.PhysicsTime > changedAt && alive && host.Engine.PhysicsTime > revivedAt + 1.5;
                long before = GC.GetAllocatedBytesForCurrentThread();
                sw.Restart();
                host.Step(Dt);
                sw.Stop();
                long bytes = GC.GetAllocatedBytesForCurrentThread() - before;
                times[f - 1] = sw.Elapsed.TotalMilliseconds;
                runBytes += bytes;
                if (quietBefore && fish.ActiveSelf && scene.StructureVersion == structure) { steadyBytes += bytes; steadyFrames++; }

                bool playing = game.Mode == PlumpfinGameManager.GameModes.PLAYING;
                if (playing && !wasPlaying) games++;
                wasPlaying = playing;
                bool end = game.Mode == PlumpfinGameManager.GameModes.END;
                if (end && !wasEnd) ends++;
                wasEnd = end;
                bool postGame = host.World.Menu.currentMenu == MenuManager.MenuType.POSTGAMEMENU;
                if (postGame && !wasPostGame) postGames++;
                wasPostGame = postGame;
            }
            int gcs = GC.CollectionCount(0) - gcBefore;

            Array.Sort(times);
            Print("frames", Frames);
            Print("run_games_started", games);
            Print("run_deaths", host.World.Fish.DeathCount);
            Print("run_finales", ends);
            Print("run_post_game_screens", postGames);
            Print("sim_ms_p50", Ms(times[times.Length / 2]));
            Print("sim_ms_p99", Ms(times[times.Length * 99 / 100]));
            Print("sim_ms_max", Ms(times[^1]));
            Print("alloc_bytes_run", runBytes);
            Print("gc_count_run", gcs);
            Print("alloc_bytes_per_frame", steadyFrames == 0 ? 0 : Math.Round((double)steadyBytes / steadyFrames));
            Print("steady_frames", steadyFrames);
        }
        finally
        {
            Directory.Delete(dir, recursive: true);
        }
    }

    public static string Ms(double v) => v.ToString("0.000", CultureInfo.InvariantCulture);

    public static void Print(string name, object value) =>
        Console.WriteLine(name + ": " + Convert.ToString(value, CultureInfo.InvariantCulture));
}
