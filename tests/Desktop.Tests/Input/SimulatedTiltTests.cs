/*
 * Checks that SimulatedTilt turns a pointer position into a gravity vector of length 1. The centre
 * of the window is level, an edge gives the full tilt on its axis, and positions beyond the edges
 * count as the edge. A window without area or a position that is not a number gives the level
 * vector.
 */
using System.Numerics;
using Vesk.Desktop.Input;

namespace Desktop.Tests.Input;

public sealed class SimulatedTiltTests
{
    [Theory]
    [InlineData(200, 400, 0f, 0f)]
    [InlineData(400, 400, 1f, 0f)]
    [InlineData(0, 400, -1f, 0f)]
    [InlineData(200, 0, 0f, 1f)]
    [InlineData(200, 800, 0f, -1f)]
    [InlineData(-500, 5000, -1f, -1f)]
    public void The_pointer_tips_gravity_towards_itself_up_to_the_maximum_tilt(float x, float y, float sideways, float upwards)
    {
        var g = SimulatedTilt.Gravity(new Vector2(x, y), 400, 800);
        float roll = sideways * SimulatedTilt.MaxTiltDegrees * MathF.PI / 180f;
        float pitch = upwards * SimulatedTilt.MaxTiltDegrees * MathF.PI / 180f;
        Assert.Equal(1f, g.Length(), 4);
        // The cosine of the pitch shortens the sideways part, so the length stays 1 when both axes
        // tilt, as for (-500, 5000).
        Assert.Equal(MathF.Sin(roll) * MathF.Cos(pitch), g.X, 4);
        Assert.Equal(MathF.Sin(pitch), g.Y, 4);
        Assert.True(g.Z < 0f, "the screen keeps facing up");
    }

    [Theory]
    [InlineData(0, 800)]
    [InlineData(400, 0)]
    public void An_empty_window_reads_as_level(int width, int height) =>
        Assert.Equal(SimulatedTilt.Level, SimulatedTilt.Gravity(new Vector2(10, 10), width, height));

    [Fact]
    public void A_pointer_position_that_is_not_a_number_reads_as_level() =>
        Assert.Equal(SimulatedTilt.Level, SimulatedTilt.Gravity(new Vector2(float.NaN, 3), 400, 800));
}
