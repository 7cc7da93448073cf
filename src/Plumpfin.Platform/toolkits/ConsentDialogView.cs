/*
 * Turns a ConsentDialog's items into scene objects once, in Build, and leaves them hidden until
 * Open shows them. While showing, OnUpdate runs the fade, the pop and the switch knobs, then
 * refits the panel to its text. The view ends through Complete or Dismiss, which both close it
 * first and then raise the matching event on the dialog. Items are read only while building, so
 * text, toggles or buttons appended later do not appear in a view that already exists.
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
    private const float PanelWidth = 960f, Inner = 860f, TitleHeight = 230f, Margin = 70f, BodySize = 35f, DescSize = 31f;
    private static readonly Color Ink = Color.Hex("#2B1D4E"), Soft = Color.Hex("#5A4A7A"), PanelColor = Color.Hex("#FFF4D6"),
        Edge = Color.Hex("#42B3FF"), Off = Color.Hex("#C9BFD9"), On = Color.Hex("#42B3FF"), LinkBlue = Color.Hex("#1C7FD6");

    private ConsentDialog dialog = null!;
    private CanvasGroup group = null!;
    private UiImage panel = null!;
    private UiPanel viewport = null!, content = null!;
    private readonly List<UiText> texts = new();
    /// <summary>
    /// Filled by ToggleRow in item order; OnUpdate moves each knob from it and Complete reads the
    /// final states.
    /// </summary>
    private readonly List<(ConsentToggle Def, UiToggle Toggle, UiText Desc, UiImage Knob)> toggles = new();
    /// <summary>
    /// The showing flag gates Complete, Dismiss and OnUpdate, so a closed view raises no second
    /// result.
    /// </summary>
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
        root.SetActive(false);
        return v;
    }

    private void Create(Scene scene, SceneObject root)
    {
        var dim = root.AddStretched("Dim", new UiImage { Color = Color.Hex("#1A1440").WithAlpha(0.78f) });
        dim.SceneObject.AddComponent<OutsidePress>().View = this;

        // its height follows the content (Fit)
        // with a larger text size its words grow and wrap again in the same width; the list scrolls
        panel = root.Add("Panel", new UiImage { Style = new(PanelColor, 56, 8, Edge), Size = new(PanelWidth, 800) });
        panel.Add("Title", new UiText
        {
            Style = new(62, Ink) { Shadow = false }, Text = dialog.Title, Growth = TextGrowth.Keeps,
            Anchor = Anchor.TopCentre, Pivot = Anchor.TopCentre, Position = new(0, 50), Size = new(Inner, TitleHeight - 60),
        });

        viewport = panel.Add("Viewport", new UiPanel
        {
            Anchor = Anchor.TopCentre, Pivot = Anchor.TopCentre, Position = new(0, TitleHeight), Size = new(Inner + 40, 400), RaycastTarget = true,
        });
        var scroll = viewport.SceneObject.AddComponent<UiScrollView>();
        content = viewport.Add("Content", new UiPanel { Size = new(Inner + 40, 400) })
            .With(new UiLayout { Kind = LayoutKind.Vertical, Spacing = 28f, Padding = new(20, 0, 20, 20), FitContent = true });
        scroll.Content = content;

        // Counts items of every kind, not just texts: text, toggle, text gives the names Text1 and
        // Text3.
        int n = 0;
        foreach (var item in dialog.Items)
        {
            n++;
            switch (item)
            {
                case ConsentDialog.TextItem t:
                    Body(content, "Text" + n, t.Text, BodySize);
                    break;
                case ConsentDialog.ToggleItem ti:
                    ToggleRow(ti.Toggle);
                    break;
                case ConsentDialog.ButtonItem bi:
                    ButtonRow(bi.Button);
                    break;
            }
        }
    }

    // a block of the dialog's text: left-aligned, links live, its height set to its wrapped lines by Fit
    private UiText Body(UiElement parent, string name, string text, float size)
    {
        // The height here is a one-line estimate (35 * 1.4 = 49 for body text) that stands until a
        // layout pass has measured the wrapped lines.
        var t = parent.Add(name, new UiText
        {
            Style = new(size, Soft) { Shadow = false, Align = TextAlign.Left }, Text = text, RichText = true,
            VerticalAlign = VerticalAlign.Top, LinkColor = LinkBlue, Size = new(Inner, size * 1.4f), Growth = TextGrowth.Type,
        });
        t.LinkClicked += parent.Scene.Links.Open;
        // Being in this list is what makes Fit resize the block; toggle descriptions get here too,
        // through ToggleRow.
        texts.Add(t);
        return t;
    }

    private void ToggleRow(ConsentToggle def)
    {
        var row = content.Add(def.Id, new UiPanel { Size = new(Inner, 100) })
            .With(new UiLayout { Kind = LayoutKind.Vertical, Spacing = 10f, ChildAlignment = Anchor.TopLeft, FitContent = true });

        var head = row.Add("Head", new UiPanel { Size = new(Inner, 96) });
        head.Add("Title", new UiText
        {
            Style = new(46, Ink) { Shadow = false, Align = TextAlign.Left }, Text = def.Title,
            Anchor = Anchor.CentreLeft, Pivot = Anchor.CentreLeft, Size = new(Inner - 200, 90), Growth = TextGrowth.Type,
        });

        var track = head.Add("Switch", new UiImage
        {
            Color = Off, CornerRadius = 44, Anchor = Anchor.CentreRight, Pivot = Anchor.CentreRight, Size = new(160, 88), Growth = TextGrowth.Keeps,
        });
        var onFill = track.AddStretched("On", new UiImage { Color = On, CornerRadius = 44, RaycastTarget = false });
        // The 70-unit knob travels 40 either side of the centre, so its edge reaches 75 of the
        // track's half width of 80, leaving a 5-unit rim.
        var knob = track.Add("Knob", new UiImage { Color = Color.White, CornerRadius = 35, Size = new(70), RaycastTarget = false });
        var toggle = track.SceneObject.AddComponent<UiToggle>();
        toggle.Checkmark = onFill;
        // Set before the handler below is attached, so the starting state is not reported to the
        // dialog as a change.
        toggle.IsOn = def.IsOn;
        toggle.Interactable = def.IsInteractable;

        var desc = Body(row, "Description", Describe(def, def.IsOn), DescSize);
        toggle.ValueChanged += on =>
        {
            // The new description is in place before the dialog's listeners hear of the change;
            // Fit then picks up its new height on a later frame.
            if (def.ShouldToggleDescription) desc.Text = Describe(def, on);
            dialog.RaiseToggle(def.Id, on);
        };
        toggles.Add((def, toggle, desc, knob));
    }

    /// <summary>
    /// The off text is used only when the toggle is off and its description is meant to change;
    /// otherwise the on text stays.
    /// </summary>
    private static string Describe(ConsentToggle t, bool on) => on || !t.ShouldToggleDescription ? t.OnDescription : t.OffDescription;

    private void ButtonRow(ConsentButton def)
    {
        var plate = content.Add(def.Id, new UiImage { Style = new(def.BodyColor, 70, 6, def.BodyColor.Scaled(0.75f)), Size = new(560, 140) });
        plate.Add("Label", new UiText
        {
            Style = new(60, def.TitleColor) { Outline = 4, OutlineColor = def.BodyColor.Scaled(0.6f) }, Text = def.Title, Size = new(520, 140),
        });
        plate.SceneObject.AddComponent<UiButton>().Clicked += () => Complete(def.Id);
    }


    /// <summary>
    /// Restarts the animation and scrolls to the top on every showing, since the same view is
    /// reused. The Fit at the end sizes the panel before the first update; texts not yet laid out
    /// count with their estimated height.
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
    /// Copies the toggle states, closes, then raises the event. Closing first lets a listener show
    /// the dialog again without this call hiding it afterwards. If two toggles share an Id, the
    /// later one's state is kept.
    /// </summary>
    private void Complete(string buttonId)
    {
        if (!showing) return;
        var values = new Dictionary<string, bool>();
        foreach (var t in toggles) values[t.Def.Id] = t.Toggle.IsOn;
        Close();
        dialog.RaiseCompleted(new ConsentDialogResults { ButtonId = buttonId, ToggleValues = values });
    }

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
        // Grows the panel from 0.9 to 1 in a quarter second, fast at first: halfway, pop is 0.5
        // and the scale is 0.9 + 0.1 * 0.75 = 0.975.
        panel.Scale = new Vector2(0.9f + 0.1f * (1f - (1f - pop) * (1f - pop)));
        foreach (var t in toggles)
        {
            float goal = t.Toggle.IsOn ? 40f : -40f;
            var p = t.Knob.Position;
            // Covers a share of the remaining distance each frame, 0.3 of it at 60 frames a
            // second. The cap at 1 keeps a long frame from overshooting the goal.
            t.Knob.Position = new Vector2(p.X + (goal - p.X) * Math.Min(1f, dt * 18f), 0f);
        }
        // Repeated every frame because text heights are known only after layout and change when a
        // description swaps.
        Fit();
        if (Scene.Ui.BackPressedThisFrame) Dismiss();
    }

    // texts take their wrapped height; the panel holds title and content up to the screen's height
    private void Fit()
    {
        foreach (var t in texts)
            if (t.IsLaidOut) t.Size = new Vector2(t.Size.X, MathF.Ceiling(t.LaidOutExtent.Y) + 8f);
        // Leaves room for both margins, the title and 40 units below the content. On a canvas 1920
        // high the limit is 1920 - 140 - 230 - 40 = 1510; content of 1000 then gives a panel of
        // 1270, while content of 2000 is held at 1510 and scrolls.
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
        /// Acts on release, and only if the pointer is still inside, so sliding off cancels the
        /// press. Dismiss itself checks whether the dialog may be dismissed.
        /// </summary>
        void IUiPointerHandler.PointerUp(Vector2 canvasPoint, bool inside) { if (inside) View?.Dismiss(); }
        void IUiPointerHandler.PointerCancel() { }
    }
}
