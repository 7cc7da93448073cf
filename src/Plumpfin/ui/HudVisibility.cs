using Plumpfin.Platform.Rendering;
using Plumpfin.Platform.SceneGraph;
using Plumpfin.Platform.Toolkits;

namespace Plumpfin.Ui;

/// <summary>
/// Shows the heads-up layer (the tap hint) and the texts standing in the world (floating "+10", signs) only while
/// nothing covers the title or the run: no screen stacked over them, no end-of-game screen, no continue screen,
/// dialog or full-screen ad.
/// </summary>
public class HudVisibility : Component
{
    public MenuManager? menu;
    public SceneObject? hud;
    /// <summary>The continue screen after a death (optional).</summary>
    public SceneObject? continueScreen;
    /// <summary>The game's camera, whose world texts go with the tap hint (optional).</summary>
    public Camera? view;

    /// <summary>Whether the title or the run is in the open, with nothing over it.</summary>
    public bool Uncovered()
    {
        if (menu == null) return true;
        if (menu.currentMenu == MenuManager.MenuType.POSTGAMEMENU || menu.menuStack.Count > 1) return false;
        if (continueScreen is { ActiveInHierarchy: true }) return false;
        if (Scene.Ui.OpenModal != null) return false;
        return AdsToolkit.Instance is not { IsShowingAd: true };
    }

    protected override void OnLateUpdate()
    {
        bool show = Uncovered();
        if (hud != null && hud.ActiveSelf != show) hud.SetActive(show);
        if (view != null) view.DrawWorldTexts = show;
    }
}
