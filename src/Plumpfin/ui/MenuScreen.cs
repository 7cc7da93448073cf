using System.Diagnostics.CodeAnalysis;
using Plumpfin.Names;
using Plumpfin.Platform.SceneGraph;
using Plumpfin.Platform.Ui;
using Plumpfin.Session;

namespace Plumpfin.Ui;

/// <summary>
/// The base of every full-screen menu on the stack. A screen carries its own canvas (drawing order) and UI group
/// (interactable, blocks input) on its scene object; screens that animate override the tweens.
/// </summary>
public class MenuScreen : Component
{
    [SuppressMessage("Style", "IDE1006", Justification = KeptNames.Wired)]
    public MenuManager? manager;
    [SuppressMessage("Style", "IDE1006", Justification = KeptNames.Wired)]
    public UiCanvas? canvas;
    [SuppressMessage("Style", "IDE1006", Justification = KeptNames.Wired)]
    public CanvasGroup? canvasGroup;
    [SuppressMessage("Style", "IDE1006", Justification = KeptNames.Wired)]
    public bool tweenInAndOut;
    [SuppressMessage("Style", "IDE1006", Justification = KeptNames.Wired)]
    public bool hideMenusBelow;

    // shown and not hidden since: a screen uncovered by the one over it closing is already in place
    private bool shown;
    // a hide tween that ends after the screen was shown again must not switch it off
    private int showCount;
    private int showsAtHide;
    // made with the screen: a screen's first hide often comes in play (the main menu's when a game starts)
    private readonly Action deactivate;

    public MenuScreen() => deactivate = Deactivate;

    public void Init(MenuManager manager)
    {
        this.manager = manager;
        canvas = SceneObject.GetComponent<UiCanvas>();
        canvasGroup = SceneObject.GetComponent<CanvasGroup>();
    }

    /// <summary>Shows the screen; only a screen that was hidden plays its show tween.</summary>
    public void Show()
    {
        bool wasShown = shown;
        shown = true;
        showCount++;
        SceneObject.SetActive(true);
        OnShow();
        SetInteractable(true);
        if (tweenInAndOut && !wasShown) ShowTween();
    }

    public void Hide()
    {
        shown = false;
        OnHide();
        SetInteractable(false);
        if (!tweenInAndOut)
        {
            SceneObject.SetActive(false);
            return;
        }
        showsAtHide = showCount;
        HideTween(deactivate);
    }

    private void Deactivate()
    {
        if (showCount == showsAtHide) SceneObject.SetActive(false);
    }

    public void SetInteractable(bool value)
    {
        if (canvasGroup == null) return;
        canvasGroup.Interactable = value;
        canvasGroup.BlocksInput = value;
    }

    /// <summary>Opens this screen over the others (bound to buttons); no sound, the typed menu stays.</summary>
    public void Open() => GameManager.Instance?.menuManager?.OpenMenu(this, true);

    /// <summary>Closes the top screen (bound to close buttons).</summary>
    public void Close() => GameManager.Instance?.menuManager?.CloseTopMenu();

    /// <summary>The back key on this screen while it is stacked over another: by default its close button.</summary>
    public virtual void OnBack() => Close();

    /// <summary>Hides the screen without touching the stack.</summary>
    public void OnCancel() => Hide();

    public virtual void OnShow() { }
    public virtual void ShowTween() { }
    public virtual void OnHide() { }
    /// <summary>Plays the out-animation and calls <paramref name="callback"/> when it ends; the base never calls it.</summary>
    public virtual void HideTween(Action callback) { }

    /// <summary>Shown and not hidden since.</summary>
    public bool IsShown => shown;

    /// <summary>Open on the stack and its group takes input: the screen keyboard keys act on.</summary>
    public bool IsInteractable => canvasGroup == null || canvasGroup.Interactable;
}
