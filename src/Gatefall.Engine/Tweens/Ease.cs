/*
 * Maps linear progress to shaped progress for the curve chosen by an Ease value. Evaluate settles
 * both ends first, then picks a formula; the back, elastic and bounce curves lean on private
 * helpers, and the rest are mostly written inline. The code holds no state, so a result depends
 * only on its two arguments.
 */
namespace Gatefall.Engine.Tweens;

/// <summary>How a tween's progress is shaped between its start and its end.</summary>
public enum Ease
{
    /// <summary>
    /// Being value 0, this is what default(Ease) gives, while a new tween starts from the engine's
    /// DefaultEase.
    /// </summary>
    Linear,
    InSine,
    OutSine,
    InOutSine,
    InQuad,
    OutQuad,
    InOutQuad,
    InCubic,
    OutCubic,
    InOutCubic,
    InQuart,
    OutQuart,
    InOutQuart,
    InExpo,
    OutExpo,
    InOutExpo,
    InBack,
    OutBack,
    InOutBack,
    InElastic,
    OutElastic,
    InOutElastic,
    InBounce,
    OutBounce,
    InOutBounce,
}

/// <summary>The ease curves: progress 0..1 in, shaped progress out (0 at 0, 1 at 1; some overshoot between).</summary>
public static class Easing
{
    private const float BackOvershoot = 1.70158f;
    private const float HalfPi = MathF.PI / 2f;

    public static float Evaluate(Ease ease, float t)
    {
        // Pins the ends exactly, which some formulas miss: InExpo at 0 would give 2^-10, about
        // 0.001. NaN passes both checks and comes out as NaN.
        if (t <= 0f)
        {
            return 0f;
        }

        if (t >= 1f)
        {
            return 1f;
        }

        // An Out curve is its In curve turned around, 1 - In(1 - t). An InOut curve joins two
        // half-size copies at 0.5: InOutQuad gives 0.125 at 0.25 and 0.875 at 0.75. An undefined
        // ease runs linearly.
        return ease switch
        {
            Ease.Linear => t,
            Ease.InSine => 1f - MathF.Cos(t * HalfPi),
            Ease.OutSine => MathF.Sin(t * HalfPi),
            Ease.InOutSine => -0.5f * (MathF.Cos(MathF.PI * t) - 1f),
            Ease.InQuad => t * t,
            Ease.OutQuad => t * (2f - t),
            Ease.InOutQuad => t < 0.5f ? 2f * t * t : 1f - (2f * (1f - t) * (1f - t)),
            Ease.InCubic => t * t * t,
            Ease.OutCubic => 1f - Cube(1f - t),
            Ease.InOutCubic => t < 0.5f ? 4f * t * t * t : 1f - (4f * Cube(1f - t)),
            Ease.InQuart => t * t * t * t,
            Ease.OutQuart => 1f - Quart(1f - t),
            Ease.InOutQuart => t < 0.5f ? 8f * Quart(t) : 1f - (8f * Quart(1f - t)),
            Ease.InExpo => MathF.Pow(2f, 10f * (t - 1f)),
            Ease.OutExpo => 1f - MathF.Pow(2f, -10f * t),
            Ease.InOutExpo => t < 0.5f ? 0.5f * MathF.Pow(2f, (20f * t) - 10f) : 1f - (0.5f * MathF.Pow(2f, (-20f * t) + 10f)),
            Ease.InBack => t * t * (((BackOvershoot + 1f) * t) - BackOvershoot),
            Ease.OutBack => 1f - InBack(1f - t),
            Ease.InOutBack => t < 0.5f ? 0.5f * InBackScaled(2f * t) : 1f - (0.5f * InBackScaled(2f * (1f - t))),
            Ease.InElastic => 1f - OutElastic(1f - t),
            Ease.OutElastic => OutElastic(t),
            Ease.InOutElastic => t < 0.5f ? 0.5f * (1f - OutElastic(1f - (2f * t))) : 0.5f + (0.5f * OutElastic((2f * t) - 1f)),
            Ease.InBounce => 1f - OutBounce(1f - t),
            Ease.OutBounce => OutBounce(t),
            Ease.InOutBounce => t < 0.5f ? 0.5f * (1f - OutBounce(1f - (2f * t))) : 0.5f + (0.5f * OutBounce((2f * t) - 1f)),
            _ => t,
        };
    }

    private static float Cube(float x) => x * x * x;

    private static float Quart(float x) => x * x * x * x;

    private static float InBack(float t) => t * t * (((BackOvershoot + 1f) * t) - BackOvershoot);

    /// <summary>
    /// InOutBack halves this result, so the larger overshoot keeps its dip near -0.1, about as deep
    /// as InBack's.
    /// </summary>
    private static float InBackScaled(float t)
    {
        const float s = BackOvershoot * 1.525f;
        return t * t * (((s + 1f) * t) - s);
    }

    private static float OutElastic(float t)
    {
        if (t <= 0f)
        {
            return 0f;
        }

        // The decaying sine has not quite died out at 1 (about 1.0005), so the end is set by hand.
        if (t >= 1f)
        {
            return 1f;
        }

        const float period = 0.3f;
        // The quarter-period shift starts the sine at -1, cancelling the + 1 at t = 0; at 0.15 the
        // result peaks near 1.35.
        return (MathF.Pow(2f, -10f * t) * MathF.Sin((t - (period / 4f)) * (2f * MathF.PI) / period)) + 1f;
    }

    private static float OutBounce(float t)
    {
        const float n = 7.5625f;
        const float d = 2.75f;
        // Since n equals d * d, each arc meets the next at 1: at t = 2 / d the second gives 0.25 +
        // 0.75.
        if (t < 1f / d)
        {
            return n * t * t;
        }

        if (t < 2f / d)
        {
            // Centres the parabola on the arc's lowest point, where the result is 0.75.
            t -= 1.5f / d;
            return (n * t * t) + 0.75f;
        }

        if (t < 2.5f / d)
        {
            t -= 2.25f / d;
            return (n * t * t) + 0.9375f;
        }

        t -= 2.625f / d;
        return (n * t * t) + 0.984375f;
    }
}
