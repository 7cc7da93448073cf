using System.Diagnostics.CodeAnalysis;
using Plumpfin.Names;
using Plumpfin.Platform;
using Plumpfin.Platform.SceneGraph;
using Plumpfin.Services;
using Plumpfin.Session;

namespace Plumpfin.Ui;

/// <summary>
/// The stack of open screens: the top one is the only interactive one; screens open over others or replace the
/// whole stack, and closing the top brings back the ones below. Typed openings also play the menu sound and
/// cross-fade the main menu.
/// </summary>
public class MenuManager : Component
{
    public enum MenuType { NONE = 0, MAINMENU = 1, INGAME = 2, PAUSEMENU = 3, POSTGAMEMENU = 4, SHOPMENU = 5, HIGHSCOREMENU = 6 }

    [SuppressMessage("Naming", "CA1707", Justification = KeptNames.UpperCase)]
    public const float ANIMATION_DURATION = 0.4f;

    /// <summary>The screen of each menu type, indexed by its value; slot 1 is the main menu.</summary>
    [SuppressMessage("Style", "IDE1006", Justification = KeptNames.Wired)]
    public MenuScreen?[] menus = new MenuScreen?[7];
    [SuppressMessage("Style", "IDE1006", Justification = KeptNames.Wired)]
    public MenuType currentMenu = MenuType.NONE;
    [SuppressMessage("Style", "IDE1006", Justification = KeptNames.Wired)]
    public readonly Stack<MenuScreen> menuStack = new();

    private MainMenu? MainMenuScreen => menus.Length > (int)MenuType.MAINMENU ? menus[(int)MenuType.MAINMENU] as MainMenu : null;

    /// <summary>The screen in front, or null.</summary>
    public MenuScreen? Top => menuStack.Count > 0 ? menuStack.Peek() : null;

    public void OpenMenu(MenuScreen screenToOpen, bool onTop)
    {
        screenToOpen.Init(this);
        if (!onTop)
            while (menuStack.Count > 0) menuStack.Pop().Hide();
        if (menuStack.Count > 0)
        {
            if (screenToOpen.hideMenusBelow)
            {
                foreach (var s in menuStack)
                {
                    s.Hide();
                    if (s.hideMenusBelow) break;
                }
            }
            foreach (var s in menuStack) s.SetInteractable(false);
            var top = menuStack.Peek();
            if (screenToOpen.canvas != null && top.canvas != null)
                screenToOpen.canvas.SortingOrder = top.canvas.SortingOrder + 1;
        }
        menuStack.Push(screenToOpen);
        screenToOpen.Show();
    }

    public void OpenMenu(MenuType type, bool onTop)
    {
        if (type == currentMenu) return;
        var main = MainMenuScreen;
        switch (type)
        {
            case MenuType.MAINMENU:
                main?.FadeIn();
                break;
            case MenuType.INGAME:
            case MenuType.SHOPMENU:
            case MenuType.HIGHSCOREMENU:
                main?.FadeOut();
                break;
            case MenuType.PAUSEMENU:
                if (GameManager.Instance?.mode == GameManager.GameMode.MAINMENU) main?.FadeOut();
                break;
        }
        currentMenu = type;
        QOLM_Sounds.Instance?.PlaySound(SoundNames.MenuZurueck, 1f);
        int slot = (int)type;
        var screen = slot >= 0 && slot < menus.Length ? menus[slot] : null;
        if (screen != null) OpenMenu(screen, onTop);
    }

    public void CloseTopMenu()
    {
        if (menuStack.Count == 0) return;
        var closed = menuStack.Pop();
        Log.Debug("Closing " + closed.SceneObject.Name);
        closed.Hide();
        if (menuStack.Count == 0) return;
        foreach (var s in menuStack)
        {
            s.Show();
            if (s.hideMenusBelow) break;
        }
        foreach (var s in menuStack) s.SetInteractable(false);
        var top = menuStack.Peek();
        top.SetInteractable(true);
        // the uncovered screen is the current one again, so the screen just closed can be opened by type once more
        var uncovered = TypeOf(top);
        if (uncovered != MenuType.NONE) currentMenu = uncovered;
        if (top is MainMenu main) main.FadeIn();
        QOLM_Sounds.Instance?.PlaySound(SoundNames.MenuZurueck, 1f);
    }

    /// <summary>The menu type whose slot holds <paramref name="screen"/>, or NONE.</summary>
    public MenuType TypeOf(MenuScreen screen)
    {
        for (int i = 1; i < menus.Length; i++)
            if (ReferenceEquals(menus[i], screen)) return (MenuType)i;
        return MenuType.NONE;
    }
}
