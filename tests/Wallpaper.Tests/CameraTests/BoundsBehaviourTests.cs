/*
 * Checks how Limits and Loop change the scroll value before the controller's clamp: a first step
 * lets them register, then the value is set and a second step runs them on it.
 */
using System.Numerics;
using Corvane.Vesk.Camera;

using Corvane.Vesk;

namespace Wallpaper.Tests.CameraTests;

[Collection("Static state")]
public sealed class BoundsBehaviourTests
{
    /// <summary>
    /// With min above max the lower bound wins first: 0.5 is below 0.8 and becomes 0.8, while 0.9
    /// is not and drops to 0.2.
    /// </summary>
    [Theory]
    [InlineData(0.2f, 0.8f, 0.9f, 0.8f)]
    [InlineData(0.2f, 0.8f, 0.1f, 0.2f)]
    [InlineData(0.2f, 0.8f, 0.5f, 0.5f)]
    [InlineData(0.8f, 0.2f, 0.5f, 0.8f)]
    [InlineData(0.8f, 0.2f, 0.9f, 0.2f)]
    public void Limits_narrow_x_and_leave_y_alone(float min, float max, float x, float expected)
    {
        var rig = new CameraRig();
        var limits = rig.Add<Limits>("Limits");
        limits.limitX = true;
        limits.xMin = min;
        limits.xMax = max;
        limits.yMin = 0.4f;
        limits.yMax = 0.6f;
        rig.Step();
        CameraController.Scrolling = new Vector3(x, 0.9f, 0.3f);

        rig.Step();

        Assert.Equal(new Vector3(expected, 0.9f, 0.3f), CameraController.Scrolling);
    }

    /// <summary>
    /// At most one whole turn is applied: 2.5 becomes 1.5 and is clamped to 1, and -1.5 becomes
    /// -0.5 and then 0.
    /// </summary>
    [Theory]
    [InlineData(1.25f, 0.25f)]
    [InlineData(-0.25f, 0.75f)]
    [InlineData(1f, 1f)]
    [InlineData(0f, 0f)]
    [InlineData(2.5f, 1f)]
    [InlineData(-1.5f, 0f)]
    public void Loop_wraps_once_before_the_clamp(float x, float expected)
    {
        var rig = new CameraRig();
        var loop = rig.Add<Loop>("Loop");
        loop.loopY = false;
        rig.Step();
        CameraController.Scrolling = new Vector3(x, 1.25f, 1.25f);

        rig.Step();

        Assert.Equal(new Vector3(expected, 1f, 1f), CameraController.Scrolling);
    }
}
