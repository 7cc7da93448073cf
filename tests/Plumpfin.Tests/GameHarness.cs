using System.Numerics;
using Plumpfin.Platform;
using Plumpfin.Platform.SceneGraph;
using Plumpfin.Platform.Settings;
using Plumpfin.Platform.Storage;
using Plumpfin.SceneSetup;

namespace Plumpfin.Tests;

/// <summary>The real game scene, headless, driven with the fixed step and a synthetic pointer.</summary>
public sealed class GameHarness : IDisposable
{
    public const float Dt = 1f / 60f;

    /// <summary>A stored consent (advertising and analytics granted): the game starts without its dialog.</summary>
    public const string StoredConsent = Plumpfin.LevelCheck.PiecePlaythrough.StoredConsent;

    /// <summary>
    /// The real scene. Unless <paramref name="askConsent"/>, a consent is stored first when the preferences hold none,
    /// so the first-launch dialog does not hold the game. Unless <paramref name="piecesAhead"/>, the level's pieces
    /// are not copied ahead: a ready copy plays as a fresh clone does (a test compares the two), and making them
    /// costs most cases more than the case itself.
    /// </summary>
    public GameHarness(Preferences? prefs = null, ulong seed = 1, Action<GameWorld>? tune = null, string? testPiece = null, BuildSettings? settings = null, bool askConsent = false, bool piecesAhead = false)
    {
        prefs ??= new Preferences(null);
        if (!askConsent && !prefs.HasKey("GDPR_AppConsent_8")) prefs.SetString("GDPR_AppConsent_8", StoredConsent);
        Scene = new Scene(prefs, seed);
        if (settings != null) Scene.Settings = settings;
        Engine = new Engine(Scene);
        World = GameScene.Build(Scene, new GameSceneOptions { ContentDir = Path.Combine(AppContext.BaseDirectory, "content"), TestPiece = testPiece });
        if (!piecesAhead && World.Game.procGen != null) World.Game.procGen.PiecesAhead = 0;
        tune?.Invoke(World);
    }

    public Scene Scene { get; }
    public Engine Engine { get; }
    public GameWorld World { get; }

    private List<string>? asked;

    /// <summary>What the game asked of the analytics from the first read of this on, sent or not.</summary>
    public List<string> Asked
    {
        get
        {
            if (asked == null)
            {
                asked = new List<string>();
                Scene.Analytics.Asked += asked.Add;
            }
            return asked;
        }
    }

    public void Frames(int n)
    {
        // within an allocation count each frame is measured on its own
        for (int i = 0; i < n; i++) AllocationProbe.Frame(Engine, Dt);
    }

    public void Seconds(float s) => Frames((int)MathF.Round(s / Dt));

    /// <summary>Presses at a point given as fractions of the screen (origin bottom-left).</summary>
    public void Press(float fx, float fy) => Scene.Input.QueueDown(Pixel(fx, fy));

    public void Move(float fx, float fy) => Scene.Input.QueueMove(Pixel(fx, fy));

    public void Release() => Scene.Input.QueueUp();

    /// <summary>Lets the title settle, taps the play area and plays on until the run is under way.</summary>
    public GameHarness StartRun()
    {
        Frames(30);
        Press(0.5f, 0.3f);
        Frames(2);
        Release();
        Frames(30);
        Assert.Equal(Plumpfin.Session.GameManager.GameMode.PLAYING, World.Session.mode);
        return this;
    }

    /// <summary>Presses and releases at the centre of the visible control named by its path, one frame apart.</summary>
    public void Click(string path, int framesAfter = 1)
    {
        Scene.Ui.Refresh();
        Assert.True(Scene.Ui.TryFindControl(path, out var at), path + " is not on screen");
        Scene.Input.QueueDown(at);
        Frames(1);
        Scene.Input.QueueUp(at);
        Frames(framesAfter);
    }

    private Vector2 Pixel(float fx, float fy) => new(fx * Scene.Screen.Width, fy * Scene.Screen.Height);

    public void Dispose() => Scene.Dispose();
}
