using Plumpfin.Gameplay;
using Plumpfin.Platform.SceneGraph;
using Plumpfin.Session;

namespace Plumpfin.Ui;

/// <summary>
/// Until the end-of-game screen exists: a tap (or the back key) a moment after the run ended starts over,
/// as the screen's restart without an interstitial does.
/// </summary>
public class PostGameStandIn : Component
{
    public const float Delay = 1f;
    private float shownAt;

    protected override void OnEnabled() => shownAt = Clock.UnscaledTime;

    protected override void OnUpdate()
    {
        var input = Scene.Input;
        if (Clock.UnscaledTime - shownAt < Delay) return;
        if (!input.PressedThisFrame && !Scene.Ui.BackPressedThisFrame) return;
        GameManager.Instance?.Restart();
        PlumpfinGameManager.Instance?.StartGracePeriod();
    }
}
