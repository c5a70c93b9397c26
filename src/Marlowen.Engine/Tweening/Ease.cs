/*
 * Turns a tween's plain progress into shaped progress, with one closed formula for each curve
 * name. Apply settles the two ends first, then selects the formula; the InOut curves change
 * formula at 0.5. The three bounce curves share one helper, which the In form mirrors and the
 * InOut form scales into halves. Nothing is stored between calls, so a result depends on the
 * arguments alone.
 */
namespace Marlowen.Engine.Tweening;

/// <summary>Shapes of progress over a tween's duration.</summary>
public enum Ease
{
    /// <summary>
    /// Has the value 0, so a default Ease leaves progress unshaped.
    /// </summary>
    Linear,
    QuadIn,
    QuadOut,
    QuadInOut,
    CubicIn,
    CubicOut,
    CubicInOut,
    QuartIn,
    QuartOut,
    QuartInOut,
    SineIn,
    SineOut,
    SineInOut,
    ExpoIn,
    ExpoOut,
    ExpoInOut,
    BackIn,
    BackOut,
    BackInOut,
    ElasticIn,
    ElasticOut,
    ElasticInOut,
    BounceIn,
    BounceOut,
    BounceInOut,
}

/// <summary>The easing curves: progress 0..1 in, shaped progress out (back and elastic overshoot).</summary>
public static class Easing
{
    private const float BackOvershoot = 1.70158f;
    /// <summary>
    /// About 2.595; the larger factor applies to BackInOut alone, while BackIn with 1.70158 dips to
    /// about -0.1 near t = 0.42.
    /// </summary>
    private const float BackInOutOvershoot = BackOvershoot * 1.525f;
    /// <summary>
    /// Multiplied by t * 10 in the sine, this makes one full swing per 0.3 of progress.
    /// </summary>
    private const float ElasticPeriod = 2f * MathF.PI / 3f;
    /// <summary>
    /// Multiplied by 20 * t, this makes one full swing per 0.225 of progress.
    /// </summary>
    private const float ElasticInOutPeriod = 2f * MathF.PI / 4.5f;

    /// <summary>Shapes <paramref name="t"/>; the ends are exact (0 gives 0, 1 gives 1) for every curve.</summary>
    public static float Apply(Ease ease, float t)
    {
        // Needed for an exact start: ExpoIn's formula would give about 0.001 at 0, not 0. Negative
        // progress is clamped here too.
        if (t <= 0f)
        {
            return 0f;
        }
        if (t >= 1f)
        {
            return 1f;
        }
        // Only progress strictly between 0 and 1 gets here, so an undefined ease throws only then.
        // Example: CubicInOut gives 4 * 0.25³ = 0.0625 at 0.25 and 1 - 0.5³ / 2 = 0.9375 at 0.75.
        return ease switch
        {
            Ease.Linear => t,
            Ease.QuadIn => t * t,
            Ease.QuadOut => 1f - ((1f - t) * (1f - t)),
            Ease.QuadInOut => t < 0.5f ? 2f * t * t : 1f - (Pow2(-2f * t + 2f) / 2f),
            Ease.CubicIn => t * t * t,
            Ease.CubicOut => 1f - Pow3(1f - t),
            Ease.CubicInOut => t < 0.5f ? 4f * t * t * t : 1f - (Pow3(-2f * t + 2f) / 2f),
            Ease.QuartIn => Pow2(t * t),
            Ease.QuartOut => 1f - Pow2(Pow2(1f - t)),
            Ease.QuartInOut => t < 0.5f ? 8f * Pow2(t * t) : 1f - (Pow2(Pow2(-2f * t + 2f)) / 2f),
            Ease.SineIn => 1f - PortableMath.Cos(t * MathF.PI / 2f),
            Ease.SineOut => PortableMath.Sin(t * MathF.PI / 2f),
            Ease.SineInOut => -(PortableMath.Cos(MathF.PI * t) - 1f) / 2f,
            Ease.ExpoIn => PortableMath.Exp2((10f * t) - 10f),
            Ease.ExpoOut => 1f - PortableMath.Exp2(-10f * t),
            Ease.ExpoInOut => t < 0.5f
                ? PortableMath.Exp2((20f * t) - 10f) / 2f
                : (2f - PortableMath.Exp2((-20f * t) + 10f)) / 2f,
            Ease.BackIn => ((BackOvershoot + 1f) * t * t * t) - (BackOvershoot * t * t),
            Ease.BackOut => 1f + ((BackOvershoot + 1f) * Pow3(t - 1f)) + (BackOvershoot * Pow2(t - 1f)),
            Ease.BackInOut => t < 0.5f
                ? Pow2(2f * t) * (((BackInOutOvershoot + 1f) * 2f * t) - BackInOutOvershoot) / 2f
                : ((Pow2((2f * t) - 2f) * (((BackInOutOvershoot + 1f) * ((t * 2f) - 2f)) + BackInOutOvershoot)) + 2f) / 2f,
            Ease.ElasticIn => -PortableMath.Exp2((10f * t) - 10f) * PortableMath.Sin(((t * 10f) - 10.75f) * ElasticPeriod),
            Ease.ElasticOut => (PortableMath.Exp2(-10f * t) * PortableMath.Sin(((t * 10f) - 0.75f) * ElasticPeriod)) + 1f,
            Ease.ElasticInOut => t < 0.5f
                ? -(PortableMath.Exp2((20f * t) - 10f) * PortableMath.Sin(((20f * t) - 11.125f) * ElasticInOutPeriod)) / 2f
                : (PortableMath.Exp2((-20f * t) + 10f) * PortableMath.Sin(((20f * t) - 11.125f) * ElasticInOutPeriod) / 2f) + 1f,
            Ease.BounceIn => 1f - BounceOut(1f - t),
            Ease.BounceOut => BounceOut(t),
            Ease.BounceInOut => t < 0.5f
                ? (1f - BounceOut(1f - (2f * t))) / 2f
                : (1f + BounceOut((2f * t) - 1f)) / 2f,
            _ => throw new ArgumentOutOfRangeException(nameof(ease), ease, "unknown easing"),
        };
    }

    private static float Pow2(float x) => x * x;

    private static float Pow3(float x) => x * x * x;

    /// <summary>
    /// Expects t in 0..1 and joins four parabolas that meet at height 1.
    /// </summary>
    private static float BounceOut(float t)
    {
        // Equals d * d, so the first arc reaches exactly n / d² = 1 at t = 1 / d; changing one
        // constant without the other breaks the joins.
        const float n = 7.5625f;
        const float d = 2.75f;
        if (t < 1f / d)
        {
            return n * t * t;
        }
        if (t < 2f / d)
        {
            // Recentres t on the arc's lowest point; its edges lie 0.5 / d away, adding 0.25 to
            // the 0.75 floor.
            t -= 1.5f / d;
            return (n * t * t) + 0.75f;
        }
        if (t < 2.5f / d)
        {
            t -= 2.25f / d;
            return (n * t * t) + 0.9375f;
        }
        // The last arc's edges lie 0.125 / d from its centre, so it ends at 0.015625 + 0.984375 =
        // 1.
        t -= 2.625f / d;
        return (n * t * t) + 0.984375f;
    }
}
