using Plumpfin.Platform.Input;
using Plumpfin.Platform.Ui;
using Plumpfin.Services;

namespace Plumpfin.Ui;

/// <summary>
/// The keys, opened from the options: a key's button waits for the next key pressed and binds it (a key that cannot be
/// taken leaves the old one), Reset brings Space and Escape back; every change is stored at once.
/// </summary>
public class ControlsScreen : MenuScreen
{
    public const string Waiting = "Press a key…";

    public UiText? PuffLabel;
    public UiText? BackLabel;
    public UiSelectable? Focus;

    private readonly Action<Key> bindPuff, bindBack;

    public ControlsScreen()
    {
        bindPuff = key => Bound(Scene.Ui.Bindings.TryBindPuff(key));
        bindBack = key => Bound(Scene.Ui.Bindings.TryBindBack(key));
    }

    public void RebindPuff() => Listen(bindPuff, PuffLabel);

    public void RebindBack() => Listen(bindBack, BackLabel);

    public void ResetKeys()
    {
        Scene.Ui.Bindings.StopListening();
        Scene.Ui.Bindings.Reset();
        Bound(true);
    }

    public override void OnShow()
    {
        ShowKeys();
        if (Focus != null) Scene.Ui.Focused = Focus;
    }

    // a rebind left waiting is dropped with the screen
    public override void OnHide()
    {
        Scene.Ui.Bindings.StopListening();
        ShowKeys();
    }

    private void Listen(Action<Key> bind, UiText? label)
    {
        ShowKeys();
        Scene.Ui.Bindings.Listen(bind);
        if (label != null) label.Text = Waiting;
    }

    private void Bound(bool changed)
    {
        if (changed) QOLM_GameOptions.Instance?.StoreKeys();
        ShowKeys();
    }

    private void ShowKeys()
    {
        var keys = Scene.Ui.Bindings;
        if (PuffLabel != null) PuffLabel.Text = "Puff: " + KeyBindings.NameOf(keys.Puff);
        if (BackLabel != null) BackLabel.Text = keys.Back == Key.Escape ? "Back: Escape" : "Back: " + KeyBindings.NameOf(keys.Back) + " or Escape";
    }
}
