/*
 * Builds and runs the on-screen form of one ConsentDialog. Build makes the whole object tree once
 * and leaves it hidden; ConsentDialog.Show then calls Open, which may happen again on the same
 * view. While showing, OnUpdate animates the fade, the pop and the switch knobs and refits the
 * panel to its texts. The dialog ends through Complete (a button) or Dismiss (back, or a release
 * on the dimming), and both hide the view before they raise the dialog's event. The showing flag
 * decides whether either may still act.
 */
using System.Numerics;
using Plumpfin.Platform.SceneGraph;
using Plumpfin.Platform.Ui;

namespace Plumpfin.Platform.Toolkits;

/// <summary>
/// The drawn consent dialog: a dimmed screen, a panel with the title and a scroll view over the content (text
/// blocks, toggle rows, buttons). Texts are sized to their wrapped height after each layout pass, so the panel
/// grows to its content up to the screen's height and scrolls beyond it. Runs on unscaled time.
/// </summary>
internal sealed class ConsentDialogView : Component
{
    public const string CanvasName = "ConsentDialog";
    /// <summary>
    /// Canvas units. Fit adds TitleHeight and a bottom strip of 40 to the visible content height,
    /// and keeps Margin free twice, for above and below the panel.
    /// </summary>
    private const float PanelWidth = 960f, Inner = 860f, TitleHeight = 230f, Margin = 70f, BodySize = 35f, DescSize = 31f;
    private static readonly Color Ink = Color.Hex("#2B1D4E"), Soft = Color.Hex("#5A4A7A"), PanelColor = Color.Hex("#FFF4D6"),
        Edge = Color.Hex("#42B3FF"), Off = Color.Hex("#C9BFD9"), On = Color.Hex("#42B3FF"), LinkBlue = Color.Hex("#1C7FD6");

    private ConsentDialog dialog = null!;
    private CanvasGroup group = null!;
    private UiImage panel = null!;
    private UiPanel viewport = null!, content = null!;
    /// <summary>
    /// Holds the texts made by Body, whose heights Fit rewrites; the dialog title, toggle titles
    /// and button labels keep fixed sizes and stay out of it.
    /// </summary>
    private readonly List<UiText> texts = new();
    /// <summary>
    /// Complete reads the state from the live UiToggle, because Def.IsOn only supplies the starting
    /// value.
    /// </summary>
    private readonly List<(ConsentToggle Def, UiToggle Toggle, UiText Desc, UiImage Knob)> toggles = new();
    private bool dismissible, showing;
    private float shownFor;

    public bool IsShowing => showing;

    internal static ConsentDialogView Build(Scene scene, ConsentDialog dialog)
    {
        var root = scene.CreateObject(CanvasName);
        root.AddComponent<UiCanvas>().Modal = true;
        var v = root.AddComponent<ConsentDialogView>();
        // Must be set before Create, which reads the dialog's title and items.
        v.dialog = dialog;
        v.group = root.AddComponent<CanvasGroup>();
        v.Create(scene, root);
        // Stays hidden until Open, so building alone never puts a dialog on screen.
        root.SetActive(false);
        return v;
    }

    /// <summary>
    /// Reads the dialog's title and items once, in append order; items appended afterwards appear
    /// only when a new view is built.
    /// </summary>
    private void Create(Scene scene, SceneObject root)
    {
        var dim = scene.AddUi<UiImage>(root, "Dim");
        dim.AnchorMin = Vector2.Zero;
        dim.AnchorMax = Vector2.One;
        dim.Size = Vector2.Zero;
        dim.Color = Color.Hex("#1A1440").WithAlpha(0.78f);
        dim.SceneObject.AddComponent<OutsidePress>().View = this;

        panel = scene.AddUi<UiImage>(root, "Panel");
        panel.Size = new Vector2(PanelWidth, 800);
        panel.CornerRadius = 56;
        panel.Color = PanelColor;
        panel.BorderWidth = 8;
        panel.BorderColor = Edge;

        var title = scene.AddUi<UiText>(panel.SceneObject, "Title");
        title.Anchor = new Vector2(0.5f, 0f);
        title.Pivot = new Vector2(0.5f, 0f);
        title.Position = new Vector2(0, 50);
        title.Size = new Vector2(Inner, TitleHeight - 60);
        title.Text = dialog.Title;
        title.FontSize = 62;
        title.Color = Ink;
        title.Shadow = false;

        viewport = scene.AddUi<UiPanel>(panel.SceneObject, "Viewport");
        viewport.Anchor = new Vector2(0.5f, 0f);
        viewport.Pivot = new Vector2(0.5f, 0f);
        viewport.Position = new Vector2(0, TitleHeight);
        viewport.Size = new Vector2(Inner + 40, 400);
        viewport.RaycastTarget = true;
        var scroll = viewport.SceneObject.AddComponent<UiScrollView>();
        content = scene.AddUi<UiPanel>(viewport.SceneObject, "Content");
        content.Size = new Vector2(Inner + 40, 400);
        var layout = content.SceneObject.AddComponent<UiLayout>();
        layout.Kind = LayoutKind.Vertical;
        layout.Spacing = 28f;
        layout.Padding = new UiPadding(20, 0, 20, 20);
        // Lets the content's height follow its children; Fit reads that height to size the
        // viewport and the panel.
        layout.FitContent = true;
        scroll.Content = content;

        int n = 0;
        foreach (var item in dialog.Items)
        {
            // Counts items of each kind, so a text, a toggle and a text give the names Text1 and
            // Text3.
            n++;
            switch (item)
            {
                case ConsentDialog.TextItem t:
                    Body(scene, content.SceneObject, "Text" + n, t.Text, BodySize, Soft, Inner);
                    break;
                case ConsentDialog.ToggleItem ti:
                    ToggleRow(scene, ti.Toggle);
                    break;
                case ConsentDialog.ButtonItem bi:
                    ButtonRow(scene, bi.Button);
                    break;
            }
        }
    }

    /// <summary>
    /// Makes a rich text of fixed width and registers it for Fit. The height given here is a
    /// one-line estimate (35 * 1.4 = 49 for body text) that holds until the text has been laid out.
    /// </summary>
    private UiText Body(Scene scene, SceneObject parent, string name, string text, float size, Color color, float width)
    {
        var t = scene.AddUi<UiText>(parent, name);
        t.Size = new Vector2(width, size * 1.4f);
        t.Text = text;
        t.RichText = true;
        t.FontSize = size;
        t.Align = TextAlign.Left;
        t.VerticalAlign = VerticalAlign.Top;
        t.Color = color;
        t.LinkColor = LinkBlue;
        t.Shadow = false;
        t.LinkClicked += LinkOpener.Open;
        texts.Add(t);
        return t;
    }

    private void ToggleRow(Scene scene, ConsentToggle def)
    {
        var row = scene.AddUi<UiPanel>(content.SceneObject, def.Id);
        row.Size = new Vector2(Inner, 100);
        var layout = row.SceneObject.AddComponent<UiLayout>();
        layout.Kind = LayoutKind.Vertical;
        layout.Spacing = 10f;
        layout.ChildAlignment = new Vector2(0f, 0f);
        layout.FitContent = true;

        var head = scene.AddUi<UiPanel>(row.SceneObject, "Head");
        head.Size = new Vector2(Inner, 96);
        var title = scene.AddUi<UiText>(head.SceneObject, "Title");
        title.Anchor = new Vector2(0f, 0.5f);
        title.Pivot = new Vector2(0f, 0.5f);
        title.Size = new Vector2(Inner - 200, 90);
        title.Text = def.Title;
        title.FontSize = 46;
        title.Align = TextAlign.Left;
        title.Color = Ink;
        title.Shadow = false;

        var track = scene.AddUi<UiImage>(head.SceneObject, "Switch");
        track.Anchor = new Vector2(1f, 0.5f);
        track.Pivot = new Vector2(1f, 0.5f);
        track.Size = new Vector2(160, 88);
        track.CornerRadius = 44;
        track.Color = Off;
        var onFill = scene.AddUi<UiImage>(track.SceneObject, "On");
        onFill.AnchorMin = Vector2.Zero;
        onFill.AnchorMax = Vector2.One;
        onFill.Size = Vector2.Zero;
        onFill.CornerRadius = 44;
        onFill.Color = On;
        // The fill and the knob lie over the track, so they give up presses and leave them to the
        // UiToggle on the track.
        onFill.RaycastTarget = false;
        var knob = scene.AddUi<UiImage>(track.SceneObject, "Knob");
        knob.Size = new Vector2(70, 70);
        knob.CornerRadius = 35;
        knob.Color = Color.White;
        knob.RaycastTarget = false;
        var toggle = track.SceneObject.AddComponent<UiToggle>();
        toggle.Checkmark = onFill;
        // Set before the ValueChanged handler is attached, so the starting state is not reported
        // as a change by the user.
        toggle.IsOn = def.IsOn;
        toggle.Interactable = def.IsInteractable;

        var desc = Body(scene, row.SceneObject, "Description", Describe(def, def.IsOn), DescSize, Soft, Inner);
        toggle.ValueChanged += on =>
        {
            // Without ShouldToggleDescription the text is the same in both states, so it is left
            // alone; the dialog's event is raised either way.
            if (def.ShouldToggleDescription) desc.Text = Describe(def, on);
            dialog.RaiseToggle(def.Id, on);
        };
        toggles.Add((def, toggle, desc, knob));
    }

    /// <summary>
    /// OffDescription is used only when the toggle is off and ShouldToggleDescription is set; an
    /// off toggle without that flag still shows OnDescription.
    /// </summary>
    private static string Describe(ConsentToggle t, bool on) => on || !t.ShouldToggleDescription ? t.OnDescription : t.OffDescription;

    private void ButtonRow(Scene scene, ConsentButton def)
    {
        var plate = scene.AddUi<UiImage>(content.SceneObject, def.Id);
        plate.Size = new Vector2(560, 140);
        plate.CornerRadius = 70;
        plate.Color = def.BodyColor;
        plate.BorderWidth = 6;
        plate.BorderColor = def.BodyColor.Scaled(0.75f);
        var label = scene.AddUi<UiText>(plate.SceneObject, "Label");
        label.Size = new Vector2(520, 140);
        label.Text = def.Title;
        label.FontSize = 60;
        label.Color = def.TitleColor;
        label.OutlineWidth = 4;
        label.OutlineColor = def.BodyColor.Scaled(0.6f);
        // The handler captures this button's definition, so each button completes the dialog under
        // its own Id.
        plate.SceneObject.AddComponent<UiButton>().Clicked += () => Complete(def.Id);
    }


    /// <summary>
    /// Resets what the last showing left behind: fade, pop timer and scroll position. Alpha goes to
    /// 0 before the object is activated, so the dialog does not flash at full opacity. Fit runs at
    /// once so the panel has a size before the first update.
    /// </summary>
    internal void Open(bool canDismiss)
    {
        dismissible = canDismiss;
        showing = true;
        shownFor = 0f;
        group.Alpha = 0f;
        SceneObject.SetActive(true);
        var scroll = viewport.GetComponent<UiScrollView>();
        scroll?.ScrollTo(Vector2.Zero);
        Fit();
    }

    private void Close()
    {
        showing = false;
        SceneObject.SetActive(false);
    }

    /// <summary>
    /// Does nothing once the dialog is closed, so a second click cannot complete it twice. Toggles
    /// sharing an Id leave one entry, with the value of the last one.
    /// </summary>
    private void Complete(string buttonId)
    {
        if (!showing) return;
        var values = new Dictionary<string, bool>();
        foreach (var t in toggles) values[t.Def.Id] = t.Toggle.IsOn;
        // Closes before raising the event: a handler then sees IsShowing as false and may show the
        // dialog again without this method hiding it afterwards.
        Close();
        dialog.RaiseCompleted(new ConsentDialogResults { ButtonId = buttonId, ToggleValues = values });
    }

    /// <summary>
    /// The callers do not check whether dismissal is allowed; this guard does it for both the back
    /// press and the press on the dimming.
    /// </summary>
    internal void Dismiss()
    {
        if (!showing || !dismissible) return;
        Close();
        dialog.RaiseDismissed();
    }

    protected internal override void OnUpdate()
    {
        if (!showing) return;
        float dt = Clock.UnscaledDeltaTime;
        shownFor += dt;
        // Reaches full opacity after about a sixth of a second.
        group.Alpha = Math.Min(1f, group.Alpha + dt * 6f);
        float pop = Math.Min(1f, shownFor / 0.25f);
        // Grows the panel from 0.9 to 1 over 0.25 s, fast at first: at 0.125 s pop is 0.5 and the
        // scale 0.9 + 0.1 * 0.75 = 0.975.
        panel.Scale = new Vector2(0.9f + 0.1f * (1f - (1f - pop) * (1f - pop)));
        foreach (var t in toggles)
        {
            float goal = t.Toggle.IsOn ? 40f : -40f;
            var p = t.Knob.Position;
            // Covers a share of the remaining distance each frame: at dt = 1/60 the share is 0.3,
            // so a knob at -40 heading for 40 moves to -16. The cap at 1 stops a long frame from
            // carrying it past the goal.
            t.Knob.Position = new Vector2(p.X + (goal - p.X) * Math.Min(1f, dt * 18f), 0f);
        }
        // Repeated every frame because wrapped heights are known only after layout and change when
        // a toggle swaps its description.
        Fit();
        if (Scene.Ui.BackPressedThisFrame) Dismiss();
    }

    // texts take their wrapped height; the panel holds title and content up to the screen's height
    private void Fit()
    {
        // Only the height changes; the width stays because the wrapping depends on it. An extent
        // of 83.2 becomes 84 + 8 = 92. Texts not yet laid out keep their present height.
        foreach (var t in texts)
            if (t.IsLaidOut) t.Size = new Vector2(t.Size.X, MathF.Ceiling(t.LaidOutExtent.Y) + 8f);
        // On a canvas 1000 high this is 1000 - 140 - 230 - 40 = 590, which makes the tallest panel
        // 860. Longer content keeps its own size and scrolls inside the viewport.
        float maxView = Canvas.Height - 2 * Margin - TitleHeight - 40f;
        float view = Math.Min(content.Size.Y, maxView);
        viewport.Size = new Vector2(viewport.Size.X, view);
        panel.Size = new Vector2(PanelWidth, TitleHeight + view + 40f);
    }

    /// <summary>A press on the dimming beside the panel dismisses a dismissible dialog.</summary>
    private sealed class OutsidePress : Component, IUiPointerHandler
    {
        public ConsentDialogView? View;

        bool IUiPointerHandler.AcceptsPointer => true;
        void IUiPointerHandler.PointerDown(Vector2 canvasPoint) { }
        void IUiPointerHandler.PointerMove(Vector2 canvasPoint) { }
        /// <summary>
        /// Acts on release, and only if the pointer is still over the dimming, so dragging off it
        /// cancels the dismissal.
        /// </summary>
        void IUiPointerHandler.PointerUp(Vector2 canvasPoint, bool inside) { if (inside) View?.Dismiss(); }
        void IUiPointerHandler.PointerCancel() { }
    }
}
