using System.Numerics;
using Plumpfin.Platform.SceneGraph;
using Plumpfin.Platform.Ui;

namespace Plumpfin.Platform.Tweening;

/// <summary>Named easing curves.</summary>
public enum Ease
{
    Linear,
    InQuad, OutQuad, InOutQuad,
    InCubic, OutCubic, InOutCubic,
    InExpo, OutExpo, InOutExpo,
    InSine, OutSine, InOutSine,
    OutBack, OutElastic, OutBounce,
}

/// <summary>
/// One tween: a value of a target driven from a start to an end over a duration. Created by <see cref="TweenEngine"/>.
/// The start value is captured on the tween's first run and kept: <see cref="Restart"/> jumps back to it.
/// </summary>
public sealed class Tween
{
    // filled in by the tween engine's implementation
    internal Tween() { }

    public bool IsPlaying { get; internal set; }
    public bool IsComplete { get; internal set; }
    /// <summary>Registered with the engine (playing or paused); false once killed or recycled.</summary>
    public bool IsActive { get; internal set; }
    public float Duration { get; internal set; }
    public float Elapsed { get; internal set; }

    public Tween SetEase(Ease ease) => this;
    public Tween SetEase(Curve curve) => this;
    public Tween SetUnscaled(bool unscaled = true) => this;
    /// <summary>Whether completion kills (and, when recyclable, recycles) the tween. Default true.</summary>
    public Tween SetAutoKill(bool autoKill) => this;
    public Tween SetRecyclable(bool recyclable) => this;
    public Tween SetDelay(float seconds) => this;
    public Tween OnComplete(Action? callback) => this;
    public void Pause() { }
    public void Play() { }
    public void Restart() { }
    public void Kill(bool complete = false) { }
}

/// <summary>The tweening facility. Tweens advance once per frame after the frame step (scaled or unscaled time).</summary>
public sealed class TweenEngine
{
    /// <summary>New tweens are recyclable unless told otherwise.</summary>
    public bool RecycleByDefault { get; set; }

    public Tween ScaleTo(Transform target, Vector3 endScale, float duration) => new();
    public Tween MoveTo(Transform target, Vector3 endWorldPosition, float duration) => new();
    public Tween LocalMoveTo(Transform target, Vector3 endLocalPosition, float duration) => new();
    public Tween UiMoveTo(UiElement target, Vector2 endPosition, float duration) => new();
    public Tween UiScaleTo(UiElement target, Vector2 endScale, float duration) => new();
    public Tween FadeTo(CanvasGroup target, float endAlpha, float duration) => new();
    public Tween ColorTo(UiText target, Color end, float duration) => new();
    public Tween ColorTo(UiImage target, Color end, float duration) => new();
    /// <summary>A tween of a plain value through a setter (for anything else); the target is what <see cref="IsTweening(object)"/> is asked about.</summary>
    public Tween FloatTo(object target, Func<float> getter, Action<float> setter, float end, float duration) => new();

    /// <summary>A tween is registered on exactly this object (playing or paused). Scene objects and transforms are distinct targets.</summary>
    public bool IsTweening(object target) => false;

    public int ActiveCount => 0;

    internal void Advance(float scaledDelta, float unscaledDelta) { }
    internal void Clear() { }
}
