using Plumpfin.Platform.SceneGraph;

namespace Plumpfin.Platform.Tweening;

/// <summary>
/// An editor-set tween animation: its curve (or named ease) is what other code eases its own tweens by.
/// It keeps a paused tween that never completes registered on its own scene object, so
/// <see cref="TweenEngine.IsTweening(object)"/> is true for that object while the component lives.
/// </summary>
public sealed class TweenAnimation : Component
{
    public Curve? Curve;
    public Ease Ease = Ease.OutBack;

    private Tween? hold;

    /// <summary>The tween registered on the scene object (null before creation and after destruction).</summary>
    public Tween? HoldTween => hold is { IsActive: true } ? hold : null;

    /// <summary>Eases <paramref name="tween"/> by this animation: its curve when set, otherwise its named ease.</summary>
    public Tween ApplyEase(Tween tween) => Curve != null ? tween.SetEase(Curve) : tween.SetEase(Ease);

    protected internal override void OnCreate()
    {
        // not recyclable: this reference is kept for the component's whole life
        hold = Scene.Tweens.Idle(SceneObject).SetRecyclable(false).SetAutoKill(false);
        hold.Pause();
    }

    protected internal override void OnDestroyed()
    {
        hold?.Kill();
        hold = null;
    }
}
