/*
 * Turns a tween's linear progress into the fraction its value is blended by. Tween.SetElapsed
 * calls Evaluate on each step and hands the result to Apply, where a ValueTween passes it to its
 * lerp. The ends are settled first, then one formula is picked by ease, with the bounce family
 * sharing OutBounce. Nothing is stored between calls, so a curve can be sampled in any order, as
 * backward Yoyo runs do.
 */
namespace Darvok.Runtime.Tweening;

/// <summary>Evaluates an <see cref="Ease"/> over t in [0, 1]; every curve gives 0 at 0 and 1 at 1.</summary>
public static class Easing
{
    /// <summary>
    /// Sets the overshoot: with this value InBack dips to about -0.1 near t = 0.42 before rising.
    /// </summary>
    private const float BACK = 1.70158f;
    private const float BACK_IN_OUT = BACK * 1.525f;
    /// <summary>
    /// Radians per unit of 10t, so one swing lasts 0.3 of the run.
    /// </summary>
    private const float ELASTIC = 2f * MathF.PI / 3f;
    private const float ELASTIC_IN_OUT = 2f * MathF.PI / 4.5f;

    /// <summary>
    /// Back and elastic curves leave the 0 to 1 range midway, so a setter or lerp must accept
    /// values outside it.
    /// </summary>
    public static float Evaluate(Ease ease, float t)
    {
        // These two guards make the ends exact: InExpo alone would give 2^-10 at 0, and the circ
        // roots would be NaN outside the range.
        if (t <= 0f)
        {
            return 0f;
        }
        if (t >= 1f)
        {
            return 1f;
        }
        return ease switch
        {
            Ease.Linear => t,
            Ease.InSine => 1f - MathF.Cos(t * MathF.PI / 2f),
            Ease.OutSine => MathF.Sin(t * MathF.PI / 2f),
            Ease.InOutSine => -(MathF.Cos(MathF.PI * t) - 1f) / 2f,
            Ease.InQuad => t * t,
            Ease.OutQuad => 1f - (1f - t) * (1f - t),
            Ease.InOutQuad => t < 0.5f ? 2f * t * t : 1f - MathF.Pow(-2f * t + 2f, 2f) / 2f,
            Ease.InCubic => t * t * t,
            Ease.OutCubic => 1f - MathF.Pow(1f - t, 3f),
            Ease.InOutCubic => t < 0.5f ? 4f * t * t * t : 1f - MathF.Pow(-2f * t + 2f, 3f) / 2f,
            Ease.InQuart => t * t * t * t,
            Ease.OutQuart => 1f - MathF.Pow(1f - t, 4f),
            Ease.InOutQuart => t < 0.5f ? 8f * t * t * t * t : 1f - MathF.Pow(-2f * t + 2f, 4f) / 2f,
            Ease.InQuint => t * t * t * t * t,
            Ease.OutQuint => 1f - MathF.Pow(1f - t, 5f),
            Ease.InOutQuint => t < 0.5f ? 16f * t * t * t * t * t : 1f - MathF.Pow(-2f * t + 2f, 5f) / 2f,
            Ease.InExpo => MathF.Pow(2f, 10f * t - 10f),
            Ease.OutExpo => 1f - MathF.Pow(2f, -10f * t),
            Ease.InOutExpo => t < 0.5f ? MathF.Pow(2f, 20f * t - 10f) / 2f : (2f - MathF.Pow(2f, -20f * t + 10f)) / 2f,
            Ease.InCirc => 1f - MathF.Sqrt(1f - t * t),
            Ease.OutCirc => MathF.Sqrt(1f - MathF.Pow(t - 1f, 2f)),
            Ease.InOutCirc => t < 0.5f
                ? (1f - MathF.Sqrt(1f - MathF.Pow(2f * t, 2f))) / 2f
                : (MathF.Sqrt(1f - MathF.Pow(-2f * t + 2f, 2f)) + 1f) / 2f,
            Ease.InElastic => -MathF.Pow(2f, 10f * t - 10f) * MathF.Sin((t * 10f - 10.75f) * ELASTIC),
            Ease.OutElastic => MathF.Pow(2f, -10f * t) * MathF.Sin((t * 10f - 0.75f) * ELASTIC) + 1f,
            Ease.InOutElastic => t < 0.5f
                ? -(MathF.Pow(2f, 20f * t - 10f) * MathF.Sin((20f * t - 11.125f) * ELASTIC_IN_OUT)) / 2f
                : MathF.Pow(2f, -20f * t + 10f) * MathF.Sin((20f * t - 11.125f) * ELASTIC_IN_OUT) / 2f + 1f,
            Ease.InBack => (BACK + 1f) * t * t * t - BACK * t * t,
            Ease.OutBack => 1f + (BACK + 1f) * MathF.Pow(t - 1f, 3f) + BACK * MathF.Pow(t - 1f, 2f),
            Ease.InOutBack => t < 0.5f
                ? MathF.Pow(2f * t, 2f) * ((BACK_IN_OUT + 1f) * 2f * t - BACK_IN_OUT) / 2f
                : (MathF.Pow(2f * t - 2f, 2f) * ((BACK_IN_OUT + 1f) * (t * 2f - 2f) + BACK_IN_OUT) + 2f) / 2f,
            Ease.InBounce => 1f - OutBounce(1f - t),
            Ease.OutBounce => OutBounce(t),
            Ease.InOutBounce => t < 0.5f ? (1f - OutBounce(1f - 2f * t)) / 2f : (1f + OutBounce(2f * t - 1f)) / 2f,
            _ => t,
        };
    }

    /// <summary>
    /// Four parabolas that meet at 1; InBounce and InOutBounce mirror or rescale t into 0 to 1
    /// before calling.
    /// </summary>
    private static float OutBounce(float t)
    {
        // Equals d squared, so the first arc reaches exactly 1 at t = 1/d; change both together.
        const float n = 7.5625f;
        const float d = 2.75f;
        if (t < 1f / d)
        {
            return n * t * t;
        }
        if (t < 2f / d)
        {
            // Centres the arc on its low point: t = 0.6 becomes about 0.0545, giving about 0.7725.
            t -= 1.5f / d;
            return n * t * t + 0.75f;
        }
        if (t < 2.5f / d)
        {
            t -= 2.25f / d;
            return n * t * t + 0.9375f;
        }
        t -= 2.625f / d;
        return n * t * t + 0.984375f;
    }
}
