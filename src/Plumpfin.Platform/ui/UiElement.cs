using System.Numerics;
using Plumpfin.Platform.SceneGraph;

namespace Plumpfin.Platform.Ui;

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
    /// <summary>Whether the player's text size scales this element (about its pivot) and what lies below it.</summary>
    public TextGrowth Growth = TextGrowth.Auto;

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
    /// <summary>The text size this element itself was scaled by in the last pass (1 under a grown parent).</summary>
    internal float OwnZoom = 1f;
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
        return LocalBox.Contains(StableMath.Transform(p, InverseTransform));
    }

    /// <summary>A canvas point in the element's own frame.</summary>
    public Vector2 CanvasToLocal(Vector2 p) => StableMath.Transform(p, InverseTransform);
}
