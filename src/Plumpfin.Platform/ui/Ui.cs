using System.Numerics;
using Plumpfin.Platform.SceneGraph;

namespace Plumpfin.Platform.Ui;

/// <summary>The portrait canvas everything on screen is laid out in; the window scales it, letterboxed.</summary>
public static class Canvas
{
    public const float Width = 1080f;
    public const float Height = 1920f;
}

/// <summary>An axis-aligned rectangle in canvas units (origin top-left, y down).</summary>
public readonly record struct UiRect(float X, float Y, float W, float H)
{
    public bool Contains(Vector2 p) => p.X >= X && p.X <= X + W && p.Y >= Y && p.Y <= Y + H;
    public Vector2 Center => new(X + W / 2, Y + H / 2);
}

public enum TextAlign { Left, Center, Right }

/// <summary>
/// A rectangle on the canvas. Its pivot sits at <see cref="Position"/> relative to the pivot of the nearest
/// ancestor element, or to the <see cref="Anchor"/> point of the canvas (fractions, top-left origin) when it has none,
/// so moving a panel moves what is on it.
/// </summary>
public abstract class UiElement : Component
{
    public Vector2 Anchor = new(0.5f, 0.5f);
    public Vector2 Position;
    public Vector2 Size = new(100, 100);
    public Vector2 Pivot = new(0.5f, 0.5f);
    public Vector2 Scale = Vector2.One;
    /// <summary>Degrees, clockwise on screen.</summary>
    public float Rotation;
    public int Order;

    public Vector2 PivotPoint()
    {
        var parent = SceneObject.Transform.Parent?.SceneObject.GetComponentInParent<UiElement>();
        var origin = parent != null ? parent.PivotPoint() : new Vector2(Anchor.X * Canvas.Width, Anchor.Y * Canvas.Height);
        return origin + Position;
    }

    public UiRect CanvasRect()
    {
        var p = PivotPoint();
        var s = Size * Scale;
        return new UiRect(p.X - Pivot.X * s.X, p.Y - Pivot.Y * s.Y, s.X, s.Y);
    }

    /// <summary>Opacity from the canvas groups on this object and above it.</summary>
    public float GroupAlpha()
    {
        float a = 1f;
        for (var t = Transform; t != null; t = t.Parent)
        {
            var g = t.SceneObject.GetComponent<CanvasGroup>();
            if (g != null) a *= g.Alpha;
        }
        return a;
    }
}

public sealed class UiText : UiElement
{
    public string Text = "";
    public float FontSize = 64f;
    public Color Color = Color.White;
    public TextAlign Align = TextAlign.Center;
    public bool Shadow = true;
}

public enum FillMethod { None, Horizontal, Radial }

/// <summary>A filled (optionally rounded) rectangle or a named icon drawn from shapes.</summary>
public sealed class UiImage : UiElement
{
    public Color Color = Color.White;
    public float CornerRadius;
    public FillMethod Fill;
    public float FillAmount = 1f;
    /// <summary>Icon or sprite name drawn by the renderer ("gear", "trophy", "play", ...); null draws the rectangle.</summary>
    public string? Sprite;
}

/// <summary>The opacity of a UI group and whether it takes input.</summary>
public sealed class CanvasGroup : Component
{
    [Wired] private float alpha = 1f;
    public float Alpha { get => alpha; set => alpha = Math.Clamp(value, 0f, 1f); }
    public bool Interactable = true;
}
