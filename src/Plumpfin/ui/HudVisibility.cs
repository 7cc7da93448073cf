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
    public MenuManager? Menu;
    public SceneObject? Hud;
    /// <summary>The continue screen after a death (optional).</summary>
    public SceneObject? ContinueScreen;
    /// <summary>The game's camera, whose world texts go with the tap hint (optional).</summary>
    public Camera? View;

    /// <summary>Whether the title or the run is in the open, with nothing over it.</summary>
    public bool Uncovered()
    {
        if (Menu == null) return true;
        if (Menu.currentMenu == MenuManager.MenuType.POSTGAMEMENU || Menu.menuStack.Count > 1) return false;
        if (ContinueScreen is { ActiveInHierarchy: true }) return false;
        if (Scene.Ui.OpenModal != null) return false;
        return AdsToolkit.Instance is not { IsShowingAd: true };
    }

    protected override void OnLateUpdate()
    {
        bool show = Uncovered();
        if (Hud != null && Hud.ActiveSelf != show) Hud.SetActive(show);
        if (View != null) View.DrawWorldTexts = show;
    }
}
