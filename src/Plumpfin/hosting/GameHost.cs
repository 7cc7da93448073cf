using Plumpfin.Platform;
using Plumpfin.Platform.Input;
using Plumpfin.Platform.SceneGraph;
using Plumpfin.Platform.Storage;
using Plumpfin.Platform.Toolkits;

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
    private bool finished;

    private GameHost(LaunchOptions options, Engine engine, GameWorld world, PointerScriptPlayer? script)
    {
        Options = options;
        Engine = engine;
        World = world;
        this.script = script;
    }

    public LaunchOptions Options { get; }
    public Engine Engine { get; }
    public GameWorld World { get; }
    public Scene Scene => Engine.Scene;

    /// <summary>Sets up the data folder and builds the scene. A bad pointer script throws <see cref="PointerScriptException"/> before anything is written.</summary>
    public static GameHost Start(LaunchOptions options)
    {
        var script = options.InputFile != null ? new PointerScriptPlayer(PointerScript.Load(options.InputFile)) : null;

        var dataDir = options.ResolvedDataDir;
        Directory.CreateDirectory(dataDir);
        Log.Configure(Path.Combine(dataDir, "log.txt"));
        Analytics.Configure(Path.Combine(dataDir, "analytics.jsonl"));
        SocialSdk.Configure(Path.Combine(dataDir, "social.jsonl"));
        var prefs = new Preferences(Path.Combine(dataDir, "prefs.json"));

        var scene = new Scene(prefs, options.Seed);
        if (options.Width is { } w && options.Height is { } h)
        {
            scene.Screen.Width = w;
            scene.Screen.Height = h;
        }
        var engine = new Engine(scene);
        var world = GameScene.Build(scene, new GameSceneOptions
        {
            ContentDir = options.ResolvedContentDir,
            TestPiece = options.TestPiece,
        });
        return new GameHost(options, engine, world, script);
    }

    /// <summary>One frame: the script's due events, then the engine's tick.</summary>
    public void Step(float deltaSeconds)
    {
        script?.QueueForFrame(Scene, deltaSeconds);
        Engine.Tick(deltaSeconds);
    }

    /// <summary>Writes the report (if asked for) and flushes the preferences. Safe to call more than once.</summary>
    public void Finish()
    {
        if (finished) return;
        finished = true;
        try
        {
            if (Options.ReportFile != null) GameReport.WriteFile(Options.ReportFile, Engine, World);
        }
        finally
        {
            Scene.Prefs.Flush();
        }
    }

    /// <summary>Runs without a window: fixed step, as fast as it can, for the asked number of frames.</summary>
    public void RunHeadless()
    {
        float dt = Options.Dt ?? LaunchOptions.DefaultDt;
        int frames = Options.FramesOrDefault;
        for (int i = 0; i < frames; i++) Step(dt);
        Finish();
    }

    public void Dispose()
    {
        Engine.Dispose();
        Analytics.Configure(null);
        SocialSdk.Configure(null);
        Log.Configure(null);
    }
}
