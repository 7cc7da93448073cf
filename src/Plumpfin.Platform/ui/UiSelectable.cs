using System.Numerics;
using Plumpfin.Platform.SceneGraph;

namespace Plumpfin.Platform.Ui;

/// <summary>
/// A control with the four looks (normal, hover or focused, pressed, disabled) shown as a tint of its target
/// graphic and a short squeeze of its rectangle. It fires on release inside; Enter fires the focused one.
/// </summary>
public abstract class UiSelectable : Component, IUiPointerHandler
{
    public bool Interactable = true;
    /// <summary>The graphic tinted for the look; null uses the element on this object.</summary>
    public UiElement? Target;
    public Color NormalTint = Color.White;
    public Color HoverTint = new(0.9f, 0.9f, 0.92f);
    public Color PressedTint = new(0.76f, 0.76f, 0.8f);
    public Color DisabledTint = new(0.62f, 0.62f, 0.66f, 0.6f);
    /// <summary>Scale of the control while it is held down.</summary>
    public float PressedScale = 0.92f;
    /// <summary>Seconds (unscaled) for a look to settle.</summary>
    public float TransitionTime = 0.08f;

    /// <summary>Fired when the control is activated (released inside, or Enter while focused).</summary>
    public event Action? Clicked;

    private bool held, inside;
    private Color tint = Color.White;
    private float scale = 1f;

    /// <summary>The element that is this control's rectangle (hit area, press scale).</summary>
    public UiElement? Rect => GetComponent<UiElement>();
    public UiElement? TargetGraphic => Target ?? Rect;

    /// <summary>Enabled, on an active object, and neither itself nor a group above it switched off.</summary>
    public bool IsInteractable => Interactable && IsActiveAndEnabled && (Rect?.InteractableInTree ?? true);

    /// <summary>Held down by the pointer with the pointer over it.</summary>
    public bool IsPressed => held && inside;

    bool IUiPointerHandler.AcceptsPointer => IsInteractable;

    void IUiPointerHandler.PointerDown(Vector2 canvasPoint)
    {
        held = true;
        inside = true;
    }

    void IUiPointerHandler.PointerMove(Vector2 canvasPoint) => inside = Rect?.ContainsCanvasPoint(canvasPoint) ?? false;

    void IUiPointerHandler.PointerUp(Vector2 canvasPoint, bool over)
    {
        held = inside = false;
        if (over && IsInteractable) Activate();
    }

    void IUiPointerHandler.PointerCancel() => held = inside = false;

    /// <summary>Fires the control as a click would.</summary>
    public void Activate()
    {
        if (!IsInteractable) return;
        OnActivated();
        Clicked?.Invoke();
    }

    protected virtual void OnActivated() { }

    protected internal override void OnUpdate()
    {
        var ui = Scene.Ui;
        Color goal;
        float goalScale = 1f;
        if (!IsInteractable) goal = DisabledTint;
        else if (IsPressed) { goal = PressedTint; goalScale = PressedScale; }
        else if (ui.Hovered == this || ui.Focused == this) goal = HoverTint;
        else goal = NormalTint;
        float k = TransitionTime <= 0 ? 1f : Math.Min(1f, Clock.UnscaledDeltaTime / TransitionTime);
        tint = Color.Lerp(tint, goal, k);
        scale += (goalScale - scale) * k;
        ApplyLook();
    }

    protected internal override void OnDisabled()
    {
        held = inside = false;
        tint = NormalTint;
        scale = 1f;
        ApplyLook();
    }

    private void ApplyLook()
    {
        var graphic = TargetGraphic;
        if (graphic != null) graphic.LookTint = tint;
        var rect = Rect;
        if (rect != null) rect.LookScale = scale;
    }
}
