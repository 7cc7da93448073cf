/*
 * Runs the session as a small state machine on two fields, mode and waitingForFirstAction.
 * FirstAction only clears the flag; the next OnUpdate sees it cleared in the main menu and calls
 * StartGame, which switches to PLAYING. EndGame goes back to MAINMENU, sets the flag again and
 * opens the post-game menu a second later, and Restart leads through ResetState to the main menu.
 * ReportScore keeps the scores apart from this cycle, and SetPlayerLevel keeps the level, its
 * stored value, its labels and its experience bounds in step. Nearly every reference to another
 * object may be null and is then skipped.
 */
using System.Collections;
using System.Diagnostics.CodeAnalysis;
using Plumpfin.Economy;
using Plumpfin.Names;
using Plumpfin.Online;
using Plumpfin.Platform;
using Plumpfin.Platform.SceneGraph;
using Plumpfin.Platform.Toolkits;
using Plumpfin.Platform.Ui;
using Plumpfin.Services;
using Plumpfin.Ui;

namespace Plumpfin.Session;

/// <summary>
/// The session shell around the game: main menu or playing, run counting, best score, player level. It drives
/// the concrete game only through <see cref="QOLM_SingleGameManager"/>.
/// </summary>
public class GameManager : Component
{
    public enum GameMode { PLAYING = 0, MAINMENU = 1 }

    public static GameManager? Instance => Scene.Current?.Singletons.Get<GameManager>();

    [SuppressMessage("Style", "IDE1006", Justification = KeptNames.Wired)]
    public QOLM_SingleGameManager? thisGame;
    [SuppressMessage("Style", "IDE1006", Justification = KeptNames.Wired)]
    public MenuManager? menuManager;
    [SuppressMessage("Style", "IDE1006", Justification = KeptNames.Wired)]
    public InputCode? input;
    public Animator? LevelStartAnimation;
    public UiText? LevelNum;
    public SceneObject? LevelDisplayObj;
    [SuppressMessage("Style", "IDE1006", Justification = KeptNames.Wired)]
    public Currency currency = new();
    [SuppressMessage("Style", "IDE1006", Justification = KeptNames.Wired)]
    public Currency freezers = new();
    [SuppressMessage("Style", "IDE1006", Justification = KeptNames.Wired)]
    public int sessionAmountOfRuns;
    [SuppressMessage("Style", "IDE1006", Justification = KeptNames.Wired)]
    public bool currentGameIsHighscore;
    [SuppressMessage("Style", "IDE1006", Justification = KeptNames.Wired)]
    public bool waitingForFirstAction = true;
    /// <summary>
    /// Set to -1 in OnStart, then lifted to at least the player's own best by ReportScore;
    /// EndOfGameMenu asks for a world ranking only when it is above 0.
    /// </summary>
    [SuppressMessage("Style", "IDE1006", Justification = KeptNames.Wired)]
    public int worldHighScore;
    [SuppressMessage("Style", "IDE1006", Justification = KeptNames.Wired)]
    public int highscore;
    /// <summary>
    /// Counts runs started, the current one included, while sessionAmountOfRuns goes up only when a
    /// run ends.
    /// </summary>
    public int NumGames;
    public int LastScore;
    public bool TestingMode = true;
    [SuppressMessage("Style", "IDE1006", Justification = KeptNames.Wired)]
    public UiText? levelDisplay;
    [SuppressMessage("Style", "IDE1006", Justification = KeptNames.Wired)]
    public UiText? levelDisplayEndOfGame;
    [SuppressMessage("Style", "IDE1006", Justification = KeptNames.Wired)]
    public GameMode mode = GameMode.MAINMENU;
    /// <summary>
    /// Experience at which the current level begins. EndOfGameMenu draws its bar from this and
    /// playerLevelUpXP: at level 2 they are 33 and 69, so 51 coins give (51 - 33) / 36, half a bar.
    /// </summary>
    [SuppressMessage("Style", "IDE1006", Justification = KeptNames.Wired)]
    public int playerLevelStartXP;
    [SuppressMessage("Style", "IDE1006", Justification = KeptNames.Wired)]
    public int playerLevelUpXP;

    private int playerLevel = 1;
    /// <summary>The shop cell of the palette in use.</summary>
    [SuppressMessage("Style", "IDE1006", Justification = KeptNames.Wired)]
    public ShopItem? equippedShopItem;

    protected override void OnCreate()
    {
        // A second instance loses the claim and destroys its own object, so Instance keeps
        // pointing at the first.
        if (!Scene.Singletons.Claim(this)) { Scene.Destroy(SceneObject); return; }
        Scene.Screen.VSyncCount = 1;
    }

    protected override void OnDestroyed() => Scene.Singletons.Release(this);

    protected override void OnStart()
    {
        // Looked up before ResetState runs below, because that unfreezes it; the result replaces
        // any reference assigned earlier.
        input = SceneObject.GetComponent<InputCode>();
        currency.Init(Scene.Prefs);
        // the ice is stored like the soft currency and must be read back the same way, or its next change overwrites it
        freezers.Init(Scene.Prefs);
        // In testing mode no menu is opened and the game is not reset; the session then rests on
        // the fields' initial values, which already mean a main menu waiting for its first action.
        if (!TestingMode)
        {
            StartMainMenu();
            ResetState();
        }
        SetPlayerLevel(Scene.Prefs.GetIntInRange(PrefKeys.PlayerLevel, 1, 1, MaxPlayerLevel));
        worldHighScore = -1;
        highscore = Scene.Prefs.GetIntInRange(PrefKeys.Highscore, 0, 0, MaxHighscore);
        MatomoConnection.TrackEvent("start", 0);
        sessionAmountOfRuns = 0;
    }

    protected override void OnUpdate()
    {
        // The start is polled here, so a run begins on the update after FirstAction. UpdateFrame
        // follows in that same update, and it also runs while the menu is up.
        if (mode == GameMode.MAINMENU && !waitingForFirstAction) StartGame();
        thisGame?.UpdateFrame();
    }

    /// <summary>The highest level whose experience threshold an integer holds; a stored level above it is taken as this.</summary>
    public const int MaxPlayerLevel = 164;

    /// <summary>A stored best score above this (or below 0) is not one the game can have made.</summary>
    public const int MaxHighscore = 100_000_000;

    /// <summary>
    /// Cumulative experience needed to complete <paramref name="lvl"/> levels, in single precision as shipped. Past
    /// <see cref="MaxPlayerLevel"/> the sum no longer fits an integer: it is int.MaxValue, out of reach, found without a long loop.
    /// </summary>
    public static int GetLevelXP(int lvl)
    {
        if (lvl > MaxPlayerLevel) return int.MaxValue;
        int sum = 0;
        for (int k = lvl; k >= 1; k--)
        {
            float pow = StableMath.Pow(1.1f, k);
            float xp = 30f * pow;
            // Each level's cost is truncated before it is added: level 1 costs 33 and level 2
            // costs 36 (from 36.3), so GetLevelXP(2) is 69. GetLevelXP(0) skips the loop and gives
            // 0, the start of level 1.
            sum += (int)xp;
        }
        return sum;
    }

    public int GetPlayerLevel() => playerLevel;
    /// <summary>
    /// Turns true at FirstAction, slightly before mode becomes PLAYING, and false again at EndGame
    /// or on return to the main menu.
    /// </summary>
    public bool IsGameRunning() => !waitingForFirstAction;
    internal int GetHighscore() => highscore;
    internal int GetWorldHighScore() => worldHighScore;

    public void StartLevel(int num)
    {
        LevelDisplayObj?.SetActive(true);
        if (LevelNum != null) LevelNum.Text = NumberTexts.Level(num);
        LevelStartAnimation?.SetTrigger("start");
    }

    /// <summary>
    /// EndOfGameMenu calls this while its bar fills and reads the experience bounds straight
    /// afterwards, so they must be up to date on return.
    /// </summary>
    public void IncreasePlayerLevel()
    {
        QOLM_Effects.Instance?.PlayEffectAt(EffectNames.Stars, (Transform?)null);
        QOLM_Sounds.Instance?.PlaySound(SoundNames.StarCollect, 0.4f);
        SetPlayerLevel(playerLevel + 1);
    }

    public void Restart() => ResetState();

    public void PowerupButtonUsed() => thisGame?.PowerupButtonUsed();

    public void ReportScore(int score)
    {
        LastScore = score;
        // Equalling the best is not a new best. With a best of 50, a score of 40 or 50 changes
        // only LastScore and, if it was lower, worldHighScore, which becomes 50.
        if (score > highscore)
        {
            highscore = score;
            Scene.Prefs.SetInt(PrefKeys.Highscore, score);
            currentGameIsHighscore = true;
        }
        if (worldHighScore < highscore) worldHighScore = highscore;
        Scene.Analytics.ProgressionEvent(ProgressionStatus.Complete, "level", score);
    }

    public void FirstAction() => waitingForFirstAction = false;

    public void EndGame()
    {
        // The returned value goes only to tracking, as a whole number; LastScore and the best
        // score change through ReportScore alone.
        float result = thisGame?.EndGame() ?? 0f;
        sessionAmountOfRuns++;
        if (input != null) input.frozen = true;
        mode = GameMode.MAINMENU;
        MatomoConnection.TrackEvent("score", (int)result);
        LogAchieveLevelEvent("level");
        // Without this the next OnUpdate would find the main menu with the flag still cleared and
        // start another run at once.
        waitingForFirstAction = true;
        StartRoutine(StartMenuAfter(1f));
    }

    public void LogAchieveLevelEvent(string level) =>
        Scene.Social.LogAppEvent("fb_mobile_level_achieved", 1f, new Dictionary<string, string> { ["fb_level"] = level });

    private void SetPlayerLevel(int i)
    {
        playerLevel = i;
        Scene.Prefs.SetInt(PrefKeys.PlayerLevel, i);
        var text = NumberTexts.Level(i);
        if (levelDisplay != null) levelDisplay.Text = text;
        if (levelDisplayEndOfGame != null) levelDisplayEndOfGame.Text = text;
        playerLevelStartXP = GetLevelXP(i - 1);
        playerLevelUpXP = GetLevelXP(i);
    }

    private void ResetState()
    {
        thisGame?.ResetState();
        // Undoes the freeze set by EndGame and the end-of-game screen.
        if (input != null) input.frozen = false;
        StartMainMenu();
    }

    private void StartMainMenu()
    {
        thisGame?.StartMainMenu();
        waitingForFirstAction = true;
        menuManager?.OpenMenu(MenuManager.MenuType.MAINMENU, false);
        mode = GameMode.MAINMENU;
    }

    private void StartGame()
    {
        thisGame?.StartGame();
        // Stops OnUpdate from starting the run again on the next frame, since
        // waitingForFirstAction stays false during play.
        mode = GameMode.PLAYING;
        NumGames++;
        MatomoConnection.TrackEvent("gameSession", NumGames);
        menuManager?.OpenMenu(MenuManager.MenuType.INGAME, false);
        // Cleared at the start of a run rather than at its end, so the post-game screen can still
        // read it.
        currentGameIsHighscore = false;
    }

    // unscaled: the pause screen, from which the run is usually ended, stops game time
    private IEnumerator StartMenuAfter(float time)
    {
        // The loop's 1e-9 tolerance keeps a rounding error in the clock from costing one more
        // frame.
        double endTime = Clock.RealTime + time;
        while (Clock.RealTime < endTime - 1e-9) yield return null;
        menuManager?.OpenMenu(MenuManager.MenuType.POSTGAMEMENU, false);
    }
}
