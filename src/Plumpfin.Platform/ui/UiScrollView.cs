using System.Numerics;
using Plumpfin.Platform.SceneGraph;

namespace Plumpfin.Platform.Ui;

/// <summary>
/// A viewport (the element on this object, which clips what is below it) over a taller or wider
/// <see cref="Content"/>. Dragging moves the content and lets it glide on; the mouse wheel steps it. The content is
/// pinned by its top-left corner to the viewport's and kept from leaving a gap.
/// </summary>
public sealed class UiScrollView : Component, IUiPointerHandler
{
    public UiElement? Content;
    public bool Vertical = true;
    public bool Horizontal;
    /// <summary>Canvas units per wheel notch.</summary>
    public float WheelStep = 160f;
    /// <summary>Share of the glide speed kept after one second.</summary>
    public float Deceleration = 0.05f;

    private Vector2 offset, velocity, dragStartOffset, dragStartLocal, lastOffset;
    private bool dragging;
    private UiSelectable? revealed;

    public UiElement? Viewport => GetComponent<UiElement>();

    /// <summary>How far the content is scrolled from its start, in canvas units (x right, y down).</summary>
    public Vector2 Offset => offset;

    public Vector2 MaxOffset
    {
        get
        {
            var v = Viewport;
            if (v == null || Content == null) return Vector2.Zero;
            return Vector2.Max(Vector2.Zero, Content.Size - new Vector2(v.LocalRect.W, v.LocalRect.H));
        }
    }

    public void ScrollTo(Vector2 to)
    {
        velocity = Vector2.Zero;
        SetOffset(to);
    }

    protected internal override void OnCreate()
    {
        var v = Viewport;
        if (v != null) v.ClipsChildren = true;
    }

    protected internal override void OnUpdate()
    {
        RevealFocused();
        float dt = Clock.UnscaledDeltaTime;
        if (!dragging && velocity != Vector2.Zero && dt > 0)
        {
            SetOffset(offset + velocity * dt);
            velocity *= StableMath.Pow(Deceleration, dt);
            if (velocity.LengthSquared() < 1f) velocity = Vector2.Zero;
        }
        else SetOffset(offset);
    }

    /// <summary>A control the keys or the pad just chose inside the content is scrolled fully into view.</summary>
    private void RevealFocused()
    {
        var focused = Scene.Ui.Focused;
        if (focused == revealed) return;
        revealed = focused;
        var v = Viewport;
        if (focused?.Rect is not { } rect || v == null || Content == null || !rect.IsLaidOut || !Below(rect.Transform, Content.Transform)) return;
        UiRect view = v.Bounds, item = rect.Bounds;
        var to = offset;
        if (Vertical && item.Y < view.Y) to.Y -= view.Y - item.Y;
        else if (Vertical && item.Bottom > view.Bottom) to.Y += item.Bottom - view.Bottom;
        if (Horizontal && item.X < view.X) to.X -= view.X - item.X;
        else if (Horizontal && item.Right > view.Right) to.X += item.Right - view.Right;
        if (to != offset) ScrollTo(to);
    }

    private static bool Below(Transform t, Transform ancestor)
    {
        for (var p = t.Parent; p != null; p = p.Parent)
            if (p == ancestor) return true;
        return false;
    }

    internal void Wheel(float notches)
    {
        velocity = Vector2.Zero;
        var step = new Vector2(0, -notches * WheelStep);
        if (!Vertical && Horizontal) step = new Vector2(step.Y, 0);
        SetOffset(offset + step);
    }

    private void SetOffset(Vector2 to)
    {
        var max = MaxOffset;
        if (!Horizontal) to.X = 0;
        if (!Vertical) to.Y = 0;
        offset = Vector2.Clamp(to, Vector2.Zero, max);
        if (offset.X == 0 || offset.X == max.X) velocity.X = 0;
        if (offset.Y == 0 || offset.Y == max.Y) velocity.Y = 0;
        if (Content == null) return;
        Content.Anchor = Vector2.Zero;
        Content.Pivot = Vector2.Zero;
        Content.Position = -offset;
    }

    bool IUiPointerHandler.AcceptsPointer => IsActiveAndEnabled && Content != null && (Viewport?.GroupInteractable ?? false);

    void IUiPointerHandler.PointerDown(Vector2 canvasPoint)
    {
        dragging = true;
        velocity = Vector2.Zero;
        dragStartOffset = lastOffset = offset;
        dragStartLocal = Viewport?.CanvasToLocal(canvasPoint) ?? canvasPoint;
    }

    void IUiPointerHandler.PointerMove(Vector2 canvasPoint)
    {
        if (!dragging) return;
        var local = Viewport?.CanvasToLocal(canvasPoint) ?? canvasPoint;
        SetOffset(dragStartOffset - (local - dragStartLocal));
        float dt = Clock.UnscaledDeltaTime;
        if (dt > 0) velocity = StableMath.Lerp(velocity, (offset - lastOffset) / dt, 0.5f);
        lastOffset = offset;
    }

    void IUiPointerHandler.PointerUp(Vector2 canvasPoint, bool inside) => dragging = false;

    void IUiPointerHandler.PointerCancel()
    {
        dragging = false;
        velocity = Vector2.Zero;
    }
}
