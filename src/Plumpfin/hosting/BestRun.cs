using Plumpfin.Platform;
using Plumpfin.Platform.Replay;
using Plumpfin.Platform.SceneGraph;
using Plumpfin.Platform.Storage;
using Plumpfin.SceneSetup;

namespace Plumpfin.Hosting;

/// <summary>
/// The player's best run, for the options' "Watch best run": the run that set a new best in this program run, from
/// its own recording so far; otherwise the one kept as runs/best.replay, whose run began in the frame kept beside it
/// (<see cref="PrefKeys.BestRunFrame"/>, written with the file).
/// </summary>
public sealed class BestRun
{
    public enum State { Ready, None, OtherVersion, Unreadable }

    private readonly string file;
    /// <summary>The best score so far; -1 until the first frame has read the stored one.</summary>
    private int highscoreSeen = -1;

    public BestRun(string dataDir) => file = Path.Combine(dataDir, RunRecording.Folder, RunRecording.BestFile);

    /// <summary>The frame of this program run's recording its best run began in; -1 while it has set no new best.</summary>
    public int StartThisRun { get; private set; } = -1;

    /// <summary>After each frame: a higher score than any before means the run that began in <paramref name="runStartFrame"/> is the best.</summary>
    public void Observe(GameWorld world, int runStartFrame)
    {
        if (highscoreSeen < 0)
        {
            highscoreSeen = world.Session.highscore;
            return;
        }
        if (world.Session.highscore <= highscoreSeen) return;
        highscoreSeen = world.Session.highscore;
        StartThisRun = runStartFrame;
    }

    /// <summary>Whether there is a best run this build can play (reads the kept file's header when this run set none).</summary>
    public State Check(Scene scene, InputRecorder recorder) => StartThisRun >= 0 ? State.Ready : Kept(scene, recorder, out _, out _);

    /// <summary>The recording to watch and the frame to watch it from; false when there is none this build can play.</summary>
    public bool ToWatch(Scene scene, InputRecorder recorder, out Recording recording, out int startFrame)
    {
        if (StartThisRun >= 0)
        {
            recording = recorder.ToRecording();
            startFrame = StartThisRun;
            return true;
        }
        return Kept(scene, recorder, out recording, out startFrame) == State.Ready;
    }

    private State Kept(Scene scene, InputRecorder recorder, out Recording recording, out int startFrame)
    {
        recording = null!;
        startFrame = -1;
        if (!File.Exists(file)) return State.None;
        try { recording = Recording.Decode(RegularFile.ReadAll(file, Recording.MaxFileBytes)); }
        catch (Exception e) when (e is RecordingException or IOException or UnauthorizedAccessException)
        {
            Log.Debug("replay: the best run cannot be watched (" + e.Message + ")");
            return State.Unreadable;
        }
        // another build, or other content than this run's: it would not play the same
        if (!RunRecording.SameBuild(recording.Header) || recording.Header.ContentHash != recorder.Header.ContentHash) return State.OtherVersion;
        // asking must not change the preferences: a frame out of range is only not watched
        startFrame = scene.Prefs.GetInt(PrefKeys.BestRunFrame, -1);
        return startFrame >= 0 && startFrame < recording.FrameCount ? State.Ready : State.Unreadable;
    }

    /// <summary>The options button's caption for <paramref name="state"/>.</summary>
    public static string Caption(State state) => state switch
    {
        State.Ready => "Watch best run",
        State.None => "No best run yet",
        State.OtherVersion => "Best run: other version",
        _ => "Best run cannot be played",
    };
}
