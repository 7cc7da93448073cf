namespace Plumpfin.Platform.Ui;

/// <summary>The look of a plate as one value: fill, corner radius and border, set through <see cref="UiImage.Style"/>.</summary>
public sealed record BoxStyle(Color Color, float CornerRadius = 0f, float BorderWidth = 0f, Color? BorderColor = null);
