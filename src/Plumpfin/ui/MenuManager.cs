using Plumpfin.Platform.SceneGraph;

namespace Plumpfin.Ui;

/// <summary>The stack of open screens. Until the screens exist, it keeps the menu state the rest of the game reads.</summary>
public class MenuManager : Component
{
    public enum MenuType { NONE = 0, MAINMENU = 1, INGAME = 2, PAUSEMENU = 3, POSTGAMEMENU = 4, SHOPMENU = 5, HIGHSCOREMENU = 6 }

    public const float ANIMATION_DURATION = 0.4f;

    public MenuType currentMenu = MenuType.NONE;
    /// <summary>The screen object of each menu type, indexed by its value; shown while on the stack.</summary>
    public SceneObject?[] menus = new SceneObject?[7];
    private readonly List<MenuType> stack = new();

    /// <summary>Screen names on the stack, bottom first.</summary>
    public IReadOnlyList<MenuType> Stack => stack;

    public void OpenMenu(MenuType type, bool onTop)
    {
        if (!onTop) stack.Clear();
        stack.Add(type);
        currentMenu = type;
        ShowStack();
    }

    public void CloseMenu()
    {
        if (stack.Count > 0) stack.RemoveAt(stack.Count - 1);
        ShowStack();
    }

    private void ShowStack()
    {
        for (int i = 0; i < menus.Length; i++)
            menus[i]?.SetActive(stack.Contains((MenuType)i));
    }
}
