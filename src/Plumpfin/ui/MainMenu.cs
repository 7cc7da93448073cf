/*
 * Runs the title screen, whose buttons freeze game input and stack another menu on top through the
 * manager picked up in OnShow. MenuManager calls FadeOut and FadeIn directly when typed menus
 * cover or uncover this screen, while Show and Hide reach the same fades through ShowTween and
 * HideTween. Fades can therefore overlap, so each one kills the tween on its target before
 * starting its own.
 */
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

    /// <summary>
    /// Null until the first OnShow; the button handlers open menus only through it.
    /// </summary>
    private MenuManager? UI;
    public UiImage? background;
    public UiElement? bottomButtons;
    public UiElement? unterstrich_oben;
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

    public void OpenShop()
    {
        SetFrozen(true);
        UI?.OpenMenu(MenuManager.MenuType.SHOPMENU, true);
    }

    public void FadeIn()
    {
        var group = Group();
        if (group == null) return;
        var tweens = Scene.Tweens;
        tweens.Kill(group);
        tweens.FadeTo(group, 1f, MenuManager.ANIMATION_DURATION).From(0f);
        // The bars take 1.2 s against the group's 0.4 s, so they keep growing for 0.8 s after the
        // fade has ended.
        Underline(unterstrich_oben, 0f, 1f, UnderlineInDuration);
        Underline(unterstrich_unten, 0f, 1f, UnderlineInDuration);
    }

    public void FadeOut()
    {
        var group = Group();
        if (group == null) return;
        var tweens = Scene.Tweens;
        tweens.Kill(group);
        tweens.FadeTo(group, 0f, MenuManager.ANIMATION_DURATION).From(1f);
        Underline(unterstrich_oben, 1f, 0f, MenuManager.ANIMATION_DURATION);
        Underline(unterstrich_unten, 1f, 0f, MenuManager.ANIMATION_DURATION);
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
        FadeIn();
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

    private void Underline(UiElement? bar, float from, float to, float duration)
    {
        if (bar == null) return;
        Scene.Tweens.Kill(bar);
        Scene.Tweens.UiScaleXTo(bar, to, duration).From(from);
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
