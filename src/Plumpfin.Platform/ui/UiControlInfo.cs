namespace Plumpfin.Platform.Ui;

/// <summary>A visible control as scripts and the report see it; rect in window fractions from the bottom-left.</summary>
public readonly record struct UiControlInfo(string Path, string? Text, float X0, float Y0, float X1, float Y1, bool Interactable, UiSelectable Control);
