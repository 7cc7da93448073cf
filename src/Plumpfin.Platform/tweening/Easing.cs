/*
 * Turns normalised time into eased progress, which Tween.ApplyAt uses to blend start into end.
 * Evaluate pins both ends, then picks a formula by Ease, with Bounce handling the piecewise curve.
 * No state is kept between calls.
 */
namespace Plumpfin.Platform.Tweening;

/// <summary>The named easing functions. Every one maps 0 to 0 and 1 to 1 exactly; some overshoot in between.</summary>
public static class Easing
{
    private const float BackOvershoot = 1.70158f;
    private const float ElasticPeriod = 2f * MathF.PI / 3f;

    public static float Evaluate(Ease ease, float t)
    {
        // pinned ends: the exponential and elastic forms only come near 0 and 1
        if (t <= 0f) return 0f;
        if (t >= 1f) return 1f;
        switch (ease)
        {
            case Ease.InQuad: return t * t;
            case Ease.OutQuad: return 1f - (1f - t) * (1f - t);
            // The halves must meet at 0.5: there the second gives 1 - 1/2 = 0.5.
            case Ease.InOutQuad: return t < 0.5f ? 2f * t * t : 1f - Sq(-2f * t + 2f) / 2f;
            case Ease.InCubic: return t * t * t;
            case Ease.OutCubic: return 1f - Cube(1f - t);
            case Ease.InOutCubic: return t < 0.5f ? 4f * t * t * t : 1f - Cube(-2f * t + 2f) / 2f;
            case Ease.InExpo: return StableMath.Pow(2f, 10f * t - 10f);
            case Ease.OutExpo: return 1f - StableMath.Pow(2f, -10f * t);
            case Ease.InOutExpo:
                return t < 0.5f ? StableMath.Pow(2f, 20f * t - 10f) / 2f : (2f - StableMath.Pow(2f, -20f * t + 10f)) / 2f;
            case Ease.InSine: return 1f - StableMath.Cos(t * MathF.PI / 2f);
            case Ease.OutSine: return StableMath.Sin(t * MathF.PI / 2f);
            case Ease.InOutSine: return -(StableMath.Cos(MathF.PI * t) - 1f) / 2f;
            case Ease.OutBack:
            {
                // u runs from -1 to 0; at t = 0.5 the result is about 1.088, past the end before
                // settling.
                float u = t - 1f;
                return 1f + (BackOvershoot + 1f) * u * u * u + BackOvershoot * u * u;
            }
            // The 0.75 shift makes the sine -1 at t = 0, so the curve starts from 0.
            case Ease.OutElastic: return StableMath.Pow(2f, -10f * t) * StableMath.Sin((t * 10f - 0.75f) * ElasticPeriod) + 1f;
            case Ease.OutBounce: return Bounce(t);
            // Linear, and any value without a case, lands here.
            default: return t;
        }
    }

    private static float Sq(float x) => x * x;
    private static float Cube(float x) => x * x * x;

    private static float Bounce(float t)
    {
        // n is d squared, so the first arc reaches 1 at t = 1/d. Later arcs recentre t on their
        // low point and also end at 1: at 2/d, 0.25 + 0.75.
        const float n = 7.5625f, d = 2.75f;
        if (t < 1f / d) return n * t * t;
        if (t < 2f / d) { t -= 1.5f / d; return n * t * t + 0.75f; }
        if (t < 2.5f / d) { t -= 2.25f / d; return n * t * t + 0.9375f; }
        t -= 2.625f / d;
        return n * t * t + 0.984375f;
    }
}
