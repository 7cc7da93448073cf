using System.Diagnostics.CodeAnalysis;
using Plumpfin.Names;
using Plumpfin.Platform.Tweening;
using Plumpfin.Platform.Ui;

namespace Plumpfin.Ui;

/// <summary>The shop: two panels sliding in from the right; the grid of items lives on them.</summary>
public class ShopScreen : MenuScreen
{
    public const float Offset = 1080f;

    [SuppressMessage("Style", "IDE1006", Justification = KeptNames.Wired)]
    public UiElement? background;
    [SuppressMessage("Style", "IDE1006", Justification = KeptNames.Wired)]
    public UiElement? background2;

    public override void ShowTween()
    {
        Slide(background, Offset, 0f, null);
        Slide(background2, Offset, 0f, null);
    }

    // both tweens call back: the screen is switched off twice, which is harmless
    public override void HideTween(Action callback)
    {
        Slide(background, 0f, Offset, callback);
        Slide(background2, 0f, Offset, callback);
    }

    private void Slide(UiElement? panel, float from, float to, Action? done)
    {
        if (panel == null) return;
        Scene.Tweens.Kill(panel);
        Scene.Tweens.UiMoveXTo(panel, to, MenuManager.ANIMATION_DURATION).From(from)
            .SetUnscaled().SetEase(Ease.OutExpo).OnComplete(done);
    }
}
