/*
 * Shows one reusable message box per scene. Show finds the scene's box through its Singletons or
 * has Build make and claim it, then fills in the texts, restarts the animation and activates it.
 * OnUpdate fades and scales it in on unscaled time and watches the raw pointer for a press beside
 * the panel. That press and the OK button both end in Close, which only hides the box so that the
 * next Show can use it again.
 */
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
        // Lets the next Show in this scene find this box instead of building a second; OnDestroyed
        // gives the claim back.
        scene.Singletons.Claim(a);
        a.group = root.AddComponent<CanvasGroup>();
        a.panel = scene.AddUi<UiImage>(root, "Panel");
        a.panel.Size = new Vector2(860, 620);
        a.panel.CornerRadius = 40;
        a.panel.Color = Color.Hex("#FFFFFF");
        a.panel.BorderWidth = 4;
        a.panel.BorderColor = Color.Hex("#B8B0C8");
        a.title = scene.AddUi<UiText>(a.panel.SceneObject, "Title");
        a.title.Anchor = new Vector2(0.5f, 0f);
        a.title.Position = new Vector2(0, 90);
        a.title.Size = new Vector2(760, 90);
        a.title.FontSize = 56;
        a.title.Color = Color.Hex("#2B1D4E");
        a.title.Shadow = false;
        a.message = scene.AddUi<UiText>(a.panel.SceneObject, "Message");
        a.message.Position = new Vector2(0, 0);
        a.message.Size = new Vector2(760, 300);
        a.message.FontSize = 36;
        a.message.Color = Color.Hex("#5A4A7A");
        a.message.Shadow = false;
        var ok = scene.AddUi<UiImage>(a.panel.SceneObject, "OkButton");
        ok.Anchor = new Vector2(0.5f, 1f);
        ok.Position = new Vector2(0, -90);
        ok.Size = new Vector2(320, 110);
        ok.CornerRadius = 55;
        ok.Color = Color.Hex("#42B3FF");
        var label = scene.AddUi<UiText>(ok.SceneObject, "Label");
        label.Size = new Vector2(300, 110);
        label.Text = "OK";
        label.FontSize = 52;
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
