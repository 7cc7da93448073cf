using Plumpfin.Platform.SceneGraph;
using Plumpfin.Platform.Ui;

namespace Plumpfin.Ui;

/// <summary>An options button whose caption names the option's state: read again on showing and after each press.</summary>
public class OptionButton : Component
{
    public UiText? Label;
    /// <summary>The caption for the state the option is in now.</summary>
    public Func<string>? Caption;
    public Action? Press;

    public void Click()
    {
        Press?.Invoke();
        Show();
    }

    protected override void OnStart() => Show();

    protected override void OnEnabled() => Show();

    private void Show()
    {
        if (Label != null && Caption != null) Label.Text = Caption();
    }
}
