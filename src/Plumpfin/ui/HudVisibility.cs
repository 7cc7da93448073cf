using Plumpfin.Platform.SceneGraph;

namespace Plumpfin.Ui;

/// <summary>Shows the heads-up layer (the tap hint) on the title and in a run, not on the end-of-game screen.</summary>
public class HudVisibility : Component
{
    public MenuManager? menu;
    public SceneObject? hud;

    protected override void OnLateUpdate()
    {
        if (menu == null || hud == null) return;
        bool show = menu.currentMenu != MenuManager.MenuType.POSTGAMEMENU;
        if (hud.ActiveSelf != show) hud.SetActive(show);
    }
}
