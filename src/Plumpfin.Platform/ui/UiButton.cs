namespace Plumpfin.Platform.Ui;

/// <summary>A push button: <see cref="UiSelectable.Clicked"/> on release inside.</summary>
public sealed class UiButton : UiSelectable
{
}
