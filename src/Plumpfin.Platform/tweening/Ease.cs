namespace Plumpfin.Platform.Tweening;

/// <summary>Named easing curves (see <see cref="Easing"/>).</summary>
public enum Ease
{
    Linear,
    InQuad, OutQuad, InOutQuad,
    InCubic, OutCubic, InOutCubic,
    InExpo, OutExpo, InOutExpo,
    InSine, OutSine, InOutSine,
    OutBack, OutElastic, OutBounce,
}
