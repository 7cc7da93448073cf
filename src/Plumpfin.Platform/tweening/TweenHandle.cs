namespace Plumpfin.Platform.Tweening;

/// <summary>
/// A tween reference that stays safe after the tween is killed and recycled: once the tween it was taken from
/// is killed, its calls do nothing and its queries read as inactive.
/// </summary>
public readonly struct TweenHandle
{
    private readonly Tween? tween;
    private readonly int generation;

    internal TweenHandle(Tween tween)
    {
        this.tween = tween;
        generation = tween.Generation;
    }

    /// <summary>The tween is still the one this handle was taken from, and registered.</summary>
    public bool IsValid => tween != null && tween.Generation == generation && tween.IsActive;
    public Tween? Tween => IsValid ? tween : null;
    public bool IsPlaying => IsValid && tween!.IsPlaying;
    public bool IsComplete => IsValid && tween!.IsComplete;

    public void Pause() { if (IsValid) tween!.Pause(); }
    public void Play() { if (IsValid) tween!.Play(); }
    public void Restart() { if (IsValid) tween!.Restart(); }
    public void Kill(bool complete = false) { if (IsValid) tween!.Kill(complete); }
}
