using System.Numerics;
using Plumpfin.Platform.Tweening;
using Plumpfin.Platform.Ui;

namespace Plumpfin.Ui;

/// <summary>The small "Quit?" panel of the desktop game: Yes leaves the program, No (or Escape) goes back to the title.</summary>
public class QuitConfirm : Platform.SceneGraph.Component
{
    public const float PanelStartScale = 0.8f;

    public CanvasGroup? Group;
    public UiElement? Panel;
    /// <summary>Focused when the panel opens, so Enter answers No.</summary>
    public UiSelectable? DefaultChoice;

    public bool IsOpen => SceneObject.ActiveSelf;

    public void Ask()
    {
        if (IsOpen) return;
        SceneObject.SetActive(true);
        var tweens = Scene.Tweens;
        if (Group != null)
        {
            tweens.Kill(Group);
            tweens.FadeTo(Group, 1f, MenuManager.ANIMATION_DURATION).From(0f).SetUnscaled();
        }
        if (Panel != null)
        {
            tweens.Kill(Panel);
            tweens.UiScaleTo(Panel, Vector2.One, MenuManager.ANIMATION_DURATION).From(new Vector2(PanelStartScale)).SetUnscaled().SetEase(Ease.OutBack);
        }
        Scene.Ui.Focused = DefaultChoice;
        Services.QOLM_Sounds.Instance?.PlaySound(SoundNames.MenuZurueck, 1f);
    }

    public void Yes() => Scene.Screen.RequestQuit();

    public void No()
    {
        if (!IsOpen) return;
        SceneObject.SetActive(false);
        Services.QOLM_Sounds.Instance?.PlaySound(SoundNames.MenuZurueck, 1f);
    }
}
