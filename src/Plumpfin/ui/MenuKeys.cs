using Plumpfin.Gameplay;
using Plumpfin.Platform.SceneGraph;
using Plumpfin.Session;

namespace Plumpfin.Ui;

/// <summary>
/// The desktop's back key and window focus: Escape pauses a run, closes the screen stacked on top (as its close
/// button), restarts from the post-game screen (as its main button), and on the title asks whether to quit; losing the window's focus during a run pauses it.
/// </summary>
public class MenuKeys : Component
{
    public MenuManager? Menu;
    public QuitConfirm? QuitConfirm;

    private Action<bool>? focusHandler;

    protected override void OnEnabled()
    {
        focusHandler ??= FocusChanged;
        Scene.Screen.FocusChanged += focusHandler;
    }

    protected override void OnDisabled()
    {
        if (focusHandler != null) Scene.Screen.FocusChanged -= focusHandler;
    }

    protected override void OnUpdate()
    {
        if (Scene.Ui.BackPressedThisFrame) Back();
    }

    /// <summary>What Escape does now.</summary>
    public void Back()
    {
        if (QuitConfirm != null && QuitConfirm.IsOpen)
        {
            QuitConfirm.No();
            return;
        }
        // another dialog (consent, an ad) answers its own keys
        if (Scene.Ui.OpenModal != null) return;
        var top = Menu?.Top;
        if (Menu == null || top == null || !top.IsInteractable) return;
        if (Menu.menuStack.Count > 1)
        {
            top.OnBack();
            return;
        }
        switch (top)
        {
            case InGameMenu bar:
                bar.Pause();
                break;
            // its main button: on to the next run
            case EndOfGameMenu end:
                end.RestartGame();
                break;
            case MainMenu when IsWaitingOnTitle():
                QuitConfirm?.Ask();
                break;
        }
    }

    private static bool IsWaitingOnTitle()
    {
        var session = GameManager.Instance;
        var game = PlumpfinGameManager.Instance;
        return session is { mode: GameManager.GameMode.MAINMENU, waitingForFirstAction: true }
            && (game == null || game.Mode == PlumpfinGameManager.GameModes.MENU);
    }

    // the run never goes on unseen
    private void FocusChanged(bool focused)
    {
        if (!focused && Menu?.Top is InGameMenu bar) bar.Pause();
    }
}
