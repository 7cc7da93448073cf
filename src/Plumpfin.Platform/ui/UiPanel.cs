namespace Plumpfin.Platform.Ui;

/// <summary>An empty rectangle: a panel to hang things on, lay out, or catch presses.</summary>
public sealed class UiPanel : UiElement
{
}
