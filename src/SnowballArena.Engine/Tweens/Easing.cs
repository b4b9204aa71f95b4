/*
 * Maps linear progress to eased progress through one stateless switch. The ends are cut off first,
 * so the formulas only see values strictly between 0 and 1; some, such as the exponential ones,
 * would miss 0 or 1 slightly without that. In-out curves squeeze the "in" shape into the first
 * half and the "out" shape into the second, meeting at 0.5, and the bounces all derive from
 * BounceOut.
 */
namespace SnowballArena.Engine;

/// <summary>The standard easing curves. A tween given none uses <see cref="Easing.Default"/>.</summary>
public enum Ease
{
    /// <summary>
    /// Linear has the value 0, so default(Ease) is Linear and not Easing.Default.
    /// </summary>
    Linear,
    InQuad, OutQuad, InOutQuad,
    InCubic, OutCubic, InOutCubic,
    InQuint, OutQuint, InOutQuint,
    InExpo, OutExpo, InOutExpo,
    InBack, OutBack, InOutBack,
    OutElastic, InElastic,
    OutBounce, InBounce,
    InOutElastic, InOutBounce,
}

public static class Easing
{
    /// <summary>The curve of a tween that was not given one.</summary>
    public const Ease Default = Ease.OutQuad;

    /// <summary>
    /// Sets the overshoot: InBack dips to about -0.1 near t = 0.42.
    /// </summary>
    private const float Back = 1.70158f;
    /// <summary>
    /// Larger because each half of InOutBack is scaled down by two; the dip stays near 0.1.
    /// </summary>
    private const float BackInOut = Back * 1.525f;
    private const float Elastic = 2f * MathF.PI / 3f;
    private const float ElasticInOut = 2f * MathF.PI / 4.5f;

    /// <summary>
    /// Eased progress for linear progress <paramref name="t"/> (clamped to 0..1). Every curve gives exactly
    /// 0 at 0 and 1 at 1; back and elastic curves overshoot in between.
    /// </summary>
    public static float Evaluate(Ease ease, float t)
    {
        if (!(t > 0f)) return 0f; // NaN counts as the start
        if (t >= 1f) return 1f;
        switch (ease)
        {
            case Ease.Linear: return t;
            case Ease.InQuad: return t * t;
            case Ease.OutQuad: return 1f - (1f - t) * (1f - t);
            case Ease.InOutQuad: return t < 0.5f ? 2f * t * t : 1f - Sq(-2f * t + 2f) / 2f;
            case Ease.InCubic: return t * t * t;
            case Ease.OutCubic: return 1f - Cube(1f - t);
            case Ease.InOutCubic: return t < 0.5f ? 4f * t * t * t : 1f - Cube(-2f * t + 2f) / 2f;
            case Ease.InQuint: return Quint(t);
            case Ease.OutQuint: return 1f - Quint(1f - t);
            // The factor 16 is 2^5 / 2, so the first half ends at 16 / 32 = 0.5, where the second
            // begins.
            case Ease.InOutQuint: return t < 0.5f ? 16f * Quint(t) : 1f - Quint(-2f * t + 2f) / 2f;
            case Ease.InExpo: return MathF.Pow(2f, 10f * t - 10f);
            case Ease.OutExpo: return 1f - MathF.Pow(2f, -10f * t);
            case Ease.InOutExpo:
                return t < 0.5f ? MathF.Pow(2f, 20f * t - 10f) / 2f : (2f - MathF.Pow(2f, -20f * t + 10f)) / 2f;
            case Ease.InBack: return (Back + 1f) * t * t * t - Back * t * t;
            case Ease.OutBack: return 1f + (Back + 1f) * Cube(t - 1f) + Back * Sq(t - 1f);
            case Ease.InOutBack:
                return t < 0.5f
                    ? Sq(2f * t) * ((BackInOut + 1f) * 2f * t - BackInOut) / 2f
                    : (Sq(2f * t - 2f) * ((BackInOut + 1f) * (t * 2f - 2f) + BackInOut) + 2f) / 2f;
            // The 0.75 shift makes the sine -1 at t = 0, so the curve starts from 0.
            case Ease.OutElastic: return MathF.Pow(2f, -10f * t) * MathF.Sin((t * 10f - 0.75f) * Elastic) + 1f;
            case Ease.InElastic: return -MathF.Pow(2f, 10f * t - 10f) * MathF.Sin((t * 10f - 10.75f) * Elastic);
            case Ease.InOutElastic:
                // At t = 0.5 the sine is -1 in both branches, and each gives 0.5.
                return t < 0.5f
                    ? -(MathF.Pow(2f, 20f * t - 10f) * MathF.Sin((20f * t - 11.125f) * ElasticInOut)) / 2f
                    : MathF.Pow(2f, -20f * t + 10f) * MathF.Sin((20f * t - 11.125f) * ElasticInOut) / 2f + 1f;
            case Ease.OutBounce: return BounceOut(t);
            case Ease.InBounce: return 1f - BounceOut(1f - t);
            case Ease.InOutBounce:
                return t < 0.5f ? (1f - BounceOut(1f - 2f * t)) / 2f : (1f + BounceOut(2f * t - 1f)) / 2f;
            // A value outside the enum falls back to linear instead of throwing.
            default: return t;
        }
    }

    private static float Sq(float x) => x * x;
    private static float Cube(float x) => x * x * x;
    private static float Quint(float x) => x * x * x * x * x;

    private static float BounceOut(float t)
    {
        // n equals d squared, so the first arc reaches exactly 1 at t = 1 / d.
        const float n = 7.5625f, d = 2.75f;
        if (t < 1f / d) return n * t * t;
        // Each later arc is centred on its own interval and lifted to touch 1 at both ends: here
        // the half-width 0.5 / d gives 0.25 + 0.75 = 1.
        if (t < 2f / d) { t -= 1.5f / d; return n * t * t + 0.75f; }
        if (t < 2.5f / d) { t -= 2.25f / d; return n * t * t + 0.9375f; }
        t -= 2.625f / d;
        return n * t * t + 0.984375f;
    }
}
