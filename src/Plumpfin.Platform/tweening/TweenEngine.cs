using System.Numerics;
using Plumpfin.Platform.Rendering;
using Plumpfin.Platform.SceneGraph;
using Plumpfin.Platform.Ui;

namespace Plumpfin.Platform.Tweening;

/// <summary>
/// The tweening facility. Tweens advance once per frame after the frame step (scaled or unscaled time), in the
/// order they were created; tweens created while tweens advance (from a completion) first advance next frame.
/// Killed recyclable tweens go back to a pool that later creations take from, so steady play allocates nothing.
/// </summary>
public sealed class TweenEngine
{
    private readonly List<Tween> tweens = new();
    private readonly Stack<Tween> pool = new();
    private bool advancing;
    private bool anyKilled;
    private int activeCount;

    /// <summary>New tweens are recyclable unless told otherwise.</summary>
    public bool RecycleByDefault { get; set; }

    /// <summary>The ease of a new tween until <see cref="Tween.SetEase(Ease)"/> says otherwise.</summary>
    public Ease DefaultEase { get; set; } = Ease.OutQuad;

    /// <summary>The player asked for less motion: the UI's moves and scales land at once; its fades still play.</summary>
    public bool ReducedMotion { get; set; }

    /// <summary>Tweens registered (playing or paused, not killed).</summary>
    public int ActiveCount => activeCount;

    /// <summary>Killed recyclable tweens waiting to be reused.</summary>
    public int PooledCount => pool.Count;

    /// <summary>
    /// Makes tweens ahead, so that up to <paramref name="count"/> running at once (a screen's fade, the fish's puff
    /// and the scores' pops when a game starts) take pooled ones instead of being made then.
    /// </summary>
    public void Reserve(int count)
    {
        tweens.EnsureCapacity(count);
        pool.EnsureCapacity(count);
        while (pool.Count + activeCount < count) pool.Push(new Tween());
    }

    public Tween ScaleTo(Transform target, Vector3 endScale, float duration) =>
        Create(TweenKind.Scale, target, new Vector4(endScale, 0f), duration);

    public Tween ScaleTo(Transform target, float uniformEndScale, float duration) =>
        ScaleTo(target, new Vector3(uniformEndScale), duration);

    public Tween MoveTo(Transform target, Vector3 endWorldPosition, float duration) =>
        Create(TweenKind.Position, target, new Vector4(endWorldPosition, 0f), duration);

    public Tween LocalMoveTo(Transform target, Vector3 endLocalPosition, float duration) =>
        Create(TweenKind.LocalPosition, target, new Vector4(endLocalPosition, 0f), duration);

    public Tween UiMoveTo(UiElement target, Vector2 endPosition, float duration) =>
        Create(TweenKind.UiPosition, target, new Vector4(endPosition, 0f, 0f), duration);

    /// <summary>Moves only the horizontal position; the vertical one stays free for others.</summary>
    public Tween UiMoveXTo(UiElement target, float endX, float duration) =>
        Create(TweenKind.UiPositionX, target, new Vector4(endX), duration);

    /// <summary>Moves only the vertical position.</summary>
    public Tween UiMoveYTo(UiElement target, float endY, float duration) =>
        Create(TweenKind.UiPositionY, target, new Vector4(endY), duration);

    public Tween UiScaleTo(UiElement target, Vector2 endScale, float duration) =>
        Create(TweenKind.UiScale, target, new Vector4(endScale, 0f, 0f), duration);

    /// <summary>Scales only horizontally.</summary>
    public Tween UiScaleXTo(UiElement target, float endX, float duration) =>
        Create(TweenKind.UiScaleX, target, new Vector4(endX), duration);

    /// <summary>Scales only vertically.</summary>
    public Tween UiScaleYTo(UiElement target, float endY, float duration) =>
        Create(TweenKind.UiScaleY, target, new Vector4(endY), duration);

    public Tween FadeTo(CanvasGroup target, float endAlpha, float duration) =>
        Create(TweenKind.GroupAlpha, target, new Vector4(endAlpha), duration);

    /// <summary>Fades the image's colour alpha, keeping its red, green and blue.</summary>
    public Tween FadeTo(UiImage target, float endAlpha, float duration) =>
        Create(TweenKind.ImageAlpha, target, new Vector4(endAlpha), duration);

    /// <summary>Fades the text's colour alpha, keeping its red, green and blue.</summary>
    public Tween FadeTo(UiText target, float endAlpha, float duration) =>
        Create(TweenKind.TextAlpha, target, new Vector4(endAlpha), duration);

    public Tween FadeTo(WorldText target, float endAlpha, float duration) =>
        Create(TweenKind.WorldTextAlpha, target, new Vector4(endAlpha), duration);

    public Tween ColorTo(UiText target, Color end, float duration) =>
        Create(TweenKind.TextColor, target, Tween.ToVector(end), duration);

    public Tween ColorTo(UiImage target, Color end, float duration) =>
        Create(TweenKind.ImageColor, target, Tween.ToVector(end), duration);

    public Tween ColorTo(WorldText target, Color end, float duration) =>
        Create(TweenKind.WorldTextColor, target, Tween.ToVector(end), duration);

    /// <summary>A tween of a plain value through a setter (for anything else); the target is what <see cref="IsTweening(object)"/> is asked about.</summary>
    public Tween FloatTo(object target, Func<float> getter, Action<float> setter, float end, float duration)
    {
        ArgumentNullException.ThrowIfNull(getter);
        ArgumentNullException.ThrowIfNull(setter);
        var t = Create(TweenKind.Float, target, new Vector4(end), duration);
        t.Getter = getter;
        t.Setter = setter;
        return t;
    }

    /// <summary>
    /// A tween that changes nothing and never completes, registered on <paramref name="target"/> until killed:
    /// it makes <see cref="IsTweening(object)"/> true for that object.
    /// </summary>
    public Tween Idle(object target) => Create(TweenKind.Idle, target, default, float.PositiveInfinity);

    /// <summary>A tween is registered on exactly this object (playing or paused). Scene objects and transforms are distinct targets.</summary>
    public bool IsTweening(object target)
    {
        for (int i = 0; i < tweens.Count; i++)
        {
            var t = tweens[i];
            if (t.IsActive && ReferenceEquals(t.Target, target)) return true;
        }
        return false;
    }

    /// <summary>Kills every tween registered on exactly this object; returns how many.</summary>
    public int Kill(object target, bool complete = false)
    {
        bool wasAdvancing = advancing;
        advancing = true;
        int killed = 0;
        try
        {
            int n = tweens.Count;
            for (int i = 0; i < n; i++)
            {
                var t = tweens[i];
                if (!t.IsActive || !ReferenceEquals(t.Target, target)) continue;
                Kill(t, complete);
                killed++;
            }
        }
        finally
        {
            advancing = wasAdvancing;
            if (!advancing) Compact();
        }
        return killed;
    }

    private Tween Create(TweenKind kind, object target, Vector4 end, float duration)
    {
        ArgumentNullException.ThrowIfNull(target);
        if (ReducedMotion && kind is >= TweenKind.UiPosition and <= TweenKind.UiScaleY) duration = 0f;
        var t = pool.Count > 0 ? pool.Pop() : new Tween();
        t.Init(this, kind, target, end, duration, DefaultEase, RecycleByDefault);
        tweens.Add(t);
        activeCount++;
        return t;
    }

    internal void Kill(Tween t, bool complete)
    {
        if (!t.IsActive) return;
        if (complete && !t.IsComplete && t.TargetAlive())
        {
            int gen = t.Generation;
            t.FinishValue();
            t.IsComplete = true;
            t.IsPlaying = false;
            t.Callback?.Invoke();
            // the callback may have killed it already (and a creation may have reused it)
            if (t.Generation != gen || !t.IsActive) return;
        }
        t.MarkKilled();
        activeCount--;
        if (advancing) anyKilled = true;
        else
        {
            tweens.Remove(t);
            Release(t);
        }
    }

    private void Release(Tween t)
    {
        if (!t.IsRecyclable) return;
        t.DropReferences();
        pool.Push(t);
    }

    private void Compact()
    {
        if (!anyKilled) return;
        anyKilled = false;
        int w = 0;
        for (int i = 0; i < tweens.Count; i++)
        {
            var t = tweens[i];
            if (t.IsActive) tweens[w++] = t;
            else Release(t);
        }
        tweens.RemoveRange(w, tweens.Count - w);
    }

    internal void Advance(float scaledDelta, float unscaledDelta)
    {
        advancing = true;
        try
        {
            int n = tweens.Count;
            for (int i = 0; i < n; i++)
            {
                var t = tweens[i];
                if (!t.IsActive) continue;
                if (!t.TargetAlive())
                {
                    Kill(t, false);
                    continue;
                }
                if (!t.IsPlaying) continue;
                Step(t, t.IsUnscaled ? unscaledDelta : scaledDelta);
            }
        }
        finally
        {
            advancing = false;
            Compact();
        }
    }

    private void Step(Tween t, float dt)
    {
        if (t.DelayLeft > 0f)
        {
            t.DelayLeft -= dt;
            if (t.DelayLeft > 1e-7f) return;
            dt = Math.Max(0f, -t.DelayLeft);
            t.DelayLeft = 0f;
        }
        if (!t.Captured) t.CaptureStart();
        t.Elapsed += dt;
        // a few ulps of slack so 24 frames of 1/60 s finish a 0.4 s tween
        if (t.Elapsed >= t.Duration - 1e-6f)
        {
            t.Elapsed = t.Duration;
            t.FinishValue();
            t.IsComplete = true;
            t.IsPlaying = false;
            int gen = t.Generation;
            t.Callback?.Invoke();
            if (t.Generation == gen && t.IsActive && t.IsComplete && t.AutoKill) Kill(t, false);
        }
        else t.ApplyAt(t.Elapsed / t.Duration);
    }

    internal void Clear()
    {
        for (int i = 0; i < tweens.Count; i++)
            if (tweens[i].IsActive) tweens[i].MarkKilled();
        tweens.Clear();
        pool.Clear();
        activeCount = 0;
        anyKilled = false;
    }
}
