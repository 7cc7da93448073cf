using System.Diagnostics.CodeAnalysis;
using Plumpfin.Gameplay;
using Plumpfin.Names;
using Plumpfin.Platform.Tweening;
using Plumpfin.Platform.Ui;
using Plumpfin.Session;

namespace Plumpfin.Ui;

/// <summary>The bar of a run: the score along the top, the pause button along the bottom; both slide in from the edges.</summary>
public class InGameMenu : MenuScreen
{
    /// <summary>How far off screen the bars start (canvas y grows downwards: the bottom bar comes from below).</summary>
    public const float Offset = 200f;

    [SuppressMessage("Style", "IDE1006", Justification = KeptNames.Wired)]
    public UiElement? bottomBar;
    [SuppressMessage("Style", "IDE1006", Justification = KeptNames.Wired)]
    public UiElement? topBar;

    public override void ShowTween()
    {
        Slide(bottomBar, Offset, 0f, null);
        Slide(topBar, -Offset, 0f, null);
    }

    public override void HideTween(Action callback)
    {
        Slide(bottomBar, 0f, Offset, null);
        Slide(topBar, 0f, -Offset, callback);
    }

    /// <summary>The pause button (and Escape, and losing the window's focus during a run): stop the run under the pause screen.</summary>
    public void Pause()
    {
        var session = GameManager.Instance;
        if (session == null || session.mode != GameManager.GameMode.PLAYING) return;
        var menu = session.menuManager;
        if (menu == null || menu.Top != this) return;
        // after the game over (the finale's last seconds) there is nothing left to pause
        var game = PlumpfinGameManager.Instance;
        if (game != null && game.Mode != PlumpfinGameManager.GameModes.PLAYING) return;
        game?.PauseGame();
        menu.OpenMenu(MenuManager.MenuType.PAUSEMENU, true);
    }

    private void Slide(UiElement? bar, float from, float to, Action? done)
    {
        if (bar == null) return;
        Scene.Tweens.Kill(bar);
        Scene.Tweens.UiMoveYTo(bar, to, MenuManager.ANIMATION_DURATION).From(from)
            .SetUnscaled().SetEase(Ease.OutExpo).OnComplete(done);
    }
}
