// The default intensity curve: linear below the middle, quadratic from it, unclamped.
using Corvane.Common;

namespace Wallpaper.Tests.Spawning;

/// <summary>
/// Pins `Get` on both sides of the switch at 0.5: below it the result is twice the value (0.25
/// gives 0.5), from it four times the square (0.75 gives 2.25), and inputs outside 0 to 1 follow
/// the same two formulas.
/// </summary>
public sealed class IntensityCurveTests
{
    [Theory]
    [InlineData(0f, 0f)]
    [InlineData(0.25f, 0.5f)]
    [InlineData(0.4999f, 0.9998f)]
    [InlineData(0.5f, 1f)]
    [InlineData(0.75f, 2.25f)]
    [InlineData(1f, 4f)]
    [InlineData(-1f, -2f)]
    [InlineData(2f, 16f)]
    public void The_default_curve_maps_a_normalised_value(float value, float expected)
    {
        Assert.Equal(expected, NormilizedIntensityUtils.Get(value), 5);
        // Leaving the curve out must equal naming `DEFAULT`.
        Assert.Equal(expected, NormilizedIntensityUtils.Get(value, NormilizedIntensityUtils.EAlgorythm.DEFAULT), 5);
    }

    [Fact]
    public void The_middle_gives_exactly_one() => Assert.Equal(1f, NormilizedIntensityUtils.Get(0.5f));

    [Fact]
    public void A_curve_that_is_not_registered_is_an_error() =>
        Assert.Throws<KeyNotFoundException>(() => NormilizedIntensityUtils.Get(0.5f, (NormilizedIntensityUtils.EAlgorythm)7));
}
