using System.Collections;
using System.Diagnostics.CodeAnalysis;
using System.Globalization;
using System.Numerics;
using Plumpfin.Level;
using Plumpfin.Names;
using Plumpfin.Platform.Physics;
using Plumpfin.Platform.SceneGraph;
using Plumpfin.Platform.Time;
using Plumpfin.Platform.Toolkits;
using Plumpfin.Platform.Ui;
using Plumpfin.Services;
using Plumpfin.Session;
using Plumpfin.Ui;

namespace Plumpfin.Gameplay;

/// <summary>
/// This game's rules and the hub of a run: game mode, the tap signal, score and collectibles, respawn position,
/// floating texts, the finale hand-over and the game over.
/// </summary>
public class PlumpfinGameManager : QOLM_SingleGameManager
{
    [SuppressMessage("Naming", "CA1707", Justification = KeptNames.UpperCase)]
    public enum GameModes { MENU = 0, PLAYING = 1, PAUSE = 2, END = 3, CONSENT = 4, GRACE_PERIOD = 5 }
    public enum CollectibleType { BALLON = 0, STERN = 1, VASE = 2 }
    /// <summary>Where a run's points came from (the run check weighs skill against drift by them).</summary>
    public enum ScoreSource { Balloon, Star, Vase, Clean, Perfect, Distance, Count }

    public const int GracePeriodFrames = 20;

    public static PlumpfinGameManager? Instance => Scene.Current?.Singletons.Get<PlumpfinGameManager>();

    [SuppressMessage("Style", "IDE1006", Justification = KeptNames.Designed)]
    private GameModes CurrentMode = GameModes.MENU;
    private bool isTapDown;
    // the press on the title that starts a run is a tap in either puff mode
    private bool startingTap;
    public SceneObject? Aquarium;
    [SuppressMessage("Style", "IDE1006", Justification = KeptNames.Wired)]
    public UiText? scoreDisplay;
    public SceneObject? PlumpFin;
    public Transform? LevelStartPos;
    [SuppressMessage("Style", "IDE1006", Justification = KeptNames.Designed)]
    private Vector3 RespawnPos;
    // until a checkpoint is passed the fish comes back at the start piece, wherever the level has moved it
    private bool respawnAtLevelStart;
    private int grace;
    private int score;
    // balloons and stars hang where any fish drifts by: they count for less than what takes timing
    public int ScoreBallon = 5;
    public int ScoreVase = 5;
    public int ScoreStern = 10;
    /// <summary>Points of the first "Perfect!" skip of a finale; the n-th pays n times as much, up to the
    /// <see cref="PayingPerfects"/>-th (a chain that long is all timing; the cap keeps the largest score known).</summary>
    public int ScorePerfect = 25;
    public const int PayingPerfects = 10;
    /// <summary>Each challenge piece got through without a death raises the multiplier by one, up to this; a death resets it.</summary>
    public const int MaxMultiplier = 5;
    private int multiplier = 1, perfects;
    /// <summary>Shows the multiplier ("x3"); empty at x1.</summary>
    public UiText? MultiplierDisplay;
    [SuppressMessage("Style", "IDE1006", Justification = KeptNames.Wired)]
    public UiText? finishedGameScore;
    [SuppressMessage("Style", "IDE1006", Justification = KeptNames.Wired)]
    public Template? risingTextTemplate;
    private int risingTextIndex;
    private RisingText[] risingText = Array.Empty<RisingText>();
    [SuppressMessage("Style", "IDE1006", Justification = KeptNames.Wired)]
    public int risingTextBuffer = 8;
    [SuppressMessage("Style", "IDE1006", Justification = KeptNames.Wired)]
    public CameraMovement? cam;
    private FinaleStart? finale;
    private float startTime;
    private Vector2 tapPos;
    [SuppressMessage("Style", "IDE1006", Justification = KeptNames.Wired)]
    public QOLM_ProcGenManager? procGen;

    // score labels show text; keep the last strings so an unchanged score allocates nothing
    private int shownScore = int.MinValue;
    private readonly int[] earned = new int[(int)ScoreSource.Count];

    public GameModes Mode => CurrentMode;
    public int Score => score;
    /// <summary>This run's points from one source.</summary>
    public int Earned(ScoreSource source) => earned[(int)source];
    /// <summary>What "Perfect!" skips count times: 1 plus the challenge pieces got through since the last death, at
    /// most <see cref="MaxMultiplier"/>. Pickups and crossings count as they are, so a blind rhythm that gets lucky in
    /// the pieces still scores far under a finale played on time.</summary>
    public int Multiplier => multiplier;
    public Vector3 CurrentRespawnPos => respawnAtLevelStart && LevelStartPos != null ? LevelStartPos.Position : RespawnPos;
    public FinaleStart? Finale => finale;
    /// <summary>How far the last run skipped over the finale's water, in whole units (shown as metres).</summary>
    public int SkipDistance { get; private set; }

    protected override void OnCreate()
    {
        if (!Scene.Singletons.Claim(this)) { Scene.Destroy(SceneObject); return; }
    }

    protected override void OnDestroyed() => Scene.Singletons.Release(this);

    protected override void OnStart()
    {
        Scene.Analytics.Initialize();
        risingTextIndex = 0;
        int n = Math.Max(1, risingTextBuffer);
        risingText = new RisingText[n];
        for (int i = 0; i < n; i++)
        {
            if (risingTextTemplate == null) break;
            var clone = Scene.Instantiate(risingTextTemplate);
            risingText[i] = clone.GetComponent<RisingText>()!;
        }
        if (PlumpFin != null) SetRespawnPos(PlumpFin.Transform);
        ResetState();
    }

    protected override void OnUpdate()
    {
        switch (CurrentMode)
        {
            case GameModes.CONSENT:
                return;
            case GameModes.GRACE_PERIOD:
                grace--;
                if (grace <= 0) CurrentMode = GameModes.MENU;
                isTapDown = false;
                return;
        }
        var pointer = Scene.Input;
        tapPos = pointer.Position;
        bool inPlayArea = tapPos.Y <= 2f * Scene.Screen.Height / 3f;
        if (CurrentMode == GameModes.PLAYING && PuffToggles)
        {
            // one press puffs, the next shrinks; letting go changes nothing, but for the tap that started the run
            if (pointer.PressedThisFrame && inPlayArea) isTapDown = !isTapDown;
            else if (pointer.ReleasedThisFrame && startingTap) isTapDown = false;
            if (pointer.ReleasedThisFrame) startingTap = false;
            return;
        }
        startingTap = pointer.PressedThisFrame ? CurrentMode == GameModes.MENU : startingTap && pointer.IsDown;
        if (pointer.PressedThisFrame) isTapDown = true;
        if (pointer.ReleasedThisFrame) isTapDown = false;
        if (!inPlayArea) isTapDown = false;
    }

    /// <summary>The player chose "Puff: toggle" in the options (a press puffs, the next shrinks) over holding.</summary>
    public bool PuffToggles => Scene.Prefs.GetInt(PrefKeys.PuffToggle) == 1;

    public float GetTimePassed() => CurrentMode == GameModes.MENU ? 0f : Clock.Time - startTime;

    public void SpawnRisingText(string txt, Transform pos)
    {
        if (risingText.Length == 0) return;
        risingText[risingTextIndex]?.Spawn(pos, txt);
        risingTextIndex = (risingTextIndex + 1) % risingText.Length;
    }

    public void StartGracePeriod()
    {
        CurrentMode = GameModes.GRACE_PERIOD;
        grace = GracePeriodFrames;
    }

    public void RegisterEndOfLevel(FinaleStart finaleStart)
    {
        finale = finaleStart;
        cam?.SetEndingMode(true, finaleStart);
    }

    public void Collectible(CollectibleType col, Transform trans)
    {
        int points;
        ScoreSource from;
        switch (col)
        {
            case CollectibleType.BALLON: points = ScoreBallon; from = ScoreSource.Balloon; break;
            case CollectibleType.STERN: points = ScoreStern; from = ScoreSource.Star; break;
            case CollectibleType.VASE: points = ScoreVase; from = ScoreSource.Vase; break;
            default: return;
        }
        Earn(from, points);
        SpawnRisingText(NumberTexts.Plus(points), trans);
    }

    private void SetScore(int sco)
    {
        score = sco;
        if (shownScore == sco) return;
        shownScore = sco;
        var text = NumberTexts.Of(sco);
        if (scoreDisplay != null) scoreDisplay.Text = text;
        if (finishedGameScore != null) finishedGameScore.Text = text;
    }

    public void AddScore(int sco) => SetScore(score + sco);

    /// <summary>A challenge piece got through without dying in it: its points, and the multiplier up.</summary>
    public void CleanCrossing(int points, Transform trans)
    {
        if (CurrentMode != GameModes.PLAYING) return;
        SetMultiplier(Math.Min(MaxMultiplier, multiplier + 1));
        Earn(ScoreSource.Clean, points);
        SpawnRisingText(CleanTexts[multiplier], trans);
    }

    /// <summary>A "Perfect!" skip on the finale's water: the n-th of this run pays n times <see cref="ScorePerfect"/>, at the multiplier.</summary>
    public void PerfectSkip(Transform trans)
    {
        perfects++;
        SpawnRisingText("Perfect!", trans);
        if (CurrentMode == GameModes.PLAYING && perfects <= PayingPerfects) Earn(ScoreSource.Perfect, ScorePerfect * perfects * multiplier);
    }

    /// <summary>The fish died: the run's multiplier starts again from 1.</summary>
    public void FishDied() => SetMultiplier(1);

    private void SetMultiplier(int m)
    {
        multiplier = m;
        if (MultiplierDisplay != null) MultiplierDisplay.Text = m > 1 ? MultiplierTexts[m] : "";
    }

    // "x2" to "x5", and the same after "Clean! ", made once
    private static readonly string[] MultiplierTexts = Texts("x"), CleanTexts = Texts("Clean! x");

    private static string[] Texts(string prefix)
    {
        var texts = new string[MaxMultiplier + 1];
        for (int i = 0; i < texts.Length; i++) texts[i] = prefix + i.ToString(CultureInfo.InvariantCulture);
        return texts;
    }

    private void Earn(ScoreSource from, int points)
    {
        earned[(int)from] += points;
        SetScore(score + points);
    }

    public bool IsTapDown() => (CurrentMode == GameModes.MENU || CurrentMode == GameModes.PLAYING) && isTapDown;

    public void EnteredElement() => procGen?.EnteredElement();

    public void SetGameOver()
    {
        if (CurrentMode == GameModes.END) return;
        CurrentMode = GameModes.END;
        finale?.DisableFinale();
        cam?.GameOver();
        SkipDistance = (int)(finale?.MaxDistance ?? 0f);
        Earn(ScoreSource.Distance, SkipDistance);
        GameManager.Instance?.ReportScore(score);
        ReportDaily();
        // the finale's caption and distance fade out first, so they never show through the post-game screen
        if (finale != null) StartRoutine(PostGameAfterFade(finale));
        else OpenPostGame();
    }

    /// <summary>Opens the post-game screen once the finale's labels have faded out, if the run is still over then.</summary>
    private IEnumerator PostGameAfterFade(FinaleStart f)
    {
        while (CurrentMode == GameModes.END && !f.SceneObject.IsDestroyed && f.lerperSlerper > 0f) yield return null;
        if (CurrentMode == GameModes.END) OpenPostGame();
    }

    private static void OpenPostGame() => GameManager.Instance?.menuManager?.OpenMenu(MenuManager.MenuType.POSTGAMEMENU, false);

    /// <summary>The run is ended from outside (the pause screen's "End run"): it is over with the score it has,
    /// reported as a run that reached its end, and the world stays still until the next run.</summary>
    public override float EndGame()
    {
        if (CurrentMode == GameModes.END) return score;
        CurrentMode = GameModes.END;
        finale?.DisableFinale();
        GameManager.Instance?.ReportScore(score);
        ReportDaily();
        return score;
    }

    public void ReturnToMenu() => CurrentMode = GameModes.MENU;
    public void PauseGame() => CurrentMode = GameModes.PAUSE;
    public void ResumeGame() => CurrentMode = GameModes.PLAYING;
    public bool IsInMenu() => CurrentMode == GameModes.MENU;
    public void SetWaitForConsent() => CurrentMode = GameModes.CONSENT;

    /// <summary>The consent dialog closed: the game goes back to <paramref name="before"/>, the mode it was waiting in.</summary>
    public void EndWaitForConsent(GameModes before)
    {
        if (CurrentMode == GameModes.CONSENT) CurrentMode = before == GameModes.CONSENT ? GameModes.MENU : before;
    }

    public void TouchOrMouseDown()
    {
        if (CurrentMode != GameModes.MENU) return;
        GameManager.Instance?.FirstAction();
        Scene.Analytics.ProgressionEvent(ProgressionStatus.Start, "level");
        Aquarium?.GetComponent<Destructible>()?.DestroyNow();
        startTime = Clock.Time;
        CurrentMode = GameModes.PLAYING;
    }

    /// <summary>The day of the daily run being played, or null in an ordinary run.</summary>
    public DateOnly? DailyDate { get; private set; }

    /// <summary>From the title: the level is made again from the day's seed, and the run starts.</summary>
    public void StartDaily()
    {
        if (CurrentMode != GameModes.MENU) return;
        var date = DailyRun.DateOf(Scene.UtcNow());
        DailyDate = date;
        procGen?.RestartDaily(DailyRun.Seed(date));
        TouchOrMouseDown();
    }

    /// <summary>The best score of <see cref="DailyDate"/>'s run so far, this run's included (0 outside a daily run).</summary>
    public int DailyBest { get; private set; }

    /// <summary>This daily run set the day's best.</summary>
    public bool IsDailyBest { get; private set; }

    private void ReportDaily()
    {
        if (DailyDate is not { } date) return;
        var key = DailyRun.BestKey(date);
        int before = Scene.Prefs.GetIntInRange(key, 0, 0, GameManager.MaxHighscore);
        IsDailyBest = score > before;
        DailyBest = IsDailyBest ? score : before;
        if (IsDailyBest) Scene.Prefs.SetInt(key, score);
    }

    public override void ResetState()
    {
        DailyDate = null;
        DailyBest = 0;
        IsDailyBest = false;
        SetScore(0);
        Array.Clear(earned);
        SetMultiplier(1);
        perfects = 0;
        SkipDistance = 0;
        Clock.TimeScale = 1f;
        Aquarium?.SetActive(true);
        if (cam != null)
        {
            cam.SetEndingMode(false, null);
            cam.Respawn();
        }
        if (CurrentMode != GameModes.CONSENT) CurrentMode = GameModes.MENU;
        procGen?.Restart();
        // the aquarium breaks at the first tap: its broken version is made ahead with the level's pieces
        var broken = Aquarium?.GetComponent<Destructible>()?.KaputtTemplate;
        // made for the aquarium's pose, which its broken version takes
        if (broken != null) Scene.Stock.Keep(broken, (procGen?.UpcomingCopies(broken) ?? 0) + 1, Aquarium!.Transform);
        if (LevelStartPos != null) RespawnPos = LevelStartPos.Position;
        respawnAtLevelStart = LevelStartPos != null;
        var rb = PlumpFin?.GetComponent<RigidBody>();
        if (rb != null) { rb.Velocity = Vector2.Zero; rb.AngularVelocity = 0f; }
        Respawn();
        PlumpFin?.GetComponent<SimplePufferflsh>()?.ReturnForNewRun();
        var session = GameManager.Instance;
        if (session?.input != null) session.input.frozen = false;
    }

    public void SetRespawnPos(Transform t)
    {
        RespawnPos = t.Position;
        respawnAtLevelStart = false;
    }

    /// <summary>
    /// The fish starts again at <paramref name="point"/>, at rest (a piece reloaded under it), and comes back there
    /// after a death until the next checkpoint. Only in a run: on the title the fish stays at the level start.
    /// </summary>
    public void RestartAt(Vector3 point)
    {
        if (CurrentMode is not (GameModes.PLAYING or GameModes.PAUSE)) return;
        RespawnPos = point;
        respawnAtLevelStart = false;
        var rb = PlumpFin?.GetComponent<RigidBody>();
        if (rb != null) { rb.Velocity = Vector2.Zero; rb.AngularVelocity = 0f; }
        PlumpFin?.GetComponent<SimplePufferflsh>()?.StartAgain();
    }

    public void Respawn()
    {
        RespawnPos = CurrentRespawnPos;
        if (PlumpFin != null) PlumpFin.Transform.Position = RespawnPos;
    }
}
