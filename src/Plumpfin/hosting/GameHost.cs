using System.Globalization;
using Plumpfin.Level.Content;
using Plumpfin.Platform;
using Plumpfin.Platform.Input;
using Plumpfin.Platform.SceneGraph;
using Plumpfin.Platform.Settings;
using Plumpfin.Platform.Storage;

using Plumpfin.SceneSetup;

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
    private volatile int stopStatus;
    private bool finished;

    private GameHost(LaunchOptions options, DataFolder folder, Engine engine, GameWorld world, PointerScriptPlayer? script)
    {
        Options = options;
        this.folder = folder;
        Engine = engine;
        World = world;
        this.script = script;
    }

    public LaunchOptions Options { get; }
    public Engine Engine { get; }
    public GameWorld World { get; }
    public Scene Scene => Engine.Scene;

    /// <summary>The pointer script being played, if any (the window takes its screenshots).</summary>
    public PointerScriptPlayer? Script => script;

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
        var folder = DataFolder.Claim(dir, options.ReadOnlyData);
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
        bool write = !folder.ReadOnly;
        var log = new LogSink(write ? folder.File("log.txt") : null);
        log.Write("Plumpfin " + GameVersion.Text + " on " + System.Runtime.InteropServices.RuntimeInformation.RuntimeIdentifier);
        if (moved != null) log.Write(moved);
        if (!write) log.Write("data: " + folder.Path + " is read-only for this run: no log file, no event logs, nothing saved");
        // the preferences are read once the scene is current, so what their loading logs lands in its log; each save
        // first makes sure the folder is still this copy's
        var scene = Scene.WithPreferences(() => new Preferences(folder.File("prefs.json"), readOnly: !write) { WriteCheck = write ? folder.WriteProblem : null },
            options.Seed, log);
        scene.Analytics.Configure(write ? folder.File("analytics.jsonl") : null);
        scene.Social.Configure(write ? folder.File("social.jsonl") : null);
        // the build's settings beside the program, then the player's own in the data folder
        scene.Settings = SettingsLoader.Load(Path.Combine(AppContext.BaseDirectory, SettingsLoader.FileName), folder.File(SettingsLoader.FileName));
        if (options.Width is { } w && options.Height is { } h)
        {
            scene.Screen.Width = w;
            scene.Screen.Height = h;
        }
        try
        {
            var contentProblem = LevelSetup.ContentProblem(options.ResolvedContentDir, options.TestPiece);
            if (contentProblem != null)
            {
                Log.Debug("content: " + contentProblem);
                throw new ContentException(contentProblem);
            }
            var engine = new Engine(scene);
            var world = GameScene.Build(scene, new GameSceneOptions
            {
                ContentDir = options.ResolvedContentDir,
                TestPiece = options.TestPiece,
            });
            return new GameHost(options, folder, engine, world, script);
        }
        catch
        {
            scene.Dispose();
            throw;
        }
    }

    /// <summary>Asks the run to end after the current frame, as if its frames were done (a signal; any thread).</summary>
    public void RequestStop(int exitStatus) => stopStatus = exitStatus;

    /// <summary>A signal asked the run to end, or the player quit.</summary>
    public bool StopRequested => stopStatus != 0 || Scene.Screen.QuitRequested;

    /// <summary>The exit status asked for by <see cref="RequestStop"/>, or null.</summary>
    public int? StopStatus => stopStatus != 0 ? stopStatus : null;

    /// <summary>One frame: the script's due events, then the engine's tick.</summary>
    public void Step(float deltaSeconds)
    {
        script?.QueueForFrame(Scene, deltaSeconds);
        Engine.Tick(deltaSeconds);
    }

    /// <summary>Saves the preferences, then writes the report (if asked for), which counts any failed save. Safe to call more than once.</summary>
    public void Finish()
    {
        if (finished) return;
        finished = true;
        Scene.Prefs.FlushNow();
        if (Options.ReportFile != null) GameReport.WriteFile(Options.ReportFile, Engine, World);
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

    public void Dispose()
    {
        Engine.Dispose();
        folder.Dispose();
    }
}
