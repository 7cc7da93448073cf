using System.Globalization;
using Plumpfin.Gameplay;
using Plumpfin.Level.Content;
using Plumpfin.Platform;
using Plumpfin.Platform.Input;
using Plumpfin.Platform.Replay;
using Plumpfin.Platform.SceneGraph;
using Plumpfin.Platform.Settings;
using Plumpfin.Platform.Storage;
using Plumpfin.Platform.Ui;

using Plumpfin.SceneSetup;
using Plumpfin.Services;
using Plumpfin.Ui;

namespace Plumpfin.Hosting;

/// <summary>
/// One run of the game as the program starts it: the data folder (prefs.json, log.txt), the seeded scene, the
/// pointer script, the frame loop's step and the exit (report, preferences). The window and the headless runner
/// share it, so both build and end the same game.
/// </summary>
public sealed class GameHost : IDisposable
{
    private readonly PointerScriptPlayer? script;
    private readonly DataFolder folder;
    private readonly ReplayFeeder? replay;
    private PieceReload? reload;
    private ContentReload? contentReload;
    private int gamesSeen, runStartFrame;
    private AttemptLog? attempts;
    private DailyGhost? ghost;
    private bool dailyKept;
    private readonly BestRun best;
    private volatile int stopStatus;
    private bool finished;

    private GameHost(LaunchOptions options, DataFolder folder, Engine engine, GameWorld world, PointerScriptPlayer? script, ReplayFeeder? replay)
    {
        Options = options;
        this.folder = folder;
        Engine = engine;
        World = world;
        this.script = script;
        this.replay = replay;
        best = new BestRun(folder.Path);
        gamesSeen = world.Session.NumGames;
    }

    public LaunchOptions Options { get; }
    public Engine Engine { get; }
    public GameWorld World { get; }
    public Scene Scene => Engine.Scene;

    /// <summary>The pointer script being played, if any (the window takes its screenshots).</summary>
    public PointerScriptPlayer? Script => script;

    /// <summary>The window's mouse, keys and focus reach the game: no script and no recording replaces them.</summary>
    public bool TakesLiveInput => script == null && replay == null;

    /// <summary>
    /// Claims the data folder and builds the scene. A bad pointer script throws <see cref="PointerScriptException"/>, and a
    /// data folder whose lock cannot be held <see cref="DataFolderLockException"/>, before anything is written; content
    /// that cannot make a level throws <see cref="ContentException"/> (logged).
    /// </summary>
    public static GameHost Start(LaunchOptions options)
    {
        var script = options.InputFile != null ? new PointerScriptPlayer(PointerScript.Load(options.InputFile)) : null;

        string? moved = null;
        var dir = options.DataDir;
        if (dir == null) moved = DataFolder.MoveOlderFolder(AppContext.BaseDirectory, DataFolder.UserFolder(), options.ReadOnlyData, out dir);
        // a replay writes nothing: the recorded run already kept what it kept
        var folder = DataFolder.Claim(dir, options.ReadOnlyData || options.Replay != null);
        try
        {
            return Start(options, folder, script, moved);
        }
        catch
        {
            folder.Dispose();
            throw;
        }
    }

    private static GameHost Start(LaunchOptions options, DataFolder folder, PointerScriptPlayer? script, string? moved)
    {
        // the desktop is asked while the scene is built; headless runs and replays keep to their own inputs
        var desktopMotion = options.Headless || options.Replay != null ? null : DesktopMotion.AskReducedMotion();
        bool write = !folder.ReadOnly;
        var log = new LogSink(write ? folder.File("log.txt") : null, console: !options.Quiet);
        log.Write("Plumpfin " + GameVersion.Text + " on " + System.Runtime.InteropServices.RuntimeInformation.RuntimeIdentifier);
        if (moved != null) log.Write(moved);
        if (!write) log.Write("data: " + folder.Path + " is read-only for this run: no log file, no event logs, nothing saved");
        var recorded = options.Replay?.Header;
        // the preferences are read once the scene is current, so what their loading logs lands in its log; each save
        // first makes sure the folder is still this copy's. A replay reads the preferences its run read.
        var prefsFile = recorded != null
            ? new ReadKeepingPrefsFile(recorded.Prefs, "the recording's prefs.json")
            : new ReadKeepingPrefsFile(new PrefsFile(folder.File("prefs.json")));
        var scene = Scene.WithPreferences(() => Preferences.Open(prefsFile, readOnly: !write || recorded != null),
            recorded?.Seed ?? options.Seed, log);
        if (write) scene.Prefs.WriteCheck = folder.WriteProblem;
        scene.Analytics.Configure(write ? folder.File("analytics.jsonl") : null);
        scene.Social.Configure(write ? folder.File("social.jsonl") : null);
        // the build's settings beside the program, then the player's own in the data folder
        string buildSettings = Path.Combine(AppContext.BaseDirectory, SettingsLoader.FileName), playerSettings = folder.File(SettingsLoader.FileName);
        if (recorded != null)
        {
            scene.Settings = new BuildSettings();
            if (recorded.BuildSettings.Length > 0) SettingsLoader.Apply(scene.Settings, "the recording's " + buildSettings, recorded.BuildSettings);
            if (recorded.PlayerSettings.Length > 0) SettingsLoader.Apply(scene.Settings, "the recording's " + playerSettings, recorded.PlayerSettings);
            scene.Web.Offline = true;
        }
        else scene.Settings = SettingsLoader.Load(buildSettings, playerSettings);
        if (options.Width is { } w && options.Height is { } h)
        {
            scene.Screen.Width = w;
            scene.Screen.Height = h;
        }
        // the run's wall clock is its start plus its own time, so that its replay meets the same cool-downs
        var startTime = recorded != null ? new DateTime(recorded.StartTicks) : DateTime.Now;
        var startUtc = recorded != null ? new DateTime(recorded.StartUtcTicks, DateTimeKind.Utc) : startTime.ToUniversalTime();
        var clock = scene.Clock;
        scene.Now = () => startTime.AddSeconds(clock.RealTime);
        scene.UtcNow = () => startUtc.AddSeconds(clock.RealTime);
        string? testPiece = recorded != null ? (recorded.TestPiece.Length > 0 ? recorded.TestPiece : null) : options.TestPiece;
        try
        {
            var contentProblem = LevelSetup.ContentProblem(options.ResolvedContentDir, testPiece);
            if (contentProblem != null)
            {
                Log.Debug("content: " + contentProblem);
                throw new ContentException(contentProblem);
            }
            var engine = new Engine(scene);
            var world = GameScene.Build(scene, new GameSceneOptions
            {
                ContentDir = options.ResolvedContentDir,
                TestPiece = testPiece,
            });
            if (options.Replay == null)
            {
                scene.Recorder = new InputRecorder(new RecordingHeader
                {
                    Version = GameVersion.Text,
                    Build = RunRecording.Build,
                    ContentHash = RunRecording.ContentHash(options.ResolvedContentDir),
                    Seed = options.Seed,
                    StartTicks = startTime.Ticks,
                    StartUtcTicks = startUtc.Ticks,
                    TestPiece = testPiece ?? "",
                    Prefs = prefsFile.FirstRead,
                    BuildSettings = SettingsLoader.ReadQuietly(buildSettings) ?? [],
                    PlayerSettings = SettingsLoader.ReadQuietly(playerSettings) ?? [],
                    ScreenWidth = scene.Screen.Width,
                    ScreenHeight = scene.Screen.Height,
                });
            }
            if (desktopMotion != null && !scene.Prefs.HasKey(PrefKeys.ReducedMotion))
                scene.CreateObject("DesktopMotion").AddComponent<DesktopMotionAnswer>().Answer = desktopMotion;
            var host = new GameHost(options, folder, engine, world, script, options.Replay != null ? new ReplayFeeder(options.Replay) : null);
            host.AttachWatchBest();
            // a designer edits the piece while it plays; a replay plays what was recorded
            if (testPiece != null && options.Replay == null) host.reload = PieceReload.For(world, options.ResolvedContentDir, testPiece);
            // --test-piece watches its own piece already, and only that piece is ever in play
            else if (options.WatchContent && options.Replay == null) host.contentReload = ContentReload.For(world, options.ResolvedContentDir);
            if (testPiece != null && options.Replay == null) host.attempts = new AttemptLog(world);
            return host;
        }
        catch
        {
            scene.Dispose();
            throw;
        }
    }

    /// <summary>Asks the run to end after the current frame, as if its frames were done (a signal; any thread).</summary>
    public void RequestStop(int exitStatus) => stopStatus = exitStatus;

    /// <summary>A signal asked the run to end, the player quit, or the replayed recording is over.</summary>
    public bool StopRequested => stopStatus != 0 || Scene.Screen.QuitRequested || replay is { Finished: true };

    /// <summary>The exit status asked for by <see cref="RequestStop"/>, or null.</summary>
    public int? StopStatus => stopStatus != 0 ? stopStatus : null;

    /// <summary>
    /// One frame: the script's due events, then the engine's tick. A window's real frame time is kept to a tenth of a
    /// millisecond, which the recording holds exactly; a replay takes its recorded time and input instead.
    /// </summary>
    public void Step(float deltaSeconds)
    {
        if (Watching != null)
        {
            StepWatching();
            return;
        }
        if (replay != null)
        {
            if (!replay.Next(Scene, out deltaSeconds)) return;
        }
        else
        {
            reload?.Poll();
            contentReload?.Poll();
            if (Options.Dt == null && !Options.Headless) deltaSeconds = Recording.Quantize(deltaSeconds);
            script?.QueueForFrame(Scene, deltaSeconds);
        }
        // the ghost moves first, so the frame draws it where its fish is at this frame; a pause holds it
        if (ghost != null && World.Game.Mode == PlumpfinGameManager.GameModes.PLAYING) ghost.Step();
        Engine.Tick(deltaSeconds);
        attempts?.Observe();
        if (World.Session.NumGames != gamesSeen)
        {
            // the frame a run began in: watching it replays the recording up to here without drawing
            gamesSeen = World.Session.NumGames;
            runStartFrame = Engine.Frames - 1;
            RunStarted();
        }
        else if (ghost != null && World.Game.DailyDate == null) StopGhost();
        KeepDailyBest();
        best.Observe(World, runStartFrame);
        if (Scene.Recorder is { } recorder) AnswerWatchRequest(recorder);
    }

    private void AnswerWatchRequest(InputRecorder recorder)
    {
        switch (recorder.TakeWatchRequest())
        {
            case WatchRequest.RunJustPlayed:
                StartWatching(recorder.ToRecording(), runStartFrame, untilRunEnds: false);
                break;
            case WatchRequest.BestRun:
                if (best.ToWatch(Scene, recorder, out var recording, out int start)) StartWatching(recording, start, untilRunEnds: true);
                break;
        }
    }

    private void AttachWatchBest()
    {
        var button = World.Menus.WatchBestButton;
        var watch = button.SceneObject.AddComponent<BestRunButton>();
        watch.Best = best;
        watch.Button = button;
        watch.Label = button.SceneObject.GetComponentInChildren<UiText>();
        button.Clicked += watch.Click;
    }

    /// <summary>The ghost of the day's best run, while a daily run is played and one was kept; null otherwise.</summary>
    public DailyGhost? Ghost => ghost;

    private void RunStarted()
    {
        StopGhost();
        dailyKept = false;
        // only a live run has a ghost: a replay (watched, or the ghost itself) shows what was played
        if (replay == null && World.Game.DailyDate is { } date) ghost = DailyGhost.Start(this, folder.Path, date);
    }

    private void StopGhost()
    {
        ghost?.Dispose();
        ghost = null;
    }

    /// <summary>A daily run that set the day's best is kept, recording and all, for the ghost of the next.</summary>
    private void KeepDailyBest()
    {
        if (dailyKept || Scene.Recorder is not { } recorder || !World.Game.IsDailyBest || World.Game.DailyDate is not { } date) return;
        dailyKept = true;
        if (Scene.Prefs.SavingStopped != null || folder.WriteProblem() != null) return;
        DailyGhost.Keep(Scene, recorder, folder.Path, date, runStartFrame);
    }

    /// <summary>The run just played or the best run, replayed in a scene of its own while this game holds still; null when none is watched.</summary>
    public GameHost? Watching { get; private set; }

    /// <summary>Recorded frames the watched replay plays per frame: 1 or 2.</summary>
    public int WatchSpeed { get; private set; } = 1;

    private WatchLabel? watchLabel;

    /// <summary>Recorded frames the watched replay still plays on its post-game screen; -1 while it plays to the recording's end.</summary>
    private int watchAfterRunEnds;

    /// <summary>How long a watched best run stays on its post-game screen before the game comes back.</summary>
    private const int WatchLingerFrames = 120;

    /// <summary>
    /// Replays <paramref name="recording"/> from its frame <paramref name="startFrame"/> (the frames before go by undrawn),
    /// to the recording's end or, <paramref name="untilRunEnds"/>, until a little after its run is over.
    /// </summary>
    private void StartWatching(Recording recording, int startFrame, bool untilRunEnds)
    {
        var options = new LaunchOptions
        {
            Headless = Options.Headless,
            DataDir = folder.Path,
            ContentDir = Options.ContentDir,
            Replay = recording,
            Width = Scene.Screen.Width,
            Height = Scene.Screen.Height,
        };
        GameHost watch;
        // a scene made becomes the thread's current one; this game's stays current around it
        using (Scene.Enter())
        {
            try { watch = Start(options); }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException or ContentException)
            {
                Log.Debug("replay: the run cannot be watched (" + e.Message + ")");
                return;
            }
            for (int i = 0; i < startFrame && !watch.StopRequested; i++) watch.Step(0f);
            watchLabel = WatchLabel.Add(watch.Scene);
        }
        WatchSpeed = 1;
        watchAfterRunEnds = untilRunEnds ? WatchLingerFrames : -1;
        Watching = watch;
        Log.Debug(untilRunEnds ? "replay: watching the best run" : "replay: watching the run just played");
    }

    /// <summary>
    /// A frame of the watched replay (two at double speed), drawn by this game's renderer. A tap, Escape, or the
    /// pad's B or Start ends it; Tab or the pad's Y switches the speed. What the player pressed meanwhile is not
    /// this game's input: it is dropped, so the game goes on as if no frame had passed.
    /// </summary>
    private void StepWatching()
    {
        var watch = Watching!;
        var input = Scene.Input;
        var keys = Scene.Keys;
        var pad = Scene.Pad;
        bool end = watch.StopRequested || watchAfterRunEnds == 0 || input.HasQueuedPress() || keys.HasQueuedPress(Key.Escape)
            || pad.HasQueuedPress(PadButton.B) || pad.HasQueuedPress(PadButton.Start);
        if (keys.HasQueuedPress(Key.Tab) || pad.HasQueuedPress(PadButton.Y)) WatchSpeed = 3 - WatchSpeed;
        input.DropQueued();
        keys.DropQueued();
        pad.DropQueued();
        if (end)
        {
            StopWatching();
            return;
        }
        watchLabel?.Show(WatchSpeed);
        var renderer = Engine.Renderer;
        watch.Engine.Renderer = null;
        for (int i = 1; i < WatchSpeed && !watch.StopRequested; i++) StepWatched(watch);
        watch.Engine.Renderer = renderer;
        StepWatched(watch);
        watch.Engine.Renderer = null;
    }

    private void StepWatched(GameHost watch)
    {
        if (watchAfterRunEnds == 0) return;
        watch.Step(0f);
        if (watchAfterRunEnds > 0 && watch.World.Menu.currentMenu == MenuManager.MenuType.POSTGAMEMENU) watchAfterRunEnds--;
    }

    /// <summary>Back to the game, where it was.</summary>
    public void StopWatching()
    {
        if (Watching is not { } watch) return;
        Watching = null;
        watchLabel = null;
        using (Scene.Enter()) watch.Dispose();
        Log.Debug("replay: back from watching");
    }

    /// <summary>The attempts at the --test-piece piece so far, one line each.</summary>
    public AttemptLog? Attempts => attempts;

    /// <summary>Saves the preferences, then writes the report (if asked for), which counts any failed save. Safe to call more than once.</summary>
    public void Finish()
    {
        if (finished) return;
        finished = true;
        Scene.Prefs.FlushNow();
        SaveRecording();
        if (Options.ReportFile != null) GameReport.WriteFile(Options.ReportFile, Engine, World);
    }

    /// <summary>The run's recording: always as runs/last.replay, as runs/best.replay when it set a new best, and where --record asks.</summary>
    private void SaveRecording()
    {
        if (Scene.Recorder is not { } recorder) return;
        var recording = recorder.ToRecording();
        if (recorder.Full) Log.Debug("replay: the run was longer than a recording holds; its recording stops at frame " + recording.FrameCount);
        if (Options.RecordFile != null) RunRecording.Save(recording, Options.RecordFile);
        // nothing goes into a folder this copy no longer holds
        if (Scene.Prefs.SavingStopped != null || folder.WriteProblem() != null) return;
        var runs = Path.Combine(folder.Path, RunRecording.Folder);
        RunRecording.Save(recording, Path.Combine(runs, RunRecording.LastFile));
        // the frame its run began in goes with the best run, for watching it from the options
        if (best.StartThisRun >= 0 && RunRecording.Save(recording, Path.Combine(runs, RunRecording.BestFile)))
        {
            Scene.Prefs.SetInt(PrefKeys.BestRunFrame, best.StartThisRun);
            Scene.Prefs.FlushNow();
        }
    }

    /// <summary>One line on what went wrong with saving during the run, or null when every save went through.</summary>
    public string? SaveProblem()
    {
        var p = Scene.Prefs;
        if (p.ChangesLost) return "the last changes to the preferences were not saved: " + p.SavingStopped;
        if (p.SaveErrors == 0) return null;
        var attempts = p.SaveErrors == 1 ? "1 attempt" : p.SaveErrors.ToString(CultureInfo.InvariantCulture) + " attempts";
        return attempts + " to save the preferences to " + p.FilePath + " failed"
            + (p.LastSaveError != null ? " (" + p.LastSaveError + "); the last changes are lost" : "; the last save went through");
    }

    /// <summary>Runs without a window: fixed step, as fast as it can, for the asked number of frames.</summary>
    public void RunHeadless()
    {
        float dt = Options.Dt ?? LaunchOptions.DefaultDt;
        int frames = Options.FramesOrDefault;
        for (int i = 0; i < frames && !StopRequested; i++) Step(dt);
        Finish();
    }

    /// <summary>The --test-piece file's reloads, when one is watched.</summary>
    public PieceReload? PieceReload => reload;

    /// <summary>The content folder's watcher under --watch-content, else null.</summary>
    public ContentReload? ContentReload => contentReload;

    public void Dispose()
    {
        StopWatching();
        StopGhost();
        Engine.Dispose();
        folder.Dispose();
    }
}
