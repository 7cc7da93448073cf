/*
 * Selects which value a tween drives on its target.
 */
namespace Plumpfin.Platform.Tweening;

internal enum TweenKind
{
    Idle,
    Scale, Position, LocalPosition,
    /// <summary>
    /// Keep these contiguous: reduced motion zeroes durations by testing UiPosition through
    /// UiScaleY as a range.
    /// </summary>
    UiPosition, UiPositionX, UiPositionY, UiScale, UiScaleX, UiScaleY,
    GroupAlpha, TextAlpha, ImageAlpha, WorldTextAlpha,
    TextColor, ImageColor, WorldTextColor,
    Float,
}
