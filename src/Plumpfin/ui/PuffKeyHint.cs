using Plumpfin.Platform.Input;
using Plumpfin.Platform.SceneGraph;
using Plumpfin.Platform.Ui;

namespace Plumpfin.Ui;

/// <summary>The title's hint names the puff key as it is bound; the text is made again only when the key changes.</summary>
public class PuffKeyHint : Component
{
    public UiText? Label;
    private Key shown = Key.None;

    protected override void OnUpdate()
    {
        var key = Scene.Ui.Bindings.Puff;
        if (key == shown || Label == null) return;
        shown = key;
        Label.Text = Text(key);
    }

    public static string Text(Key key) => "Hold " + KeyBindings.NameOf(key) + " to puff up!";
}
