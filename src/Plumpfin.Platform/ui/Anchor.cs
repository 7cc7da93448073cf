using System.Numerics;

namespace Plumpfin.Platform.Ui;

/// <summary>
/// The nine points of a parent rectangle, as fractions (origin top-left, y down): for <see cref="UiElement.Anchor"/>
/// and for <see cref="UiElement.Pivot"/>, which takes the same points of the element's own rectangle.
/// </summary>
public static class Anchor
{
    public static readonly Vector2 TopLeft = new(0f, 0f);
    public static readonly Vector2 TopCentre = new(0.5f, 0f);
    public static readonly Vector2 TopRight = new(1f, 0f);
    public static readonly Vector2 CentreLeft = new(0f, 0.5f);
    public static readonly Vector2 Centre = new(0.5f, 0.5f);
    public static readonly Vector2 CentreRight = new(1f, 0.5f);
    public static readonly Vector2 BottomLeft = new(0f, 1f);
    public static readonly Vector2 BottomCentre = new(0.5f, 1f);
    public static readonly Vector2 BottomRight = new(1f, 1f);
}
