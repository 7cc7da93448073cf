namespace Plumpfin.Platform.Ui;

/// <summary>An on/off switch; its <see cref="Checkmark"/> shows while on.</summary>
public sealed class UiToggle : UiSelectable
{
    public bool IsOn;
    /// <summary>Shown (faded in) while on, hidden while off.</summary>
    public UiElement? Checkmark;

    public event Action<bool>? ValueChanged;

    /// <summary>Sets the state and raises <see cref="ValueChanged"/> if it changed.</summary>
    public void SetIsOn(bool on)
    {
        if (IsOn == on) return;
        IsOn = on;
        ValueChanged?.Invoke(on);
    }

    protected override void OnActivated() => SetIsOn(!IsOn);

    protected internal override void OnUpdate()
    {
        base.OnUpdate();
        if (Checkmark == null) return;
        float goal = IsOn ? 1f : 0f;
        float k = TransitionTime <= 0 ? 1f : Math.Min(1f, Clock.UnscaledDeltaTime / TransitionTime);
        Checkmark.Alpha += (goal - Checkmark.Alpha) * k;
        if (MathF.Abs(Checkmark.Alpha - goal) < 0.01f) Checkmark.Alpha = goal;
    }

    protected internal override void OnStart()
    {
        if (Checkmark != null) Checkmark.Alpha = IsOn ? 1f : 0f;
    }
}
