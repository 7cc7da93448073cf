namespace Plumpfin.Platform.Ui;

/// <summary>
/// The look of a label as one value: size, colour, outline, shadow and alignment. A screen names its few styles
/// once and sets <see cref="UiText.Style"/>; whatever one label does differently follows in its initializer.
/// </summary>
public sealed record TextStyle(float Size, Color Color)
{
    /// <summary>Width of the ring around the glyphs; 0 draws none.</summary>
    public float Outline { get; init; }
    /// <summary>Null keeps the text's own outline colour.</summary>
    public Color? OutlineColor { get; init; }
    public bool Shadow { get; init; } = true;
    public TextAlign Align { get; init; } = TextAlign.Center;
}
