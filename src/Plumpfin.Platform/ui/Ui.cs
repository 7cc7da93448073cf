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
    public float Right => X + W;
    public float Bottom => Y + H;

    public UiRect Intersect(UiRect o)
    {
        float x0 = Math.Max(X, o.X), y0 = Math.Max(Y, o.Y);
        float x1 = Math.Min(Right, o.Right), y1 = Math.Min(Bottom, o.Bottom);
        return new UiRect(x0, y0, Math.Max(0, x1 - x0), Math.Max(0, y1 - y0));
    }

    /// <summary>The bounds of this rectangle's corners carried through <paramref name="m"/>.</summary>
    public UiRect Transformed(in Matrix3x2 m)
    {
        var a = Vector2.Transform(new Vector2(X, Y), m);
        var b = Vector2.Transform(new Vector2(Right, Y), m);
        var c = Vector2.Transform(new Vector2(X, Bottom), m);
        var d = Vector2.Transform(new Vector2(Right, Bottom), m);
        float x0 = MathF.Min(MathF.Min(a.X, b.X), MathF.Min(c.X, d.X)), x1 = MathF.Max(MathF.Max(a.X, b.X), MathF.Max(c.X, d.X));
        float y0 = MathF.Min(MathF.Min(a.Y, b.Y), MathF.Min(c.Y, d.Y)), y1 = MathF.Max(MathF.Max(a.Y, b.Y), MathF.Max(c.Y, d.Y));
        return new UiRect(x0, y0, x1 - x0, y1 - y0);
    }
}

public enum TextAlign { Left, Center, Right }

public enum VerticalAlign { Top, Middle, Bottom }

/// <summary>
/// A rectangle of the UI tree. Its parent is the nearest element on an ancestor object, or the whole canvas.
/// <see cref="AnchorMin"/> and <see cref="AnchorMax"/> are fractions of the parent's rectangle (origin top-left,
/// y down); equal anchors pin a point, different ones stretch by the parent's size plus <see cref="Size"/>.
/// <see cref="Position"/> moves the <see cref="Pivot"/> away from its anchor point. Scale, rotation and alpha
/// apply about the pivot and carry to everything below, so a panel that pops in scales its content.
/// </summary>
public abstract class UiElement : Component
{
    public Vector2 AnchorMin = new(0.5f, 0.5f);
    public Vector2 AnchorMax = new(0.5f, 0.5f);
    public Vector2 Position;
    public Vector2 Size = new(100, 100);
    public Vector2 Pivot = new(0.5f, 0.5f);
    public Vector2 Scale = Vector2.One;
    /// <summary>Degrees, clockwise on screen.</summary>
    public float Rotation;
    /// <summary>Own opacity, multiplied into everything below.</summary>
    public float Alpha = 1f;
    /// <summary>Presses landing on this element stop here (and go to the control it belongs to, if any).</summary>
    public bool RaycastTarget;
    /// <summary>Nothing below is drawn or hit outside this rectangle (scroll views).</summary>
    public bool ClipsChildren;
    /// <summary>A layout group on the parent leaves this element where it is.</summary>
    public bool IgnoreLayout;

    /// <summary>Whether presses stop here; texts with links catch them too.</summary>
    internal virtual bool CatchesPresses => RaycastTarget;

    /// <summary>Both anchors at one point of the parent.</summary>
    public Vector2 Anchor { get => AnchorMin; set { AnchorMin = value; AnchorMax = value; } }

    // set by the layout pass
    internal Matrix3x2 WorldTransform = Matrix3x2.Identity;
    internal Matrix3x2 InverseTransform = Matrix3x2.Identity;
    internal UiRect LocalBox;
    internal float AlphaInTree;
    internal bool InteractableInTree = true, BlocksInTree = true;
    internal bool ClippedInTree;
    internal UiRect ClipInTree;
    internal int LaidOutPass = -1;
    internal UiCanvas? CanvasInTree;

    /// <summary>Tint and scale set by a control for its current look (pressed, hovered, disabled); not wiring.</summary>
    internal Color LookTint = Color.White;
    internal float LookScale = 1f;

    /// <summary>From the element's own rectangle (origin at its pivot, in its own units) to canvas units.</summary>
    public Matrix3x2 WorldMatrix => WorldTransform;
    /// <summary>The rectangle in the element's own frame: its pivot is the origin.</summary>
    public UiRect LocalRect => LocalBox;
    /// <summary>Axis-aligned bounds on the canvas from the last layout pass.</summary>
    public UiRect Bounds => LocalBox.Transformed(WorldTransform);
    /// <summary>Opacity after every parent element and group, from the last layout pass.</summary>
    public float DrawAlpha => AlphaInTree;
    public bool GroupInteractable => InteractableInTree;
    public bool IsClipped => ClippedInTree;
    public UiRect Clip => ClipInTree;
    /// <summary>The tint a control puts on this element for its look.</summary>
    public Color StateTint => LookTint;
    /// <summary>The canvas this element was last laid out under.</summary>
    public UiCanvas? OwnerCanvas => CanvasInTree;

    /// <summary>Laid out and drawn in the last pass: active, under an active canvas.</summary>
    public bool IsLaidOut => SceneObject.Scene != null && LaidOutPass == SceneObject.Scene.Ui.PassNumber && IsActiveAndEnabled;

    /// <summary>Whether canvas point <paramref name="p"/> is inside the element (and inside its clip).</summary>
    public bool ContainsCanvasPoint(Vector2 p)
    {
        if (ClippedInTree && !ClipInTree.Contains(p)) return false;
        return LocalBox.Contains(Vector2.Transform(p, InverseTransform));
    }

    /// <summary>A canvas point in the element's own frame.</summary>
    public Vector2 CanvasToLocal(Vector2 p) => Vector2.Transform(p, InverseTransform);
}

/// <summary>
/// The opacity of a UI group and whether it takes input, carried down to everything below: alpha multiplies,
/// a group that is not interactable disables its controls, one that does not block lets presses through.
/// </summary>
public sealed class CanvasGroup : Component
{
    [Wired] private float alpha = 1f;
    public float Alpha { get => alpha; set => alpha = Math.Clamp(value, 0f, 1f); }
    public bool Interactable = true;
    public bool BlocksInput = true;
}

/// <summary>
/// The root of a UI tree. Canvases draw in <see cref="SortingOrder"/> (then creation order); modal ones draw
/// above every other and, while one is shown, no press reaches anything below it.
/// </summary>
public sealed class UiCanvas : Component
{
    public int SortingOrder;
    public bool Modal;

    internal int Sequence;

    protected internal override void OnEnabled() => Scene.Ui.Register(this);

    protected internal override void OnDisabled() => Scene.Ui.Unregister(this);
}

public enum FillMethod { None, Horizontal, Vertical, Radial }

/// <summary>A filled (optionally rounded, optionally bordered) rectangle, or a named icon drawn from shapes.</summary>
public sealed class UiImage : UiElement
{
    public Color Color = Color.White;
    public float CornerRadius;
    public float BorderWidth;
    public Color BorderColor = Color.Black;
    /// <summary>How much of the image shows: horizontal from the left, vertical from the bottom, radial clockwise from the top.</summary>
    public FillMethod Fill;
    public float FillAmount = 1f;
    /// <summary>Fill from the other end: right, top, or anticlockwise.</summary>
    public bool FillReversed;
    /// <summary>Name of an icon in <see cref="UiIcons"/> ("play", "close", ...); null draws the rectangle.</summary>
    public string? Sprite;

    public UiImage() => RaycastTarget = true;

    /// <summary>Fill, corners and border as one value.</summary>
    public BoxStyle Style
    {
        get => new(Color, CornerRadius, BorderWidth, BorderColor);
        set
        {
            Color = value.Color;
            CornerRadius = value.CornerRadius;
            BorderWidth = value.BorderWidth;
            if (value.BorderColor is { } edge) BorderColor = edge;
        }
    }
}

/// <summary>
/// Pixels made at run time (RGBA, 8 bits each, rows top to bottom). Change <see cref="Pixels"/> and call
/// <see cref="Apply"/>; the window uploads it again.
/// </summary>
public sealed class UiTexture
{
    public UiTexture(int width, int height)
    {
        if (width <= 0 || height <= 0) throw new ArgumentOutOfRangeException(nameof(width), "a texture needs at least one pixel");
        Width = width;
        Height = height;
        Pixels = new byte[width * height * 4];
    }

    public int Width { get; }
    public int Height { get; }
    public byte[] Pixels { get; }
    public int Version { get; private set; }

    public void SetPixel(int x, int y, Color c)
    {
        int i = (y * Width + x) * 4;
        Pixels[i] = ToByte(c.R);
        Pixels[i + 1] = ToByte(c.G);
        Pixels[i + 2] = ToByte(c.B);
        Pixels[i + 3] = ToByte(c.A);
    }

    public void Fill(Color c)
    {
        for (int y = 0; y < Height; y++)
            for (int x = 0; x < Width; x++) SetPixel(x, y, c);
    }

    public void Apply() => Version++;

    private static byte ToByte(float v) => (byte)(Math.Clamp(v, 0f, 1f) * 255f + 0.5f);
}

/// <summary>Shows a texture made at run time (shop previews), tinted.</summary>
public sealed class UiRawImage : UiElement
{
    public UiTexture? Texture;
    public Color Color = Color.White;

    public UiRawImage() => RaycastTarget = true;
}

/// <summary>An empty rectangle: a panel to hang things on, lay out, or catch presses.</summary>
public sealed class UiPanel : UiElement
{
}
