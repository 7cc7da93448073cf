using System.Diagnostics.CodeAnalysis;
using System.Numerics;
using Plumpfin.Gameplay;
using Plumpfin.Names;
using Plumpfin.Platform.SceneGraph;
using Plumpfin.Platform.Tweening;
using Plumpfin.Platform.Ui;
using Plumpfin.Session;

namespace Plumpfin.Ui;

/// <summary>
/// Pause during a run, options from the main menu: it stops the game clock while shown, dims the scene, and
/// offers end-game and close in a run, close alone in the main menu. Its tweens run on unscaled time.
/// </summary>
public class PauseMenu : MenuScreen
{
    public const float BackgroundAlpha = 0.9f;

    [SuppressMessage("Style", "IDE1006", Justification = KeptNames.Wired)]
    public CanvasGroup? background;
    public SceneObject? EndGameObj;
    public SceneObject? CloseMenuGame;
    public SceneObject? CloseMenu;
    /// <summary>The consent dialog again, shown in the options only (optional).</summary>
    public SceneObject? PrivacyObj;
    /// <summary>The row the privacy button shares with "Watch best run", shown in the options only (optional).</summary>
    public SceneObject? OptionsRow;
    /// <summary>"Watch best run", which the program around the game makes work (optional).</summary>
    public SceneObject? WatchBestObj;
    /// <summary>The panel with the buttons; pops in over the dimming (optional).</summary>
    public UiElement? Panel;
    /// <summary>The heading: "Paused" in a run, "Options" over the main menu (optional).</summary>
    public UiText? Title;
    /// <summary>Focused when the screen opens (Enter takes it): resume in a run, back over the main menu.</summary>
    public UiSelectable? FocusInRun;
    public UiSelectable? FocusInOptions;

    public const float PanelStartScale = 0.85f;
    public const string PausedTitle = "Paused";
    public const string OptionsTitle = "Options";

    public override void OnShow()
    {
        Clock.TimeScale = 0f;
        bool fromMainMenu = GameManager.Instance?.mode == GameManager.GameMode.MAINMENU;
        EndGameObj?.SetActive(!fromMainMenu);
        CloseMenuGame?.SetActive(!fromMainMenu);
        CloseMenu?.SetActive(fromMainMenu);
        PrivacyObj?.SetActive(fromMainMenu);
        OptionsRow?.SetActive(fromMainMenu);
        if (Title != null) Title.Text = fromMainMenu ? OptionsTitle : PausedTitle;
        var focus = fromMainMenu ? FocusInOptions : FocusInRun;
        if (focus != null) Scene.Ui.Focused = focus;
    }

    // a run ended from here stays stopped under the end screen: its reset starts the clock again
    public override void OnHide()
    {
        if (PlumpfinGameManager.Instance?.Mode != PlumpfinGameManager.GameModes.END) Clock.TimeScale = 1f;
    }

    public override void ShowTween()
    {
        var tweens = Scene.Tweens;
        if (background != null)
        {
            tweens.Kill(background);
            tweens.FadeTo(background, BackgroundAlpha, MenuManager.ANIMATION_DURATION).From(0f).SetUnscaled();
        }
        if (Panel == null) return;
        tweens.Kill(Panel);
        tweens.UiScaleTo(Panel, Vector2.One, MenuManager.ANIMATION_DURATION)
            .From(new Vector2(PanelStartScale)).SetUnscaled().SetEase(Ease.OutBack);
        var group = Panel.GetComponent<CanvasGroup>();
        if (group == null) return;
        tweens.Kill(group);
        tweens.FadeTo(group, 1f, MenuManager.ANIMATION_DURATION).From(0f).SetUnscaled().SetEase(Ease.OutExpo);
    }

    public override void HideTween(Action callback)
    {
        if (background == null) return;
        var tweens = Scene.Tweens;
        tweens.Kill(background);
        tweens.FadeTo(background, 0f, MenuManager.ANIMATION_DURATION).From(BackgroundAlpha).SetUnscaled().OnComplete(callback);
        // the panel leaves with the dimming
        var group = Panel?.GetComponent<CanvasGroup>();
        if (group == null) return;
        tweens.Kill(group);
        tweens.FadeTo(group, 0f, MenuManager.ANIMATION_DURATION).SetUnscaled().SetEase(Ease.OutExpo);
    }

    /// <summary>The end-game button: the session ends the run; the post-game screen replaces the stack a second later.</summary>
    public void EndGame()
    {
        // no second press (nor a close) while the post-game screen is on its way
        SetInteractable(false);
        GameManager.Instance?.EndGame();
    }

    /// <summary>The close button of a run: back to the run where it stopped.</summary>
    public void ResumeGame()
    {
        Close();
        var game = PlumpfinGameManager.Instance;
        if (game != null && game.Mode == PlumpfinGameManager.GameModes.PAUSE) game.ResumeGame();
    }

    /// <summary>The close button of the options: back to the main menu.</summary>
    public void CloseOptions() => Close();

    /// <summary>The back key: whichever close button is showing.</summary>
    public override void OnBack()
    {
        if (CloseMenuGame != null && CloseMenuGame.ActiveSelf) ResumeGame();
        else CloseOptions();
    }
}
