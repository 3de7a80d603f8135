/*
 * Checks the easing curves as plain functions from progress to eased progress, with no engine or
 * entity involved. Five curves are compared with formulas repeated here in double precision; the
 * other tests look at properties such as exact ends, mirrored pairs, symmetry and how far a curve
 * leaves the range 0 to 1. The data methods feed the theories and are found by name through
 * MemberData.
 */
using SmallCity.Platform;

namespace SmallCity.Tests.Platform;

public sealed class TweeningEasingTests
{
    // The curves written out again in double precision, apart from the engine's float code.
    static double Reference(Easing easing, double t) => easing switch
    {
        Easing.Linear => t,
        Easing.OutExpo => t >= 1 ? 1 : 1 - Math.Pow(2, -10 * t),
        Easing.InBack => t * t * (2.70158 * t - 1.70158),
        Easing.OutBack => 1 + (t - 1) * (t - 1) * (2.70158 * (t - 1) + 1.70158),
        Easing.Spring => Spring(t),
        _ => throw new ArgumentOutOfRangeException(nameof(easing)),
    };

    static double Spring(double t)
    {
        // At 0.5 the sine term adds about 0.157 and the last factor is 1.6, giving 1.051. At 1 the
        // power term is 0 and the factor 1, which leaves exactly 1.
        double u = Math.Clamp(t, 0, 1);
        return (Math.Sin(u * Math.PI * (0.2 + 2.5 * u * u * u)) * Math.Pow(1 - u, 2.2) + u) * (1 + 1.2 * (1 - u));
    }

    public static TheoryData<Easing, float> FormulaPoints()
    {
        // A curve added here also needs an arm in Reference, which throws for those it lacks. The
        // point 0.999 checks that OutExpo is still about 0.001 short just before its end.
        var data = new TheoryData<Easing, float>();
        foreach (var easing in new[] { Easing.Linear, Easing.OutExpo, Easing.InBack, Easing.OutBack, Easing.Spring })
            foreach (var t in new[] { 0f, 0.1f, 0.25f, 0.42f, 0.5f, 0.58f, 0.75f, 0.9f, 0.999f, 1f })
                data.Add(easing, t);
        return data;
    }

    [Theory]
    [MemberData(nameof(FormulaPoints))]
    public void Curves_follow_their_formulas(Easing easing, float t)
    {
        Assert.Equal(Reference(easing, t), easing.Evaluate(t), 5);
    }

    public static TheoryData<Easing> AllEasings()
    {
        var data = new TheoryData<Easing>();
        // Enumerates the enum itself, so a newly added easing is covered without a change here.
        foreach (var e in Enum.GetValues<Easing>()) data.Add(e);
        return data;
    }

    [Theory]
    [MemberData(nameof(AllEasings))]
    public void Every_curve_starts_on_zero_and_ends_exactly_on_one(Easing easing)
    {
        // No tolerance on purpose: the bare OutExpo formula gives 0.99902 at 1, which would leave
        // a tween short of its target.
        Assert.Equal(0f, easing.Evaluate(0f));
        Assert.Equal(1f, easing.Evaluate(1f));
        // Outside 0 … 1 the ends hold.
        Assert.Equal(0f, easing.Evaluate(-0.5f));
        Assert.Equal(1f, easing.Evaluate(1.5f));
    }

    [Theory]
    [InlineData(Easing.InQuad, Easing.OutQuad)]
    [InlineData(Easing.InCubic, Easing.OutCubic)]
    [InlineData(Easing.InSine, Easing.OutSine)]
    [InlineData(Easing.InExpo, Easing.OutExpo)]
    [InlineData(Easing.InBack, Easing.OutBack)]
    public void Out_curves_are_in_curves_played_backwards(Easing inCurve, Easing outCurve)
    {
        // For a squared curve at 0.3, the in curve gives 0.49 at 0.7, so the out curve must give
        // 0.51.
        foreach (var t in new[] { 0.1f, 0.3f, 0.5f, 0.8f })
            Assert.Equal(1f - inCurve.Evaluate(1f - t), outCurve.Evaluate(t), 4);
    }

    [Theory]
    [InlineData(Easing.InOutQuad)]
    [InlineData(Easing.InOutCubic)]
    [InlineData(Easing.InOutSine)]
    [InlineData(Easing.InOutExpo)]
    [InlineData(Easing.InOutBack)]
    public void In_out_curves_are_symmetric_about_the_middle(Easing easing)
    {
        // The middle is its own mirror point, so symmetry forces the value 0.5 there.
        Assert.Equal(0.5f, easing.Evaluate(0.5f), 4);
        foreach (var t in new[] { 0.1f, 0.3f, 0.45f })
            Assert.Equal(1f - easing.Evaluate(1f - t), easing.Evaluate(t), 4);
    }

    [Theory]
    [InlineData(Easing.Linear, 0.0, 1.0)]
    [InlineData(Easing.OutExpo, 0.0, 1.0)]
    [InlineData(Easing.InBack, -0.1, 1.0)] // pulls back about 10 % before leaving
    [InlineData(Easing.OutBack, 0.0, 1.1)] // overshoots about 10 % near the end
    [InlineData(Easing.Spring, 0.0, 1.084)] // springs past the end, then settles
    public void Curves_leave_the_unit_range_only_where_they_should(Easing easing, double lowest, double highest)
    {
        double min = double.MaxValue, max = double.MinValue;
        for (int i = 0; i <= 1000; i++)
        {
            double v = easing.Evaluate(i / 1000f);
            min = Math.Min(min, v);
            max = Math.Max(max, v);
        }
        // Rounded to two decimals, since 1001 samples may miss the true extreme slightly; 1.084 is
        // thus checked as 1.08.
        Assert.Equal(lowest, min, 2);
        Assert.Equal(highest, max, 2);
    }

    [Fact]
    public void Spring_wobbles_below_the_end_after_overshooting()
    {
        // The formula gives about 1.084 at 0.58 and 0.986 at 0.75.
        Assert.True(Easing.Spring.Evaluate(0.58f) > 1.08f);
        Assert.True(Easing.Spring.Evaluate(0.75f) < 0.99f);
    }
}
