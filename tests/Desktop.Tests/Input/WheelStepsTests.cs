/*
 * Checks that WheelSteps turns cumulative wheel readings into steps of 120 units, carrying the
 * remainder.
 */
using Vesk.Desktop.Input;

namespace Desktop.Tests.Input;

public sealed class WheelStepsTests
{
    [Theory]
    [InlineData(new[] { 500, 620 }, new[] { 0, 1 })]
    [InlineData(new[] { 0, -240 }, new[] { 0, -2 })]
    [InlineData(new[] { 0, 60, 120, 150 }, new[] { 0, 0, 1, 0 })]
    [InlineData(new[] { 0, 100, -30, -120 }, new[] { 0, 0, 0, -1 })]
    [InlineData(new[] { 0, 0, 0 }, new[] { 0, 0, 0 })]
    public void Whole_notches_become_steps_and_partial_turns_add_up(int[] cumulative, int[] steps)
    {
        var wheel = new WheelSteps();
        // One instance takes the readings in order: 0, 100, -30, -120 only reaches a full notch,
        // -1, at the last.
        Assert.Equal(steps, cumulative.Select(wheel.Take).ToArray());
    }

    [Fact]
    public void The_first_reading_is_the_starting_point_not_a_turn() =>
        Assert.Equal(0, new WheelSteps().Take(12000));
}
