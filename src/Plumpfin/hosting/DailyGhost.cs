using Plumpfin.Gameplay;
using Plumpfin.Level.Content;
using Plumpfin.Names;
using Plumpfin.Platform;
using Plumpfin.Platform.Replay;
using Plumpfin.Platform.SceneGraph;
using Plumpfin.SceneSetup;

namespace Plumpfin.Hosting;

/// <summary>
/// The fish of the day's best daily run beside the player's: that run's recording replays in a scene of its own,
/// undrawn, a frame for each frame of the run, and a see-through fish in the live scene stands where its fish is.
/// The recording is kept as runs/daily-YYYY-MM-DD.replay, the frame its run began in under a preference of that day.
/// </summary>
public sealed class DailyGhost : IDisposable
{
    /// <summary>
    /// A run that began later than this into its recording is not replayed: getting there takes every frame before
    /// it, and the player's run would wait on them (about five minutes of play).
    /// </summary>
    public const int MaxLeadFrames = 20_000;

    private readonly GameHost replay;
    private readonly GhostFish look;

    private DailyGhost(GameHost replay, GhostFish look)
    {
        this.replay = replay;
        this.look = look;
    }

    /// <summary>The see-through fish in the live scene.</summary>
    public GhostFish Look => look;

    public static string FileName(DateOnly date) => "daily-" + DailyRun.Text(date) + ".replay";

    public static string StartFrameKey(DateOnly date) => PrefKeys.DailyGhostFramePrefix + DailyRun.Text(date);

    /// <summary>Keeps the run just ended as the day's best: its recording so far and the frame it began in.</summary>
    public static void Keep(Scene scene, InputRecorder recorder, string dataDir, DateOnly date, int startFrame)
    {
        if (RunRecording.Save(recorder.ToRecording(), Path.Combine(dataDir, RunRecording.Folder, FileName(date))))
            scene.Prefs.SetInt(StartFrameKey(date), startFrame);
    }

    /// <summary>
    /// The ghost of <paramref name="date"/>'s best run, brought up to the frame the live run is in (its first), or
    /// null when there is none to be had: no run kept that day, or one another build made.
    /// </summary>
    public static DailyGhost? Start(GameHost live, string dataDir, DateOnly date)
    {
        var file = Path.Combine(dataDir, RunRecording.Folder, FileName(date));
        int startFrame = live.Scene.Prefs.GetIntInRange(StartFrameKey(date), -1, 0, MaxLeadFrames);
        if (startFrame < 0 || !File.Exists(file)) return null;
        var options = new LaunchOptions
        {
            Headless = true,
            DataDir = dataDir,
            ContentDir = live.Options.ContentDir,
            ReplayFile = file,
            Width = live.Scene.Screen.Width,
            Height = live.Scene.Screen.Height,
        };
        // a scene made becomes the thread's current one; the live one stays current around it
        using (live.Scene.Enter())
        {
            GameHost replay;
            try
            {
                RunRecording.LoadReplay(options);
                replay = GameHost.Start(options);
            }
            catch (Exception e) when (e is RecordingException or IOException or UnauthorizedAccessException or ContentException)
            {
                Log.Debug("daily: no ghost today (" + e.Message + ")");
                return null;
            }
            // the live run's first frame has been played: so is the ghost's
            for (int i = 0; i <= startFrame && !replay.StopRequested; i++) replay.Step(0f);
            var look = FishBuilder.BuildGhost(live.Scene);
            var ghost = new DailyGhost(replay, look);
            ghost.Mirror();
            Log.Debug("daily: the ghost of today's best run swims along");
            return ghost;
        }
    }

    /// <summary>The ghost's next frame, before the live scene draws its own.</summary>
    public void Step()
    {
        if (!replay.StopRequested) replay.Step(0f);
        Mirror();
    }

    private void Mirror()
    {
        // past the end of its recording the ghost's run is over: it goes
        bool on = !replay.StopRequested;
        if (look.SceneObject.ActiveSelf != on) look.SceneObject.SetActive(on);
        if (on) look.Mirror(replay.World.Fish);
    }

    public void Dispose()
    {
        if (!look.SceneObject.IsDestroyed) look.Scene.Destroy(look.SceneObject);
        using (look.Scene.Enter()) replay.Dispose();
    }
}
