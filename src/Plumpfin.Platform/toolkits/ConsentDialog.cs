using Plumpfin.Platform.SceneGraph;

namespace Plumpfin.Platform.Toolkits;

/// <summary>
/// The consent toolkit's dialog: a title, then content made of rich text, toggles and buttons in the order they
/// were appended. Shown as a modal dialog (a scroll view when it is taller than the screen); a button completes it
/// with every toggle's state; when shown dismissible, Escape or a press beside the panel dismisses it.
/// </summary>
public sealed class ConsentDialog
{
    internal abstract record Item;
    internal sealed record TextItem(string Text) : Item;
    internal sealed record ToggleItem(ConsentToggle Toggle) : Item;
    internal sealed record ButtonItem(ConsentButton Button) : Item;

    private readonly List<Item> items = new();
    private ConsentDialogView? view;

    public string Title = "";

    public event Action<ConsentDialog>? Dismissed;
    public event Action<ConsentDialog, ConsentDialogResults>? Completed;
    public event Action<ConsentDialog, string, bool>? ToggleStateUpdated;

    public bool IsShowing => view != null && view.IsShowing;

    /// <summary>The toolkit's own dialog: a plain privacy note with one button.</summary>
    public static ConsentDialog Default()
    {
        var d = new ConsentDialog { Title = "Your privacy" };
        d.AppendText("This app may use data about how you use it for advertising and analytics. You can change your choice at any time.");
        d.AppendButton(new ConsentButton { Id = "ok", Title = "OK" });
        return d;
    }
    internal IReadOnlyList<Item> Items => items;

    /// <summary>The content so far as one text, toggles and buttons left out (rich text markup kept).</summary>
    public string Content
    {
        get
        {
            var parts = new List<string>();
            foreach (var i in items)
                if (i is TextItem t) parts.Add(t.Text);
            return string.Concat(parts);
        }
    }

    /// <summary>Adds text at the end of the content (joined to text appended just before it).</summary>
    public void AppendText(string richText)
    {
        if (richText.Length == 0) return;
        if (items.Count > 0 && items[^1] is TextItem last) items[^1] = new TextItem(last.Text + richText);
        else items.Add(new TextItem(richText));
    }

    public void AppendToggle(ConsentToggle toggle) => items.Add(new ToggleItem(toggle));
    public void AppendButton(ConsentButton button) => items.Add(new ButtonItem(button));

    /// <summary>Shows the dialog in the current scene, its toggles as they were set.</summary>
    public void Show(bool dismissible)
    {
        var scene = Scene.Current ?? throw new InvalidOperationException("a dialog is shown in a scene");
        if (view == null || view.SceneObject.IsDestroyed || view.SceneObject.Scene != scene) view = ConsentDialogView.Build(scene, this);
        view.Open(dismissible);
    }

    internal void RaiseToggle(string id, bool on) => ToggleStateUpdated?.Invoke(this, id, on);
    internal void RaiseCompleted(ConsentDialogResults r) => Completed?.Invoke(this, r);
    internal void RaiseDismissed() => Dismissed?.Invoke(this);
}
