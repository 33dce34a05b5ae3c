/*
 * Checks EaseCurves.Evaluate, which works in floats, against the same curves computed here in
 * double precision. Expected holds one formula for each Ease and uses Bounce for the three bounce
 * curves. The end points are compared with exact 0 and 1, and points between them with Expected,
 * within a small tolerance. A separate test pins down that back and elastic curves leave the range
 * 0 to 1.
 */
using Lodix.Engine.Tweening;

namespace Lodix.Engine.Tests.Tweening;

public sealed class EaseCurvesTests
{
    // The curves written out independently, in double precision, from their usual definitions.
    private static double Bounce(double x)
    {
        // n is d squared, so each arc meets 1 at its ends. The first arc, for example, ends at x =
        // 1/d with n / d² = 1.
        const double n = 7.5625, d = 2.75;
        if (x < 1 / d) return n * x * x;
        // Shifts x to the middle of the arc, where the curve is lowest. At x = 1/d the shifted
        // value is -0.5/d, giving 0.25 + 0.75 = 1, so the arcs join without a jump.
        if (x < 2 / d) { x -= 1.5 / d; return n * x * x + 0.75; }
        if (x < 2.5 / d) { x -= 2.25 / d; return n * x * x + 0.9375; }
        // The last arc: at x = 1 the shifted value is 0.125/d, giving 0.015625 + 0.984375 = 1.
        x -= 2.625 / d;
        return n * x * x + 0.984375;
    }

    private static double Expected(Ease e, double x)
    {
        // c3 is c1 + 1 so that InBack ends at c3 - c1 = 1. c4 and c5 set the elastic swing: with
        // c4 the sine repeats every 0.3 of x, and with c5 every 0.225.
        const double c1 = 1.70158, c2 = c1 * 1.525, c3 = c1 + 1, c4 = 2 * Math.PI / 3, c5 = 2 * Math.PI / 4.5;
        return e switch
        {
            Ease.Linear => x,
            Ease.InSine => 1 - Math.Cos(x * Math.PI / 2),
            Ease.OutSine => Math.Sin(x * Math.PI / 2),
            Ease.InOutSine => -(Math.Cos(Math.PI * x) - 1) / 2,
            Ease.InQuad => x * x,
            Ease.OutQuad or Ease.Unset => 1 - (1 - x) * (1 - x),
            Ease.InOutQuad => x < 0.5 ? 2 * x * x : 1 - Math.Pow(-2 * x + 2, 2) / 2,
            Ease.InCubic => x * x * x,
            Ease.OutCubic => 1 - Math.Pow(1 - x, 3),
            Ease.InOutCubic => x < 0.5 ? 4 * x * x * x : 1 - Math.Pow(-2 * x + 2, 3) / 2,
            Ease.InQuart => Math.Pow(x, 4),
            Ease.OutQuart => 1 - Math.Pow(1 - x, 4),
            Ease.InOutQuart => x < 0.5 ? 8 * Math.Pow(x, 4) : 1 - Math.Pow(-2 * x + 2, 4) / 2,
            Ease.InQuint => Math.Pow(x, 5),
            Ease.OutQuint => 1 - Math.Pow(1 - x, 5),
            Ease.InOutQuint => x < 0.5 ? 16 * Math.Pow(x, 5) : 1 - Math.Pow(-2 * x + 2, 5) / 2,
            Ease.InExpo => Math.Pow(2, 10 * x - 10),
            Ease.OutExpo => 1 - Math.Pow(2, -10 * x),
            Ease.InOutExpo => x < 0.5 ? Math.Pow(2, 20 * x - 10) / 2 : (2 - Math.Pow(2, -20 * x + 10)) / 2,
            Ease.InCirc => 1 - Math.Sqrt(1 - x * x),
            Ease.OutCirc => Math.Sqrt(1 - Math.Pow(x - 1, 2)),
            Ease.InOutCirc => x < 0.5 ? (1 - Math.Sqrt(1 - Math.Pow(2 * x, 2))) / 2 : (Math.Sqrt(1 - Math.Pow(-2 * x + 2, 2)) + 1) / 2,
            Ease.InElastic => -Math.Pow(2, 10 * x - 10) * Math.Sin((x * 10 - 10.75) * c4),
            Ease.OutElastic => Math.Pow(2, -10 * x) * Math.Sin((x * 10 - 0.75) * c4) + 1,
            Ease.InOutElastic => x < 0.5
                ? -(Math.Pow(2, 20 * x - 10) * Math.Sin((20 * x - 11.125) * c5)) / 2
                : Math.Pow(2, -20 * x + 10) * Math.Sin((20 * x - 11.125) * c5) / 2 + 1,
            Ease.InBack => c3 * x * x * x - c1 * x * x,
            Ease.OutBack => 1 + c3 * Math.Pow(x - 1, 3) + c1 * Math.Pow(x - 1, 2),
            Ease.InOutBack => x < 0.5
                ? Math.Pow(2 * x, 2) * ((c2 + 1) * 2 * x - c2) / 2
                : (Math.Pow(2 * x - 2, 2) * ((c2 + 1) * (x * 2 - 2) + c2) + 2) / 2,
            Ease.InBounce => 1 - Bounce(1 - x),
            Ease.OutBounce => Bounce(x),
            Ease.InOutBounce => x < 0.5 ? (1 - Bounce(1 - 2 * x)) / 2 : (1 + Bounce(2 * x - 1)) / 2,
            _ => throw new ArgumentOutOfRangeException(nameof(e)),
        };
    }

    /// <summary>
    /// Takes the values from the enum itself, so a newly added Ease is tested at once and fails in
    /// Expected until it has a formula there.
    /// </summary>
    public static TheoryData<Ease> AllEases() => new(Enum.GetValues<Ease>());

    [Theory]
    [MemberData(nameof(AllEases))]
    public void Every_curve_matches_its_closed_form_and_runs_from_0_to_1(Ease ease)
    {
        // The end points must be exact and are not taken from Expected, whose formulas can miss
        // them: InExpo at 0 gives 2 to the power -10, about 0.001.
        Assert.Equal(0f, EaseCurves.Evaluate(ease, 0f));
        Assert.Equal(1f, EaseCurves.Evaluate(ease, 1f));
        // Includes 0.5, where the InOut curves switch from one half to the other. The tolerance
        // allows for float rounding.
        foreach (var x in new[] { 0.1, 0.25, 0.4, 0.5, 0.6, 0.75, 0.9 })
            Assert.True(Math.Abs(EaseCurves.Evaluate(ease, (float)x) - Expected(ease, x)) < 2e-5, $"{ease} at {x}: {EaseCurves.Evaluate(ease, (float)x)} vs {Expected(ease, x)}");
    }

    [Theory]
    [InlineData(Ease.InBack, 0.2f, true)]
    [InlineData(Ease.OutBack, 0.8f, false)]
    [InlineData(Ease.OutElastic, 0.15f, false)]
    public void Back_and_elastic_curves_overshoot(Ease ease, float at, bool below)
    {
        // By the formulas above, InBack at 0.2 is about -0.046, OutBack at 0.8 about 1.046 and
        // OutElastic at 0.15 about 1.354. An Evaluate that clamped its result to 0 to 1 would fail
        // here.
        var v = EaseCurves.Evaluate(ease, at);
        Assert.True(below ? v < 0 : v > 1, $"{ease} at {at} = {v}");
    }
}
