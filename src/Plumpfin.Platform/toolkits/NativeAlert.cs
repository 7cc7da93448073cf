using System.Numerics;
using Plumpfin.Platform.SceneGraph;
using Plumpfin.Platform.Ui;

namespace Plumpfin.Platform.Toolkits;

/// <summary>
/// The platform's message box: a title, a message and OK, above every screen. It does not hold the game: a press
/// beside it closes it and goes on to whatever is below, as a tap outside a phone's alert does.
/// </summary>
public sealed class NativeAlert : Component
{
    public const string CanvasName = "NativeAlert";
    public const int SortingOrder = 95;

    private UiText title = null!, message = null!;
    private UiImage panel = null!;
    private CanvasGroup group = null!;
    /// <summary>
    /// Drives the pop and also keeps the opening press from closing the box; Show resets it for
    /// both reasons.
    /// </summary>
    private float shownFor;

    public string Title => title.Text;
    public string Message => message.Text;
    public bool IsShowing => SceneObject.ActiveSelf;

    /// <summary>Shows an alert in the current scene (reusing the scene's alert box).</summary>
    public static NativeAlert Show(string titleText, string messageText)
    {
        var scene = Scene.Current ?? throw new InvalidOperationException("an alert is shown in a scene");
        var alert = scene.Singletons.Get<NativeAlert>() ?? Build(scene);
        // An alert still on screen is overwritten, not queued: the later texts replace the earlier
        // ones in the same box.
        alert.title.Text = titleText;
        alert.message.Text = messageText;
        alert.shownFor = 0f;
        alert.group.Alpha = 0f;
        alert.SceneObject.SetActive(true);
        Log.Debug("alert: " + titleText + ": " + messageText);
        return alert;
    }

    private static NativeAlert Build(Scene scene)
    {
        var root = scene.CreateObject(CanvasName);
        root.AddComponent<UiCanvas>().SortingOrder = SortingOrder;
        var a = root.AddComponent<NativeAlert>();
        scene.Singletons.Claim(a);
        a.group = root.AddComponent<CanvasGroup>();
        a.panel = root.Add("Panel", new UiImage { Style = new(Color.Hex("#FFFFFF"), 40, 4, Color.Hex("#B8B0C8")), Size = new(860, 620) });
        a.title = a.panel.Add("Title", new UiText
        {
            Style = new(56, Color.Hex("#2B1D4E")) { Shadow = false }, Anchor = Anchor.TopCentre, Position = new(0, 90), Size = new(760, 90),
        });
        a.message = a.panel.Add("Message", new UiText { Style = new(36, Color.Hex("#5A4A7A")) { Shadow = false }, Size = new(760, 300) });
        var ok = a.panel.Add("OkButton", new UiImage
        {
            Color = Color.Hex("#42B3FF"), CornerRadius = 55, Anchor = Anchor.BottomCentre, Position = new(0, -90), Size = new(320, 110),
        });
        ok.Add("Label", new UiText { FontSize = 52, Text = "OK", Size = new(300, 110) });
        ok.SceneObject.AddComponent<UiButton>().Clicked += a.Close;
        root.SetActive(false);
        return a;
    }


    public void Close() => SceneObject.SetActive(false);

    protected internal override void OnDestroyed() => Scene.Singletons.Release(this);

    protected internal override void OnUpdate()
    {
        float dt = Clock.UnscaledDeltaTime;
        shownFor += dt;
        group.Alpha = Math.Min(1f, group.Alpha + dt * 6f);
        float pop = Math.Min(1f, shownFor / 0.2f);
        // Linear growth from 0.85 to 1 over 0.2 s, so 0.925 at 0.1 s.
        panel.Scale = new Vector2(0.85f + 0.15f * pop);
        // a press beside the box closes it, whether a control below takes it or the game does
        var input = Scene.Input;
        // On the first update shownFor equals dt, so the test fails and the press that opened the
        // alert cannot close it at once; from the second update on it is larger. The press is only
        // read here, not consumed, so what lies below still gets it.
        if (shownFor > dt && input.RawPressedThisFrame && !panel.ContainsCanvasPoint(PressPoint(input)))
            Close();
    }

    /// <summary>
    /// Converts the raw pointer position to canvas units, the space in which the panel's bounds are
    /// tested.
    /// </summary>
    private Vector2 PressPoint(Input.PointerInput input) =>
        CanvasFit.For(Scene.Screen.Width, Scene.Screen.Height).PointerToCanvas(input.RawPosition);
}
