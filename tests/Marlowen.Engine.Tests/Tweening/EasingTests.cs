/*
 * Checks every Ease curve at and near its two ends, and some of them at known points in between.
 */
using Marlowen.Engine.Tweening;

namespace Marlowen.Engine.Tests.Tweening;

public class EasingTests
{
    /// <summary>
    /// Reads the values from the enum, so a newly added curve is tested without a change here.
    /// </summary>
    public static TheoryData<Ease> AllEases()
    {
        var data = new TheoryData<Ease>();
        foreach (var e in Enum.GetValues<Ease>())
        {
            data.Add(e);
        }
        return data;
    }

    [Theory]
    [MemberData(nameof(AllEases))]
    public void Every_curve_starts_at_zero_ends_at_one_and_stays_continuous(Ease ease)
    {
        Assert.Equal(0f, Easing.Apply(ease, 0f));
        Assert.Equal(1f, Easing.Apply(ease, 1f));
        // Just inside the ends the curve must already be close to them (no jump at either end).
        Assert.InRange(Easing.Apply(ease, 1e-4f), -0.01f, 0.01f);
        Assert.InRange(Easing.Apply(ease, 1f - 1e-4f), 0.99f, 1.01f);
    }

    /// <summary>
    /// Expected values follow from the formulas, compared to 4 decimals: QuadOut at 0.5 is 1 - 0.5
    /// * 0.5 = 0.75.
    /// </summary>
    [Theory]
    [InlineData(Ease.Linear, 0.25f, 0.25f)]
    [InlineData(Ease.QuadIn, 0.5f, 0.25f)]
    [InlineData(Ease.QuadOut, 0.5f, 0.75f)]
    [InlineData(Ease.CubicIn, 0.5f, 0.125f)]
    [InlineData(Ease.CubicInOut, 0.5f, 0.5f)]
    [InlineData(Ease.SineInOut, 0.5f, 0.5f)]
    [InlineData(Ease.BounceOut, 0.5f, 0.765625f)]
    public void Curves_have_their_known_middle_values(Ease ease, float t, float expected) =>
        Assert.Equal(expected, Easing.Apply(ease, t), 4);

    [Fact]
    public void Back_overshoots_below_zero_on_the_way_in()
    {
        // Results may leave the range 0 to 1, so code using a curve must not count on it.
        Assert.True(Easing.Apply(Ease.BackIn, 0.2f) < 0f);
        Assert.True(Easing.Apply(Ease.BackOut, 0.8f) > 1f);
    }
}
