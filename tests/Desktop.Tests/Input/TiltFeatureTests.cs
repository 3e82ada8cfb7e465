/*
 * Checks the tilt switch of TiltFeature against the sensors of a World that the constructor binds
 * it to. Pressing T turns tilt on or off; while it is on, acceleration and gyroscope gravity both
 * follow the pointer through SimulatedTilt. Every test that reads the sensors goes through Frame,
 * which hands over the input before BeforeFrame runs.
 */
using System.Numerics;
using Corvane.Engine;
using Microsoft.Xna.Framework.Input;
using Vesk.Desktop.Input;

namespace Desktop.Tests.Input;

public sealed class TiltFeatureTests
{
    private readonly World _world = new();
    private readonly PlayerInputs _inputs = new();
    private readonly TiltFeature _feature = new();

    public TiltFeatureTests() => _feature.Bind(_world);

    private void Frame(int x, int y, params Keys[] keys)
    {
        _feature.OnInput(_inputs.Frame(x, y, keys: keys));
        _feature.BeforeFrame(1f / 30f);
    }

    [Fact]
    public void Off_at_start_the_sensors_are_left_alone()
    {
        // A value that is not the level one shows that the feature, while off, writes nothing at
        // all.
        _world.Input.Acceleration = new Vector3(0, -1, 0);
        Frame(400, 0);
        Assert.False(_feature.IsOn);
        Assert.False(_world.Input.HasGyroscope);
        Assert.Equal(new Vector3(0, -1, 0), _world.Input.Acceleration);
    }

    [Fact]
    public void T_switches_tilt_on_and_both_sensors_follow_the_pointer()
    {
        Frame(200, 400, Keys.T);
        Assert.True(_feature.IsOn);
        Assert.True(_world.Input.HasGyroscope);
        // T is still held from the frame before, and tilt must stay on: only a fresh press
        // switches it.
        Frame(400, 400, Keys.T);
        var expected = SimulatedTilt.Gravity(new Vector2(400, 400), 400, 800);
        Assert.Equal(expected, _world.Input.Acceleration);
        Assert.Equal(expected, _world.Input.Gyroscope.Gravity);
        Assert.True(expected.X > 0.5f);
    }

    [Fact]
    public void T_again_lays_the_device_level_and_takes_the_gyroscope_away()
    {
        Frame(200, 400, Keys.T);
        // Releasing T here makes the next frame a new press, which switches tilt off.
        Frame(0, 0);
        Frame(0, 0, Keys.T);
        Assert.False(_feature.IsOn);
        Assert.False(_world.Input.HasGyroscope);
        Assert.Equal(SimulatedTilt.Level, _world.Input.Acceleration);
        Assert.Equal(SimulatedTilt.Level, _world.Input.Gyroscope.Gravity);
    }

    [Fact]
    public void A_keyboard_held_by_another_feature_does_not_switch_tilt()
    {
        var input = _inputs.Frame(keys: Keys.T);
        // The claim must come before OnInput, since the feature looks at it when it handles the
        // key.
        input.ClaimKeyboard();
        _feature.OnInput(input);
        Assert.False(_feature.IsOn);
    }
}
