using System.Diagnostics;
using Plumpfin.Gameplay;
using Plumpfin.Hosting;
using Plumpfin.Level;

namespace Plumpfin.Bench;

/// <summary>
/// What the simulation costs per live object: the scripted player plays with the level holding 10 pieces, then 30,
/// and the sim time per play frame is compared (<c>sim_ms_p50_pieces_10</c>, <c>sim_ms_p50_pieces_30</c>).
/// <c>sim_ns_per_object</c> is the difference over the difference in live scene objects: what one more object
/// that mostly does nothing (a wall, a decoration) costs each frame.
/// </summary>
internal static class LivePieces
{
    public const int PlayFrames = 40 * 60;

    public static void Measure()
    {
        var (ms10, objects10) = Play(10);
        var (ms30, objects30) = Play(30);
        WholeRun.Print("sim_ms_p50_pieces_10", WholeRun.Ms(ms10));
        WholeRun.Print("sim_ms_p50_pieces_30", WholeRun.Ms(ms30));
        WholeRun.Print("live_objects_pieces_10", objects10);
        WholeRun.Print("live_objects_pieces_30", objects30);
        WholeRun.Print("sim_ratio_pieces_30_10", Math.Round(ms30 / ms10, 2));
        double perObject = objects30 > objects10 ? (ms30 - ms10) * 1e6 / (objects30 - objects10) : 0;
        WholeRun.Print("sim_ns_per_object", Math.Round(perObject, 1));
    }

    /// <summary>The p50 sim time of the frames in play, and the live objects on average over them.</summary>
    private static (double Ms, long Objects) Play(int pieces)
    {
        var dir = WholeRun.FreshDataDir();
        try
        {
            using var host = GameHost.Start(new LaunchOptions
            {
                Headless = true,
                Frames = PlayFrames,
                DataDir = dir,
                Seed = 1,
                ContentDir = Path.Combine(AppContext.BaseDirectory, "content"),
            });
            var scene = host.Scene;
            var generator = scene.FindAll<QOLM_ProcGenManager>()[0];
            generator.LevelsForward = pieces;
            generator.LevelsInMemory = pieces;
            // a long game, so no end piece closes the level while it is measured
            generator.PlayLength = 1e6f;
            var game = host.World.Game;
            host.Step(WholeRun.Dt);
            var player = new ScriptedPlayer(host);
            var times = new List<double>(PlayFrames);
            long objects = 0;
            var sw = new Stopwatch();
            for (int f = 1; f < PlayFrames; f++)
            {
                player.BeforeFrame(WholeRun.Dt);
                sw.Restart();
                host.Step(WholeRun.Dt);
                sw.Stop();
                if (game.Mode != PlumpfinGameManager.GameModes.PLAYING || !host.World.Fish.SceneObject.ActiveSelf) continue;
                times.Add(sw.Elapsed.TotalMilliseconds);
                objects += scene.Objects.Count;
            }
            if (times.Count == 0) return (0, 0);
            long mean = objects / times.Count;
            times.Sort();
            return (times[times.Count / 2], mean);
        }
        finally { Directory.Delete(dir, recursive: true); }
    }
}
