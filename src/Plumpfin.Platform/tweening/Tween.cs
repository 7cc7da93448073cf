using System.Numerics;
using Plumpfin.Platform.Rendering;
using Plumpfin.Platform.SceneGraph;
using Plumpfin.Platform.Ui;

namespace Plumpfin.Platform.Tweening;

/// <summary>
/// One tween: a value of a target driven from a start to an end over a duration. Created by <see cref="TweenEngine"/>.
/// The start value is captured on the tween's first run (the first frame it plays after its delay) and kept:
/// <see cref="Restart"/> jumps back to it.
/// A recyclable tween is reused by a later creation once killed, so a reference to it must be dropped when it
/// is killed; keep a <see cref="TweenHandle"/> (<see cref="Handle"/>) instead where that cannot be promised:
/// its calls do nothing once the tween it was taken from is killed.
/// </summary>
public sealed class Tween
{
    private TweenEngine? engine;
    private TweenKind kind;
    private Vector4 start;
    private Vector4 end;
    private Ease ease;
    private Curve? curve;
    private float delay;

    internal Tween() { }

    public bool IsPlaying { get; internal set; }
    public bool IsComplete { get; internal set; }
    /// <summary>Registered with the engine (playing or paused); false once killed or recycled.</summary>
    public bool IsActive { get; internal set; }
    public float Duration { get; internal set; }
    /// <summary>Seconds run since the start (or the last restart), not counting the delay.</summary>
    public float Elapsed { get; internal set; }

    /// <summary>What <see cref="TweenEngine.IsTweening(object)"/> matches; null once recycled.</summary>
    public object? Target { get; private set; }
    public float Delay => delay;
    public bool IsUnscaled { get; private set; }
    public bool AutoKill { get; private set; }
    public bool IsRecyclable { get; private set; }
    /// <summary>Bumped at every kill, so handles taken before it go stale.</summary>
    public int Generation { get; private set; }
    /// <summary>The start value has been captured (first run, or <c>From</c>).</summary>
    public bool Captured { get; private set; }
    public TweenHandle Handle => new(this);

    internal float DelayLeft;
    internal Action? Callback;
    internal Func<float>? Getter;
    internal Action<float>? Setter;

    public Tween SetEase(Ease ease)
    {
        this.ease = ease;
        curve = null;
        return this;
    }

    /// <summary>Eases by a sampled curve over normalised time 0..1 (its value at 1 is where the tween ends).</summary>
    public Tween SetEase(Curve curve)
    {
        ArgumentNullException.ThrowIfNull(curve);
        this.curve = curve;
        return this;
    }

    public Tween SetUnscaled(bool unscaled = true)
    {
        IsUnscaled = unscaled;
        return this;
    }

    /// <summary>Whether completion kills (and, when recyclable, recycles) the tween. Default true.</summary>
    public Tween SetAutoKill(bool autoKill)
    {
        AutoKill = autoKill;
        return this;
    }

    public Tween SetRecyclable(bool recyclable)
    {
        IsRecyclable = recyclable;
        return this;
    }

    /// <summary>Seconds to wait before the first run; waited again at every <see cref="Restart"/>.</summary>
    public Tween SetDelay(float seconds)
    {
        delay = float.IsNaN(seconds) ? 0f : Math.Max(0f, seconds);
        if (!Captured && Elapsed == 0f) DelayLeft = delay;
        return this;
    }

    /// <summary>The callback run at every completion (replaces the previous one).</summary>
    public Tween OnComplete(Action? callback)
    {
        Callback = callback;
        return this;
    }

    /// <summary>Starts from this value instead of the one found at the first run; the target jumps to it now.</summary>
    public Tween From(float value)
    {
        if (kind is TweenKind.TextColor or TweenKind.ImageColor or TweenKind.WorldTextColor)
            throw new InvalidOperationException("a colour tween starts from a colour");
        return SetStart(new Vector4(value));
    }

    public Tween From(Vector2 value)
    {
        if (kind is not (TweenKind.UiPosition or TweenKind.UiScale)) throw new InvalidOperationException("not a two-axis tween: " + kind);
        return SetStart(new Vector4(value, 0f, 0f));
    }

    public Tween From(Vector3 value)
    {
        if (kind is not (TweenKind.Scale or TweenKind.Position or TweenKind.LocalPosition)) throw new InvalidOperationException("not a three-axis tween: " + kind);
        return SetStart(new Vector4(value, 0f));
    }

    public Tween From(Color value)
    {
        if (kind is not (TweenKind.TextColor or TweenKind.ImageColor or TweenKind.WorldTextColor)) throw new InvalidOperationException("not a colour tween: " + kind);
        return SetStart(ToVector(value));
    }

    private Tween SetStart(Vector4 value)
    {
        if (!IsActive) return this;
        start = value;
        Captured = true;
        if (TargetAlive()) Write(start);
        return this;
    }

    /// <summary>Stops where it is; it stays registered.</summary>
    public void Pause()
    {
        if (IsActive) IsPlaying = false;
    }

    /// <summary>Resumes a paused tween; a completed one stays completed (use <see cref="Restart"/>).</summary>
    public void Play()
    {
        if (IsActive && !IsComplete) IsPlaying = true;
    }

    /// <summary>Jumps the target back to the captured start and plays to the end again, delay included.</summary>
    public void Restart()
    {
        if (!IsActive) return;
        Elapsed = 0f;
        DelayLeft = delay;
        IsComplete = false;
        IsPlaying = true;
        if (Captured && TargetAlive()) Write(start);
    }

    /// <summary>Plays to the end again from wherever the target is now: the start is taken afresh at the first run.</summary>
    public void RestartFromCurrent()
    {
        if (!IsActive) return;
        Elapsed = 0f;
        DelayLeft = delay;
        IsComplete = false;
        IsPlaying = true;
        Captured = false;
    }

    /// <summary>Unregisters the tween; with <paramref name="complete"/> it first jumps to the end and completes.</summary>
    public void Kill(bool complete = false) => engine?.Kill(this, complete);

    internal void Init(TweenEngine owner, TweenKind kind, object target, Vector4 end, float duration, Ease defaultEase, bool recyclable)
    {
        engine = owner;
        this.kind = kind;
        Target = target;
        this.end = end;
        start = default;
        Duration = float.IsNaN(duration) ? 0f : Math.Max(0f, duration);
        Elapsed = 0f;
        ease = defaultEase;
        curve = null;
        delay = 0f;
        DelayLeft = 0f;
        IsUnscaled = false;
        AutoKill = true;
        IsRecyclable = recyclable;
        Captured = false;
        IsComplete = false;
        IsPlaying = true;
        IsActive = true;
        Callback = null;
        Getter = null;
        Setter = null;
    }

    internal void MarkKilled()
    {
        IsActive = false;
        IsPlaying = false;
        Generation++;
    }

    internal void DropReferences()
    {
        Target = null;
        Callback = null;
        Getter = null;
        Setter = null;
        curve = null;
    }

    /// <summary>False once the scene object behind the target is destroyed or out of its scene.</summary>
    internal bool TargetAlive()
    {
        if (Target is Component { Destroyed: true }) return false;
        var owner = Target switch
        {
            Transform tr => tr.SceneObject,
            Component c => c.SceneObject,
            SceneObject o => o,
            _ => null,
        };
        return owner == null || (!owner.IsDestroyed && owner.Scene != null);
    }

    internal void CaptureStart()
    {
        start = Read();
        Captured = true;
    }

    internal void ApplyAt(float t) => Write(StableMath.Lerp(start, end, curve != null ? curve.Evaluate(t) : Easing.Evaluate(ease, t)));

    internal void FinishValue()
    {
        if (!Captured) CaptureStart();
        // named eases end exactly on the end value; a curve ends where its value at 1 says
        if (curve == null) Write(end);
        else ApplyAt(1f);
    }

    internal static Vector4 ToVector(Color c) => new(c.R, c.G, c.B, c.A);

    private static Color ToColor(Vector4 v) =>
        new(Math.Clamp(v.X, 0f, 1f), Math.Clamp(v.Y, 0f, 1f), Math.Clamp(v.Z, 0f, 1f), Math.Clamp(v.W, 0f, 1f));

    private Vector4 Read()
    {
        var target = Target!;
        switch (kind)
        {
            case TweenKind.Scale: return new Vector4(((Transform)target).LocalScale, 0f);
            case TweenKind.Position: return new Vector4(((Transform)target).Position, 0f);
            case TweenKind.LocalPosition: return new Vector4(((Transform)target).LocalPosition, 0f);
            case TweenKind.UiPosition: return new Vector4(((UiElement)target).Position, 0f, 0f);
            case TweenKind.UiPositionX: return new Vector4(((UiElement)target).Position.X);
            case TweenKind.UiPositionY: return new Vector4(((UiElement)target).Position.Y);
            case TweenKind.UiScale: return new Vector4(((UiElement)target).Scale, 0f, 0f);
            case TweenKind.UiScaleX: return new Vector4(((UiElement)target).Scale.X);
            case TweenKind.UiScaleY: return new Vector4(((UiElement)target).Scale.Y);
            case TweenKind.GroupAlpha: return new Vector4(((CanvasGroup)target).Alpha);
            case TweenKind.TextAlpha: return new Vector4(((UiText)target).Color.A);
            case TweenKind.ImageAlpha: return new Vector4(((UiImage)target).Color.A);
            case TweenKind.WorldTextAlpha: return new Vector4(((WorldText)target).Color.A);
            case TweenKind.TextColor: return ToVector(((UiText)target).Color);
            case TweenKind.ImageColor: return ToVector(((UiImage)target).Color);
            case TweenKind.WorldTextColor: return ToVector(((WorldText)target).Color);
            case TweenKind.Float: return new Vector4(Getter!());
            default: return default;
        }
    }

    private void Write(Vector4 v)
    {
        var target = Target!;
        switch (kind)
        {
            case TweenKind.Scale: ((Transform)target).LocalScale = new Vector3(v.X, v.Y, v.Z); break;
            case TweenKind.Position: ((Transform)target).Position = new Vector3(v.X, v.Y, v.Z); break;
            case TweenKind.LocalPosition: ((Transform)target).LocalPosition = new Vector3(v.X, v.Y, v.Z); break;
            case TweenKind.UiPosition: ((UiElement)target).Position = new Vector2(v.X, v.Y); break;
            case TweenKind.UiPositionX: { var e = (UiElement)target; e.Position = new Vector2(v.X, e.Position.Y); break; }
            case TweenKind.UiPositionY: { var e = (UiElement)target; e.Position = new Vector2(e.Position.X, v.X); break; }
            case TweenKind.UiScale: ((UiElement)target).Scale = new Vector2(v.X, v.Y); break;
            case TweenKind.UiScaleX: { var e = (UiElement)target; e.Scale = new Vector2(v.X, e.Scale.Y); break; }
            case TweenKind.UiScaleY: { var e = (UiElement)target; e.Scale = new Vector2(e.Scale.X, v.X); break; }
            case TweenKind.GroupAlpha: ((CanvasGroup)target).Alpha = v.X; break;
            case TweenKind.TextAlpha: { var e = (UiText)target; e.Color = e.Color.WithAlpha(Math.Clamp(v.X, 0f, 1f)); break; }
            case TweenKind.ImageAlpha: { var e = (UiImage)target; e.Color = e.Color.WithAlpha(Math.Clamp(v.X, 0f, 1f)); break; }
            case TweenKind.WorldTextAlpha: { var e = (WorldText)target; e.Color = e.Color.WithAlpha(Math.Clamp(v.X, 0f, 1f)); break; }
            case TweenKind.TextColor: ((UiText)target).Color = ToColor(v); break;
            case TweenKind.ImageColor: ((UiImage)target).Color = ToColor(v); break;
            case TweenKind.WorldTextColor: ((WorldText)target).Color = ToColor(v); break;
            case TweenKind.Float: Setter!(v.X); break;
        }
    }
}
