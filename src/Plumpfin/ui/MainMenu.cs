using System.Diagnostics.CodeAnalysis;
using Plumpfin.Names;
using Plumpfin.Platform.Tweening;
using Plumpfin.Platform.Ui;
using Plumpfin.Session;

namespace Plumpfin.Ui;

/// <summary>
/// The title screen over the level: a dimming background, the underline bars and the row of buttons sliding up
/// from below. It fades out while other typed menus cover it and back in when they close.
/// </summary>
public class MainMenu : MenuScreen
{
    /// <summary>How far below its resting place the button row starts (canvas y grows downwards).</summary>
    public const float ButtonsBelow = 200f;
    public const float BackgroundAlpha = 0.5f;
    public const float UnderlineInDuration = 1.2f;

    [SuppressMessage("Style", "IDE1006", Justification = KeptNames.Designed)]
    private MenuManager? UI;
    [SuppressMessage("Style", "IDE1006", Justification = KeptNames.Wired)]
    public UiImage? background;
    [SuppressMessage("Style", "IDE1006", Justification = KeptNames.Wired)]
    public UiElement? bottomButtons;
    [SuppressMessage("Style", "IDE1006", Justification = KeptNames.Wired)]
    public UiElement? unterstrich_oben;
    [SuppressMessage("Style", "IDE1006", Justification = KeptNames.Wired)]
    public UiElement? unterstrich_unten;
    private CanvasGroup? myCanvasGroup;
    private bool groupLookedUp;

    /// <summary>
    /// Runs before the show tween, also when CloseTopMenu uncovers this screen; within this class,
    /// only this call lifts the freeze the buttons set.
    /// </summary>
    public override void OnShow()
    {
        UI = GameManager.Instance?.menuManager;
        SetFrozen(false);
    }

    /// <summary>
    /// The options are the pause menu: PauseMenu.OnShow sees the MAINMENU mode and picks the
    /// options title and close button.
    /// </summary>
    public void OpenOptions()
    {
        Platform.Log.Debug("HOIHOI");
        SetFrozen(true);
        UI?.OpenMenu(MenuManager.MenuType.PAUSEMENU, true);
    }

    public void OpenHighscores()
    {
        SetFrozen(true);
        UI?.OpenMenu(MenuManager.MenuType.HIGHSCOREMENU, true);
    }

    /// <summary>The run of the day: the same level for every player today.</summary>
    public void StartDaily() => Gameplay.PlumpfinGameManager.Instance?.StartDaily();

    public void OpenShop()
    {
        SetFrozen(true);
        UI?.OpenMenu(MenuManager.MenuType.SHOPMENU, true);
    }

    // on unscaled time: the options stop the clock as they open over the title. A hidden title comes in from
    // nothing; one uncovered by a closing screen goes on from where it stands, so it does not blink out and back
    public void FadeIn() => FadeIn(fromNothing: !IsShown);

    private void FadeIn(bool fromNothing)
    {
        var group = Group();
        if (group == null) return;
        var tweens = Scene.Tweens;
        tweens.Kill(group);
        var fade = tweens.FadeTo(group, 1f, MenuManager.ANIMATION_DURATION).SetUnscaled();
        if (fromNothing) fade.From(0f);
        Underline(unterstrich_oben, fromNothing, 1f, UnderlineInDuration);
        Underline(unterstrich_unten, fromNothing, 1f, UnderlineInDuration);
    }

    public void FadeOut()
    {
        var group = Group();
        if (group == null) return;
        var tweens = Scene.Tweens;
        tweens.Kill(group);
        tweens.FadeTo(group, 0f, MenuManager.ANIMATION_DURATION).SetUnscaled();
        Underline(unterstrich_oben, false, 0f, MenuManager.ANIMATION_DURATION);
        Underline(unterstrich_unten, false, 0f, MenuManager.ANIMATION_DURATION);
    }

    public override void ShowTween()
    {
        var tweens = Scene.Tweens;
        if (background != null)
        {
            tweens.Kill(background);
            tweens.FadeTo(background, BackgroundAlpha, MenuManager.ANIMATION_DURATION).From(0f);
        }
        if (bottomButtons != null)
        {
            tweens.Kill(bottomButtons);
            tweens.UiMoveYTo(bottomButtons, 0f, MenuManager.ANIMATION_DURATION).From(ButtonsBelow).SetEase(Ease.OutExpo);
        }
        FadeIn(fromNothing: true);
    }

    public override void HideTween(Action callback)
    {
        if (background != null)
        {
            // The callback that deactivates the screen hangs on this tween alone; FadeOut lasts
            // equally long, so both end together.
            Scene.Tweens.Kill(background);
            Scene.Tweens.FadeTo(background, 0f, MenuManager.ANIMATION_DURATION).From(BackgroundAlpha)
                .SetEase(Ease.OutExpo).OnComplete(callback);
        }
        FadeOut();
    }

    private void Underline(UiElement? bar, bool fromNothing, float to, float duration)
    {
        if (bar == null) return;
        Scene.Tweens.Kill(bar);
        var tween = Scene.Tweens.UiScaleXTo(bar, to, duration).SetUnscaled();
        if (fromNothing) tween.From(0f);
    }

    /// <summary>
    /// Looks the group up itself because a typed opening calls FadeIn before Init has filled
    /// canvasGroup. The flag caches a null result too, so a group added later is not found.
    /// </summary>
    private CanvasGroup? Group()
    {
        if (!groupLookedUp)
        {
            myCanvasGroup = SceneObject.GetComponent<CanvasGroup>();
            groupLookedUp = true;
        }
        return myCanvasGroup;
    }

    private static void SetFrozen(bool value)
    {
        var input = GameManager.Instance?.input;
        if (input != null) input.frozen = value;
    }
}
