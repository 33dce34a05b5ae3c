/*
 * Turns a tween's linear progress into the eased progress it shows. Evaluate pins both ends, then
 * picks a formula by the enum value, with private helpers for the power and bounce shapes that
 * several curves share. No state is kept, so the result depends on the two arguments alone.
 */
namespace Lodix.Engine.Tweening;

/// <summary>Ease curves; scripts pass these values through as numbers, so the order is fixed.</summary>
public enum Ease
{
    Unset = 0,
    Linear = 1,
    /// <summary>
    /// Numbering runs on from Linear in threes: InSine is 2, InQuad 5 and InOutBounce 31, so a
    /// member inserted here renumbers those after it.
    /// </summary>
    InSine, OutSine, InOutSine,
    InQuad, OutQuad, InOutQuad,
    InCubic, OutCubic, InOutCubic,
    InQuart, OutQuart, InOutQuart,
    InQuint, OutQuint, InOutQuint,
    InExpo, OutExpo, InOutExpo,
    InCirc, OutCirc, InOutCirc,
    InElastic, OutElastic, InOutElastic,
    InBack, OutBack, InOutBack,
    InBounce, OutBounce, InOutBounce,
}

/// <summary>The closed forms of the ease curves: progress 0..1 in, eased progress out (back and elastic overshoot).</summary>
public static class EaseCurves
{
    /// <summary>The overshoot of the back curves.</summary>
    public const float BackOvershoot = 1.70158f;

    private const float HalfPi = MathF.PI / 2;

    /// <summary>Eased progress at <paramref name="t"/> (0..1); <see cref="Ease.Unset"/> eases like <see cref="Ease.OutQuad"/>.</summary>
    public static float Evaluate(Ease ease, float t)
    {
        // These two guards make the ends exact where a formula misses them: InExpo would give
        // about 0.001 at 0, and OutExpo about 0.999 at 1.
        if (t <= 0) return 0;
        if (t >= 1) return 1;
        // A number outside the enum reaches the last arm and eases linearly instead of throwing.
        return ease switch
        {
            Ease.Linear => t,
            Ease.InSine => 1 - MathF.Cos(t * HalfPi),
            Ease.OutSine => MathF.Sin(t * HalfPi),
            Ease.InOutSine => -0.5f * (MathF.Cos(MathF.PI * t) - 1),
            Ease.InQuad => t * t,
            Ease.Unset or Ease.OutQuad => -t * (t - 2),
            Ease.InOutQuad => InOut(t, 2),
            Ease.InCubic => t * t * t,
            Ease.OutCubic => Out(t, 3),
            Ease.InOutCubic => InOut(t, 3),
            Ease.InQuart => MathF.Pow(t, 4),
            Ease.OutQuart => Out(t, 4),
            Ease.InOutQuart => InOut(t, 4),
            Ease.InQuint => MathF.Pow(t, 5),
            Ease.OutQuint => Out(t, 5),
            Ease.InOutQuint => InOut(t, 5),
            Ease.InExpo => MathF.Pow(2, 10 * (t - 1)),
            Ease.OutExpo => 1 - MathF.Pow(2, -10 * t),
            Ease.InOutExpo => t < 0.5f ? 0.5f * MathF.Pow(2, 20 * t - 10) : 1 - 0.5f * MathF.Pow(2, -20 * t + 10),
            Ease.InCirc => 1 - MathF.Sqrt(1 - t * t),
            Ease.OutCirc => MathF.Sqrt(1 - (t - 1) * (t - 1)),
            Ease.InOutCirc => t < 0.5f ? 0.5f * (1 - MathF.Sqrt(1 - 4 * t * t)) : 0.5f * (MathF.Sqrt(1 - (2 * t - 2) * (2 * t - 2)) + 1),
            Ease.InElastic => -MathF.Pow(2, 10 * t - 10) * MathF.Sin((10 * t - 10.75f) * ElasticC),
            Ease.OutElastic => MathF.Pow(2, -10 * t) * MathF.Sin((10 * t - 0.75f) * ElasticC) + 1,
            Ease.InOutElastic => t < 0.5f
                ? -0.5f * MathF.Pow(2, 20 * t - 10) * MathF.Sin((20 * t - 11.125f) * ElasticC2)
                : 0.5f * MathF.Pow(2, -20 * t + 10) * MathF.Sin((20 * t - 11.125f) * ElasticC2) + 1,
            Ease.InBack => t * t * ((BackOvershoot + 1) * t - BackOvershoot),
            Ease.OutBack => 1 + (BackOvershoot + 1) * MathF.Pow(t - 1, 3) + BackOvershoot * MathF.Pow(t - 1, 2),
            Ease.InOutBack => t < 0.5f
                ? 0.5f * (4 * t * t * ((BackC2 + 1) * 2 * t - BackC2))
                : 0.5f * ((2 * t - 2) * (2 * t - 2) * ((BackC2 + 1) * (2 * t - 2) + BackC2) + 2),
            Ease.InBounce => 1 - OutBounce(1 - t),
            Ease.OutBounce => OutBounce(t),
            Ease.InOutBounce => t < 0.5f ? 0.5f * (1 - OutBounce(1 - 2 * t)) : 0.5f * (1 + OutBounce(2 * t - 1)),
            _ => t,
        };
    }

    /// <summary>
    /// Scales 10 * t to a sine angle, so the wave repeats every 0.3 of progress.
    /// </summary>
    private const float ElasticC = 2 * MathF.PI / 3;
    private const float ElasticC2 = 2 * MathF.PI / 4.5f;
    private const float BackC2 = BackOvershoot * 1.525f;

    private static float Out(float t, int power) => 1 - MathF.Pow(1 - t, power);

    /// <summary>
    /// The halves meet at 0.5. With power 3, 0.25 gives 4 * 0.015625 = 0.0625 and 0.75 gives 1 -
    /// 0.125 / 2 = 0.9375.
    /// </summary>
    private static float InOut(float t, int power) =>
        t < 0.5f ? MathF.Pow(2, power - 1) * MathF.Pow(t, power) : 1 - MathF.Pow(-2 * t + 2, power) / 2;

    /// <summary>
    /// Four parabolic arcs; n is d squared, so the first reaches 1 at t = 1 / d, and the added
    /// constants make the later ones touch 1 at their borders.
    /// </summary>
    private static float OutBounce(float t)
    {
        const float n = 7.5625f, d = 2.75f;
        if (t < 1 / d) return n * t * t;
        // The assignment happens before the right-hand t is read, so the shifted value is squared:
        // 0.5 becomes about -0.0455, giving 0.0156 + 0.75.
        if (t < 2 / d) return n * (t -= 1.5f / d) * t + 0.75f;
        if (t < 2.5f / d) return n * (t -= 2.25f / d) * t + 0.9375f;
        return n * (t -= 2.625f / d) * t + 0.984375f;
    }
}
