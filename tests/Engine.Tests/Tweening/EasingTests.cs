/*
 * Checks the easing curves, which map progress from 0 to 1 onto a blend factor, and the names by
 * which content refers to them. Tests fed by AllEases hold for every member of Ease, so a newly
 * added curve is covered by them without edits. The remaining tests list their curves by hand, and
 * a new curve has to be added there.
 */
using Storyleaf.Engine.Tweening;
using Xunit;

namespace Storyleaf.Engine.Tests.Tweening;

public class EasingTests
{
    public static TheoryData<Ease> AllEases()
    {
        var data = new TheoryData<Ease>();
        foreach (var ease in Enum.GetValues<Ease>())
        {
            data.Add(ease);
        }

        return data;
    }

    [Theory]
    [MemberData(nameof(AllEases))]
    public void Every_curve_starts_at_exactly_0_and_ends_at_exactly_1(Ease ease)
    {
        // The ends are compared without a tolerance, so rounding in a curve's formula must not
        // show at 0 or 1.
        Assert.Equal(0f, Easing.Evaluate(ease, 0f));
        Assert.Equal(1f, Easing.Evaluate(ease, 1f));
    }

    [Theory]
    [MemberData(nameof(AllEases))]
    public void Progress_outside_0_to_1_is_held_at_the_ends(Ease ease)
    {
        Assert.Equal(0f, Easing.Evaluate(ease, -0.5f));
        Assert.Equal(1f, Easing.Evaluate(ease, 1.5f));
        // NaN fails every ordinary comparison, so a plain clamp could let it through; it has to
        // count as 0.
        Assert.Equal(0f, Easing.Evaluate(ease, float.NaN));
    }

    /// <summary>
    /// In-out curves are mostly the in curve at double speed and half height: InOutQuad at 0.25 is
    /// 0.5² / 2 = 0.125. InOutBack differs, as half of InBack at 0.5 would be only about -0.044.
    /// </summary>
    [Theory]
    [InlineData(Ease.Linear, 0.3f, 0.3f)]
    [InlineData(Ease.InQuad, 0.5f, 0.25f)]
    [InlineData(Ease.OutQuad, 0.5f, 0.75f)]
    [InlineData(Ease.InOutQuad, 0.25f, 0.125f)]
    [InlineData(Ease.InOutQuad, 0.75f, 0.875f)]
    [InlineData(Ease.InCubic, 0.5f, 0.125f)]
    [InlineData(Ease.OutCubic, 0.5f, 0.875f)]
    [InlineData(Ease.InOutCubic, 0.25f, 0.0625f)]
    [InlineData(Ease.InSine, 0.5f, 0.2928932f)]
    [InlineData(Ease.OutSine, 0.5f, 0.7071068f)]
    [InlineData(Ease.InOutSine, 0.25f, 0.1464466f)]
    [InlineData(Ease.InBack, 0.5f, -0.0876975f)]
    [InlineData(Ease.OutBack, 0.5f, 1.0876975f)]
    [InlineData(Ease.InOutBack, 0.25f, -0.0996818f)]
    [InlineData(Ease.OutBounce, 0.5f, 0.765625f)]
    [InlineData(Ease.OutBounce, 0.2f, 0.3025f)]
    [InlineData(Ease.OutElastic, 0.5f, 1.015625f)]
    public void Curves_pass_through_known_points(Ease ease, float t, float expected)
    {
        Assert.Equal(expected, Easing.Evaluate(ease, t), 5);
    }

    [Theory]
    [InlineData(Ease.InOutQuad)]
    [InlineData(Ease.InOutCubic)]
    [InlineData(Ease.InOutSine)]
    [InlineData(Ease.InOutBack)]
    public void In_out_curves_are_point_symmetric_about_the_middle(Ease ease)
    {
        for (var t = 0f; t <= 1f; t += 0.05f)
        {
            // For InOutQuad at 0.25 this adds 0.125 and 0.875.
            Assert.Equal(1f, Easing.Evaluate(ease, t) + Easing.Evaluate(ease, 1f - t), 5);
        }
    }

    [Theory]
    [InlineData(Ease.Linear)]
    [InlineData(Ease.InQuad)]
    [InlineData(Ease.OutQuad)]
    [InlineData(Ease.InOutQuad)]
    [InlineData(Ease.InCubic)]
    [InlineData(Ease.OutCubic)]
    [InlineData(Ease.InOutCubic)]
    [InlineData(Ease.InSine)]
    [InlineData(Ease.OutSine)]
    [InlineData(Ease.InOutSine)]
    public void Plain_curves_rise_steadily_and_stay_within_0_to_1(Ease ease)
    {
        var previous = 0f;
        for (var step = 1; step <= 100; step++)
        {
            var value = Easing.Evaluate(ease, step / 100f);
            // Using the previous value as the lower bound checks direction and range together;
            // equal neighbours are allowed.
            Assert.InRange(value, previous, 1f);
            previous = value;
        }
    }

    [Theory]
    // The peak (or dip) of the curve between the ends: back curves overshoot by 10 %.
    [InlineData(Ease.InBack, -0.100f)]
    [InlineData(Ease.OutBack, 1.100f)]
    [InlineData(Ease.InOutBack, -0.100f)]
    [InlineData(Ease.OutElastic, 1.371f)]
    public void Back_and_elastic_curves_overshoot_by_the_usual_amount(Ease ease, float expectedExtreme)
    {
        var samples = Enumerable.Range(1, 999).Select(i => Easing.Evaluate(ease, i / 1000f)).ToList();
        // A negative expectation asks for the dip, any other for the peak. InOutBack has both by
        // symmetry, and its dip is the one checked.
        var extreme = expectedExtreme < 0f ? samples.Min() : samples.Max();
        Assert.Equal(expectedExtreme, extreme, 2);
    }

    [Theory]
    [InlineData(Ease.Linear, "linear")]
    [InlineData(Ease.OutBack, "outBack")]
    [InlineData(Ease.InOutSine, "inOutSine")]
    [InlineData(Ease.OutElastic, "outElastic")]
    public void Content_names_are_lower_camel_case(Ease ease, string name)
    {
        Assert.Equal(name, Easing.ToName(ease));
        Assert.True(Easing.TryParse(name, out var parsed));
        Assert.Equal(ease, parsed);
    }

    [Theory]
    [MemberData(nameof(AllEases))]
    public void Every_ease_can_be_read_back_from_its_name(Ease ease)
    {
        // Two eases sharing a name would fail here, since one of them would be read back as the
        // other.
        Assert.True(Easing.TryParse(Easing.ToName(ease), out var parsed));
        Assert.Equal(ease, parsed);
    }

    /// <summary>
    /// Matching is case-sensitive and takes no prefix, and an empty name gives false instead of an
    /// exception.
    /// </summary>
    [Theory]
    [InlineData("OutBack")]
    [InlineData("outback")]
    [InlineData("easeOutBack")]
    [InlineData("")]
    public void Other_spellings_are_not_eases(string name)
    {
        Assert.False(Easing.TryParse(name, out _));
    }
}
