using System.Numerics;
using Plumpfin.Platform.Input;
using Plumpfin.Platform.SceneGraph;

namespace Plumpfin.Platform.Ui;

/// <summary>
/// A scene's UI: lays the canvases out (once before routing, once before drawing), routes the frame's press to the
/// control under it before any game code reads the pointer, and moves keyboard focus. Allocates nothing per frame.
/// </summary>
public sealed partial class UiSystem
{
    /// <summary>Canvas units a press on a control inside a scroll view may travel before the scroll view takes it over.</summary>
    public const float DragThreshold = 24f;

    /// <summary>Where Space presses the game's pointer: the middle of the play area (fractions, origin bottom-left).</summary>
    public static readonly Vector2 SpacePressPoint = new(0.5f, 0.3f);

    private static readonly UiRect WholeCanvas = new(0, 0, Canvas.Width, Canvas.Height);

    private readonly Scene scene;
    // every canvas the game shows at once (menus, dialogs, a piece's world-space score): one showing never grows it
    private readonly List<UiCanvas> canvases = new(32);
    private readonly List<UiElement> draw = new(256);
    private readonly List<UiSelectable> selectables = new(64);
    private int nextSequence;
    private UiCanvas? topModal;

    private IUiPointerHandler? owner;
    private Vector2 pressStart;
    private bool pressTaken;
    private bool spaceHeld;
    private bool gameDownBefore;

    internal UiSystem(Scene scene) => this.scene = scene;

    /// <summary>The font texts are measured with (the shipped TTF once the game scene is built).</summary>
    public UiFont Font { get; set; } = UiFont.Fallback;

    /// <summary>Counts layout passes; an element laid out in the latest one is on screen.</summary>
    public int PassNumber { get; private set; }

    /// <summary>Every element of the last pass in draw order (canvas order, then tree order).</summary>
    public IReadOnlyList<UiElement> DrawList => draw;

    /// <summary>The top modal canvas shown, or null.</summary>
    public UiCanvas? OpenModal => topModal;

    /// <summary>The handler that owns the press being held, if any.</summary>
    public IUiPointerHandler? PressOwner => owner;
    public UiSelectable? Hovered { get; private set; }
    public UiSelectable? Focused { get; set; }

    /// <summary>The player's text size (1, 1.25, 1.5): texts and controls grow by it (see <see cref="TextGrowth"/>).</summary>
    public float TextScale { get; set; } = 1f;

    /// <summary>
    /// The smallest type the screens use, in canvas units. In a window so short that it would come out under
    /// <see cref="MinTextPixels"/>, texts and controls grow as with a larger text size until it reads.
    /// </summary>
    public float SmallestText { get; set; }
    public const float MinTextPixels = 18f;
    /// <summary>Type this large (canvas units) already reads: it keeps its size at any text size.</summary>
    public const float LargeText = 80f;
    /// <summary>A short window grows the type no further than the largest text size the screens are laid out for.</summary>
    public const float MaxZoom = 1.5f;

    /// <summary>What texts and controls grew by in the last pass: the player's text size, or more in a short window.</summary>
    public float Zoom { get; private set; } = 1f;
    private float pixelsPerUnit = 1f;

    /// <summary>The finger and back keys the player chose.</summary>
    public KeyBindings Bindings { get; } = new();

    /// <summary>A back key (Escape, or the one bound) was pressed this frame.</summary>
    public bool BackPressedThisFrame { get; private set; }

    /// <summary>Raised in the routing pass when a back key is pressed (the menus go back).</summary>
    public event Action? Back;

    internal void Register(UiCanvas c)
    {
        if (canvases.Contains(c)) return;
        c.Sequence = nextSequence++;
        canvases.Add(c);
    }

    internal void Unregister(UiCanvas c) => canvases.Remove(c);

    // ---- layout ----

    private struct Frame
    {
        public Matrix3x2 World;
        public UiRect Rect;
        public float Alpha;
        public bool Interactable, Blocks, Clipped;
        /// <summary>An element above has grown with the text size: this one grows with it, not again.</summary>
        public bool Grown;
        public UiRect Clip;
    }

    /// <summary>Lays every shown canvas out: rectangles, inherited scale/rotation/alpha, groups, clips, layouts, text lines.</summary>
    public void Refresh()
    {
        PassNumber++;
        draw.Clear();
        selectables.Clear();
        SortCanvases();
        topModal = null;
        Zoom = ZoomFor(scene.Screen);
        pixelsPerUnit = CanvasFit.For(scene.Screen.Width, scene.Screen.Height).Scale;
        for (int i = 0; i < canvases.Count; i++)
        {
            var c = canvases[i];
            if (!c.IsActiveAndEnabled) continue;
            if (c.Modal) topModal = c;
            var root = new Frame { World = Matrix3x2.Identity, Rect = WholeCanvas, Alpha = 1f, Interactable = true, Blocks = true };
            Visit(c.SceneObject, root, c);
        }
    }

    private float ZoomFor(Screen screen)
    {
        float zoom = Math.Max(1f, TextScale);
        if (SmallestText > 0f)
        {
            float pixels = SmallestText * CanvasFit.For(screen.Width, screen.Height).Scale;
            if (pixels > 0f) zoom = Math.Max(zoom, Math.Min(MaxZoom, MinTextPixels / pixels));
        }
        return zoom;
    }

    /// <summary>A paragraph wraps again whatever its size, so it grows at least as far as it takes to read at <see cref="MinTextPixels"/>.</summary>
    private float TypeZoomFor(UiText t)
    {
        float pixels = t.FontSize * pixelsPerUnit;
        return pixels > 0f ? Math.Max(Zoom, Math.Min(2f, MinTextPixels / pixels)) : Zoom;
    }

    /// <summary>Whether <paramref name="e"/> grows with the text size where nothing above it has.</summary>
    internal static bool Grows(UiElement e) => e.Growth switch
    {
        TextGrowth.Grows => true,
        TextGrowth.Keeps => false,
        TextGrowth.Fixed or TextGrowth.Type => false,
        _ => e is UiText t ? t.FontSize < LargeText : e.GetComponent<UiSelectable>() != null,
    };

    private void SortCanvases()
    {
        // insertion sort: stable, in place, and the list is short and nearly always sorted
        for (int i = 1; i < canvases.Count; i++)
        {
            var c = canvases[i];
            int j = i - 1;
            while (j >= 0 && Before(c, canvases[j]))
            {
                canvases[j + 1] = canvases[j];
                j--;
            }
            canvases[j + 1] = c;
        }
    }

    private static bool Before(UiCanvas a, UiCanvas b)
    {
        if (a.Modal != b.Modal) return !a.Modal;
        if (a.SortingOrder != b.SortingOrder) return a.SortingOrder < b.SortingOrder;
        return a.Sequence < b.Sequence;
    }

    private void Visit(SceneObject o, Frame parent, UiCanvas canvas)
    {
        if (!o.ActiveInHierarchy || o.IsDestroyed) return;
        var comps = o.ComponentList;
        var f = parent;
        UiLayout? layout = null;
        for (int i = 0; i < comps.Count; i++)
        {
            var c = comps[i];
            if (c.Destroyed || !c.Enabled) continue;
            if (c is CanvasGroup g)
            {
                f.Alpha *= g.Alpha;
                f.Interactable &= g.Interactable;
                f.Blocks &= g.BlocksInput;
            }
            else if (c is UiLayout l) layout ??= l;
        }

        var children = f;
        bool first = true;
        for (int i = 0; i < comps.Count; i++)
        {
            if (comps[i] is not UiElement e || e.Destroyed || !e.Enabled) continue;
            Place(e, f, canvas);
            if (first && layout != null && layout.FitContent && layout.Fit(e, ChildZoom(e, f))) Place(e, f, canvas);
            if (e is UiText t) t.UpdateLayout(Font);
            draw.Add(e);
            if (!first) continue;
            first = false;
            children.World = e.WorldTransform;
            children.Rect = e.LocalBox;
            children.Alpha = e.AlphaInTree;
            children.Grown = f.Grown || e.OwnZoom != 1f || e.Growth == TextGrowth.Fixed;
            if (e.ClipsChildren)
            {
                var b = e.LocalBox.Transformed(e.WorldTransform);
                children.Clip = children.Clipped ? children.Clip.Intersect(b) : b;
                children.Clipped = true;
            }
            layout?.Arrange(e, ChildZoom(e, f));
        }
        for (int i = 0; i < comps.Count; i++)
            if (comps[i] is UiSelectable s && s.IsActiveAndEnabled) selectables.Add(s);

        var transform = o.Transform;
        for (int i = 0; i < transform.ChildCount; i++) Visit(transform.GetChild(i).SceneObject, children, canvas);
    }

    /// <summary>What the children of <paramref name="e"/> that grow grow by: nothing more once it or a parent has.</summary>
    private float ChildZoom(UiElement e, in Frame parent) => parent.Grown || e.OwnZoom != 1f || e.Growth == TextGrowth.Fixed ? 1f : Zoom;

    private void Place(UiElement e, in Frame parent, UiCanvas canvas)
    {
        var p = parent.Rect;
        var origin = new Vector2(p.X, p.Y);
        var span = new Vector2(p.W, p.H);
        var aMin = origin + e.AnchorMin * span;
        var aMax = origin + e.AnchorMax * span;
        var size = aMax - aMin + e.Size;
        var pivotAt = aMin + (aMax - aMin) * e.Pivot + e.Position;
        e.LocalBox = new UiRect(-e.Pivot.X * size.X, -e.Pivot.Y * size.Y, size.X, size.Y);
        e.OwnZoom = !parent.Grown && Zoom != 1f && Grows(e) ? Zoom : 1f;
        if (e is UiText text) text.TypeZoom = !parent.Grown && e.Growth == TextGrowth.Type ? TypeZoomFor(text) : 1f;
        var m = Matrix3x2.CreateScale(e.Scale * (e.LookScale * e.OwnZoom));
        if (e.Rotation != 0f) m *= Matrix3x2.CreateRotation(e.Rotation * (MathF.PI / 180f));
        m *= Matrix3x2.CreateTranslation(pivotAt);
        e.WorldTransform = m * parent.World;
        if (!Matrix3x2.Invert(e.WorldTransform, out e.InverseTransform)) e.InverseTransform = new Matrix3x2(float.NaN, 0, 0, float.NaN, 0, 0);
        e.AlphaInTree = Math.Clamp(parent.Alpha * e.Alpha, 0f, 1f);
        e.InteractableInTree = parent.Interactable;
        e.BlocksInTree = parent.Blocks;
        e.ClippedInTree = parent.Clipped;
        e.ClipInTree = parent.Clip;
        e.CanvasInTree = canvas;
        e.LaidOutPass = PassNumber;
    }

    // ---- hit testing ----

    /// <summary>The topmost element under canvas point <paramref name="p"/> that catches presses, or null.</summary>
    public UiElement? HitTest(Vector2 p)
    {
        for (int i = draw.Count - 1; i >= 0; i--)
        {
            var e = draw[i];
            // under a modal only the modal takes presses
            if (topModal != null && e.CanvasInTree != topModal) return null;
            if (!e.CatchesPresses || !e.BlocksInTree || e.AlphaInTree <= 0.001f) continue;
            if (e.ContainsCanvasPoint(p)) return e;
        }
        return null;
    }

    /// <summary>The handler a press on <paramref name="hit"/> goes to: the first up its object chain, within its canvas.</summary>
    public static IUiPointerHandler? HandlerFor(UiElement? hit)
    {
        if (hit == null) return null;
        var stop = hit.CanvasInTree?.SceneObject;
        for (var t = hit.Transform; t != null; t = t.Parent)
        {
            var comps = t.SceneObject.ComponentList;
            for (int i = 0; i < comps.Count; i++)
            {
                var c = comps[i];
                if (c is not IUiPointerHandler h || !c.IsActiveAndEnabled) continue;
                if (c is UiText text && !text.HasLinks) continue;
                return h;
            }
            if (t.SceneObject == stop) break;
        }
        return null;
    }

    private static UiScrollView? ScrollViewAbove(Component from, bool includeSelf)
    {
        for (var t = includeSelf ? from.Transform : from.Transform.Parent; t != null; t = t.Parent)
        {
            var comps = t.SceneObject.ComponentList;
            for (int i = 0; i < comps.Count; i++)
                if (comps[i] is UiScrollView sv && sv.IsActiveAndEnabled) return sv;
        }
        return null;
    }

    // ---- routing ----

    /// <summary>Step 1 of the frame, after the pointer and keys took their queued events.</summary>
    internal void Route(PointerInput pointer, KeyboardInput keys, Screen screen, GamepadInput? pad = null)
    {
        Refresh();
        var fit = CanvasFit.For(screen.Width, screen.Height);
        var p = fit.PointerToCanvas(pointer.RawPosition);

        if (owner is Component oc && !oc.IsActiveAndEnabled)
        {
            owner.PointerCancel();
            owner = null;
        }

        bool takenAtPress = pressTaken;
        if (pointer.RawPressedThisFrame)
        {
            owner?.PointerCancel();
            owner = null;
            var hit = HitTest(p);
            pressTaken = topModal != null || hit != null;
            takenAtPress = pressTaken;
            var h = HandlerFor(hit);
            if (h != null && h.AcceptsPointer)
            {
                owner = h;
                pressStart = p;
                h.PointerDown(p);
            }
        }
        else if (owner != null && pointer.RawIsDown)
        {
            if (owner is Component c && owner is not UiScrollView && Vector2.Distance(p, pressStart) > DragThreshold
                && ScrollViewAbove(c, includeSelf: false) is { } sv && ((IUiPointerHandler)sv).AcceptsPointer)
            {
                owner.PointerCancel();
                owner = sv;
                owner.PointerDown(pressStart);
            }
            owner.PointerMove(p);
        }
        if (pointer.RawReleasedThisFrame)
        {
            if (owner != null)
            {
                var o = owner;
                owner = null;
                o.PointerMove(p);
                o.PointerUp(p, HandlerFor(HitTest(p)) == o);
            }
            pressTaken = false;
        }

        Hovered = !pointer.RawIsDown && HandlerFor(HitTest(p)) is UiSelectable hs && hs.IsInteractable ? hs : null;

        if (pointer.WheelThisFrame != 0 && HitTest(p) is { } under && ScrollViewAbove(under, includeSelf: true) is { } wheelView)
            wheelView.Wheel(pointer.WheelThisFrame);

        bool padIsFinger = SetGameView(pointer, keys, pad, screen, takenAtPress);
        RouteKeys(keys);
        if (pad != null && !padIsFinger) RoutePad(pad);
    }

    /// <summary>
    /// The game's pointer: presses the UI took are gone; the puff key (Space unless rebound), or a pad's face button or trigger, held is a press
    /// held in the play area. True while the pad is that finger (its buttons then work no control).
    /// </summary>
    private bool SetGameView(PointerInput pointer, KeyboardInput keys, GamepadInput? pad, Screen screen, bool takenAtPress)
    {
        bool spaceStarted = false, spaceEnded = false;
        // a focused control takes the pad's presses: the d-pad chose it
        bool padPress = pad is { FingerPressed: true } && Focused == null;
        // like a finger at that point: a screen that would take the press there (the options' dimming) takes Space too
        if (!spaceHeld && (keys.Pressed(Bindings.Puff) || padPress) && topModal == null && HitTest(SpacePointOnCanvas(screen)) == null)
        {
            spaceHeld = true;
            spaceStarted = true;
        }
        else if (spaceHeld && !keys.Held(Bindings.Puff) && !(pad?.FingerHeld ?? false))
        {
            spaceHeld = false;
            spaceEnded = true;
        }
        bool mouseDown = pointer.RawIsDown && !pressTaken;
        bool mousePressed = pointer.RawPressedThisFrame && !takenAtPress;
        bool mouseReleased = pointer.RawReleasedThisFrame && !takenAtPress;
        bool down = mouseDown || spaceHeld;
        bool pressed = mousePressed || (spaceStarted && !gameDownBefore);
        bool released = (mouseReleased && !spaceHeld) || (spaceEnded && !mouseDown);
        var position = spaceHeld && !mouseDown
            ? new Vector2(SpacePressPoint.X * screen.Width, SpacePressPoint.Y * screen.Height)
            : pointer.RawPosition;
        pointer.SetGameView(position, down, pressed, released);
        gameDownBefore = down;
        return spaceHeld && pad is { FingerHeld: true };
    }

    /// <summary>On a screen the pad works the buttons: the d-pad (and stick) moves the focus, A presses, B and Start go back.</summary>
    private void RoutePad(GamepadInput pad)
    {
        if (Focused != null && !IsCandidate(Focused, TopScreen())) Focused = null;
        if (pad.Pressed(PadButton.DpadDown)) MoveFocus(new Vector2(0, 1));
        if (pad.Pressed(PadButton.DpadUp)) MoveFocus(new Vector2(0, -1));
        if (pad.Pressed(PadButton.DpadRight)) MoveFocus(new Vector2(1, 0));
        if (pad.Pressed(PadButton.DpadLeft)) MoveFocus(new Vector2(-1, 0));
        if (pad.Pressed(PadButton.A))
        {
            if (Focused != null) Focused.Activate();
            else StepFocus(1);
        }
        if (pad.Pressed(PadButton.B) || pad.Pressed(PadButton.Start))
        {
            BackPressedThisFrame = true;
            Back?.Invoke();
        }
    }

    private static Vector2 SpacePointOnCanvas(Screen screen) =>
        CanvasFit.For(screen.Width, screen.Height).PointerToCanvas(new Vector2(SpacePressPoint.X * screen.Width, SpacePressPoint.Y * screen.Height));

    private void RouteKeys(KeyboardInput keys)
    {
        BackPressedThisFrame = false;
        // the key a rebind waited for does nothing else
        if (Bindings.Capture(keys)) return;
        BackPressedThisFrame = Bindings.BackPressed(keys);
        if (Focused != null && !IsCandidate(Focused, TopScreen())) Focused = null;
        if (keys.Pressed(Key.Tab)) StepFocus(keys.ShiftHeld ? -1 : 1);
        if (keys.Pressed(Key.Down)) MoveFocus(new Vector2(0, 1));
        if (keys.Pressed(Key.Up)) MoveFocus(new Vector2(0, -1));
        if (keys.Pressed(Key.Right)) MoveFocus(new Vector2(1, 0));
        if (keys.Pressed(Key.Left)) MoveFocus(new Vector2(-1, 0));
        if (keys.Pressed(Key.Enter)) Focused?.Activate();
        if (BackPressedThisFrame) Back?.Invoke();
    }

    // ---- automation ----

    /// <summary>Every visible control after a fresh layout pass (allocates: for the report and scripts).</summary>
    public List<UiControlInfo> Controls()
    {
        Refresh();
        var fit = CanvasFit.For(scene.Screen.Width, scene.Screen.Height);
        var list = new List<UiControlInfo>();
        foreach (var s in selectables)
        {
            var r = s.Rect;
            if (r == null || r.LaidOutPass != PassNumber || r.AlphaInTree <= 0.01f) continue;
            var b = r.Bounds;
            if (r.ClippedInTree) b = b.Intersect(r.ClipInTree);
            if (b.W <= 0 || b.H <= 0) continue;
            var min = fit.CanvasToPointer(new Vector2(b.X, b.Bottom));
            var max = fit.CanvasToPointer(new Vector2(b.Right, b.Y));
            float w = Math.Max(1, scene.Screen.Width), h = Math.Max(1, scene.Screen.Height);
            var label = LabelOf(s);
            // an open modal takes every press: what lies under it cannot be reached
            bool reachable = topModal == null || r.CanvasInTree == topModal;
            list.Add(new UiControlInfo(PathOf(s), label?.ShownText, min.X / w, min.Y / h, max.X / w, max.Y / h, reachable && s.IsInteractable && r.InteractableInTree, s));
        }
        return list;
    }

    /// <summary>The control's first shown text (its label), or null.</summary>
    private static UiText? LabelOf(UiSelectable s)
    {
        var texts = new List<UiText>();
        s.SceneObject.GetComponentsInChildren(texts);
        foreach (var t in texts)
            if (t.IsActiveAndEnabled) return t;
        return null;
    }

    /// <summary>Object names from the control's canvas down to it, joined by '/': "MainMenu/OptionsButton".</summary>
    public static string PathOf(Component c)
    {
        var stop = c.GetComponent<UiElement>()?.CanvasInTree?.SceneObject;
        var names = new List<string>();
        for (var t = c.Transform; t != null; t = t.Parent)
        {
            names.Add(t.SceneObject.Name);
            if (t.SceneObject == stop) break;
        }
        names.Reverse();
        return string.Join('/', names);
    }

    /// <summary>The centre of the visible control at <paramref name="path"/>, in pointer pixels (origin bottom-left).</summary>
    public bool TryFindControl(string path, out Vector2 pointerPixels)
    {
        foreach (var c in Controls())
            if (c.Path == path)
            {
                pointerPixels = new Vector2((c.X0 + c.X1) * 0.5f * scene.Screen.Width, (c.Y0 + c.Y1) * 0.5f * scene.Screen.Height);
                return true;
            }
        pointerPixels = default;
        return false;
    }
}
