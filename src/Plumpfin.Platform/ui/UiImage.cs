namespace Plumpfin.Platform.Ui;

/// <summary>A filled (optionally rounded, optionally bordered) rectangle, or a named icon drawn from shapes.</summary>
public sealed class UiImage : UiElement
{
    public Color Color = Color.White;
    public float CornerRadius;
    public float BorderWidth;
    public Color BorderColor = Color.Black;
    /// <summary>How much of the image shows: horizontal from the left, vertical from the bottom, radial clockwise from the top.</summary>
    public FillMethod Fill;
    public float FillAmount = 1f;
    /// <summary>Fill from the other end: right, top, or anticlockwise.</summary>
    public bool FillReversed;
    /// <summary>Name of an icon in <see cref="UiIcons"/> ("play", "close", ...); null draws the rectangle.</summary>
    public string? Sprite;

    public UiImage() => RaycastTarget = true;

    /// <summary>Fill, corners and border as one value.</summary>
    public BoxStyle Style
    {
        get => new(Color, CornerRadius, BorderWidth, BorderColor);
        set
        {
            Color = value.Color;
            CornerRadius = value.CornerRadius;
            BorderWidth = value.BorderWidth;
            if (value.BorderColor is { } edge) BorderColor = edge;
        }
    }
}
