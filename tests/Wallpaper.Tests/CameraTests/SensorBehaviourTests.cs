/*
 * Checks the behaviours that scroll without touch: Accelerometer, Gyro and AutomaticMovement, the
 * last also together with Loop. The sensor tests feed readings into the rig's input, step, and
 * read either the target in desiredScrolling or the eased value in CameraController.Scrolling.
 * Gyro depends on the device when it is registered, so its tests set up the input first. The
 * movement tests use steps of 0.25 seconds so that the results can be worked out by hand.
 */
using System.Numerics;
using Corvane.Vesk.Camera;

using Corvane.Vesk;

namespace Wallpaper.Tests.CameraTests;

[Collection("Static state")]
public sealed class SensorBehaviourTests
{
    /// <summary>
    /// The rows fit x = 0.5 + ax / 2 and y = 0.75 + ay / 2 on the normalized vector, held between 0
    /// and 1. Upright gives 0.75 - 0.5 = 0.25. A zero vector has no direction and must give the
    /// middle values, not NaN.
    /// </summary>
    [Theory]
    [InlineData(0f, -1f, 0f, 0.5f, 0.25f)]   // upright
    [InlineData(0f, 0f, -1f, 0.5f, 0.75f)]   // face up
    [InlineData(0f, 1f, 0f, 0.5f, 1f)]       // upside down: 1.25 held at 1
    [InlineData(0f, 0f, 0f, 0.5f, 0.75f)]    // no reading: the zero vector
    [InlineData(0f, -3f, 0f, 0.5f, 0.25f)]   // strength does not matter, direction does
    [InlineData(-1f, 0f, 0f, 0f, 0.75f)]
    [InlineData(1f, 0f, 0f, 1f, 0.75f)]
    public void Accelerometer_maps_the_gravity_direction_to_a_target(float ax, float ay, float az, float x, float y)
    {
        var rig = new CameraRig();
        rig.World.Input.Acceleration = new Vector3(ax, ay, az);
        var accelerometer = rig.Registered<Accelerometer>();

        rig.Step();

        Assert.Equal(x, accelerometer.desiredScrolling.X, 4);
        Assert.Equal(y, accelerometer.desiredScrolling.Y, 4);
        Assert.Equal(0.5f, accelerometer.desiredScrolling.Z);
    }

    /// <summary>
    /// The rows fit 0.5 plus or minus half of |gx| to the power 0.6: 0.25 gives 0.4353, half of it
    /// is 0.2176, so x is 0.7176. The sign has to be handled apart, since a negative base with a
    /// fractional power is NaN.
    /// </summary>
    [Theory]
    [InlineData(0.25f, 0.7176f)]
    [InlineData(-0.25f, 0.2824f)]
    [InlineData(0f, 0.5f)]
    [InlineData(1f, 1f)]
    [InlineData(-1f, 0f)]
    public void Gyro_maps_gravity_through_the_power_curve(float gx, float x)
    {
        var rig = new CameraRig();
        rig.World.Input.HasGyroscope = true;
        // z is chosen so that the gravity vector has length 1 for any gx in the table.
        rig.World.Input.Gyroscope.Gravity = new Vector3(gx, 0f, -MathF.Sqrt(1f - gx * gx));
        var gyro = rig.Registered<Gyro>();

        rig.Step();

        Assert.Equal(x, gyro.desiredScrolling.X, 4);
        Assert.Equal(0.5f, gyro.desiredScrolling.Y, 4);
    }

    [Fact]
    public void One_easing_frame_moves_a_tenth_of_a_second_towards_the_target()
    {
        var rig = new CameraRig();
        // The vector has length 1, so the x target is 0.5 + 0.4 / 2 = 0.7.
        rig.World.Input.Acceleration = new Vector3(0.4f, 0f, -MathF.Sqrt(0.84f));
        var accelerometer = rig.Add<Accelerometer>("Accelerometer");
        accelerometer.scrollingLerp = 10f;
        accelerometer.scrollY = false;
        CameraController.RegisterBehaviour(accelerometer);
        // z starts at 0, away from its target of 0.5, so that its easing can be seen as well.
        CameraController.Scrolling = new Vector3(0.5f, 0.5f, 0f);

        rig.Step(0.016f);

        // One frame covers 10 * 0.016 = 0.16 of the distance: x gains 0.2 * 0.16 = 0.032 and z
        // gains 0.5 * 0.16 = 0.08.
        Assert.Equal(0.532f, CameraController.Scrolling.X, 4);
        Assert.Equal(0.5f, CameraController.Scrolling.Y, 5);
        Assert.Equal(0.08f, CameraController.Scrolling.Z, 4);
    }

    [Fact]
    public void An_axis_switched_off_keeps_its_last_target()
    {
        var rig = new CameraRig();
        rig.World.Input.Acceleration = new Vector3(1f, 0f, 0f);
        var accelerometer = rig.Registered<Accelerometer>();
        rig.Step();

        // The reading then flips to the other side. An axis still followed would go to 0, and one
        // that was reset would go to 0.5.
        accelerometer.scrollX = false;
        rig.World.Input.Acceleration = new Vector3(-1f, 0f, 0f);
        rig.Step();

        Assert.Equal(1f, accelerometer.desiredScrolling.X, 5);
    }

    /// <summary>
    /// A gyroscope that is already running keeps its interval of 0.5. One that was off is enabled
    /// and set to 0.033.
    /// </summary>
    [Theory]
    [InlineData(false, 0.033f)]
    [InlineData(true, 0.5f)]
    public void Gyro_switches_the_gyroscope_on_at_registration(bool alreadyOn, float interval)
    {
        var rig = new CameraRig();
        rig.World.Input.HasGyroscope = true;
        var gyroscope = rig.World.Input.Gyroscope;
        gyroscope.Enabled = alreadyOn;
        gyroscope.UpdateInterval = 0.5f;

        var gyro = rig.Registered<Gyro>();

        Assert.True(gyroscope.Enabled);
        Assert.Equal(interval, gyroscope.UpdateInterval);
        Assert.Same(gyro, Assert.Single(CameraController.Behaviours));
    }

    [Fact]
    public void Without_a_gyroscope_the_accelerometer_takes_over()
    {
        var rig = new CameraRig();
        rig.World.Input.HasGyroscope = false;
        var accelerometer = rig.Add<Accelerometer>("Accelerometer");
        // It cannot register itself, so its place in the list must come from Gyro handing over.
        // The single entry also shows that Gyro has left.
        accelerometer.autoRegister = false;

        rig.Registered<Gyro>();

        Assert.Same(accelerometer, Assert.Single(CameraController.Behaviours));
    }

    [Fact]
    public void Without_a_gyroscope_or_an_accelerometer_nothing_stays_registered()
    {
        var rig = new CameraRig();
        rig.Registered<Gyro>();
        rig.Step();
        Assert.Empty(CameraController.Behaviours);
    }

    [Fact]
    public void Automatic_movement_bounces_at_the_edge_and_keeps_the_new_direction()
    {
        var rig = new CameraRig();
        var drift = rig.Registered<AutomaticMovement>();
        drift.speed = new Vector2(0.2f, 0f);
        drift.ChangeDirection = true;
        // 0.98 + 0.2 * 0.25 = 1.03 passes the edge, so x is held at 1 and the speed changes sign.
        // The movement also sets z to 0.
        CameraController.Scrolling = new Vector3(0.98f, 0.5f, 0.5f);

        rig.Step(0.25f);
        Assert.Equal(1f, CameraController.Scrolling.X);
        Assert.Equal(-0.2f, drift.speed.X);
        Assert.Equal(0f, CameraController.Scrolling.Z);

        // The reset must not undo the turned speed: from 1 the next step goes down by 0.05 to
        // 0.95.
        CameraController.ResetAll();
        CameraController.Scrolling = new Vector3(1f, 0.5f, 0.5f);
        rig.Step(0.25f);
        Assert.Equal(0.95f, CameraController.Scrolling.X, 5);
        Assert.Equal(0f, CameraController.Scrolling.Z);
    }

    [Fact]
    public void Automatic_movement_landing_exactly_on_the_edge_still_flips()
    {
        var rig = new CameraRig();
        var drift = rig.Registered<AutomaticMovement>();
        drift.changeDirection = true;
        // x has no speed and already stands at 1, so it lands exactly on the edge.
        drift.speed = new Vector2(0f, 0.1f);
        CameraController.Scrolling = new Vector3(1f, 0.5f, 0.5f);

        rig.Step(0.25f);

        Assert.Equal(1f, CameraController.Scrolling.X);
        // Flipping a speed of 0 gives negative zero, which compares equal to 0, so the sign itself
        // has to be tested.
        Assert.True(float.IsNegative(drift.speed.X));
        Assert.Equal(0.1f, drift.speed.Y);
    }

    /// <summary>
    /// The full step is 0.2 * 0.25 = 0.05. Normalized 0.5 leaves it as it is, 0.75 multiplies it by
    /// 2.25 to 0.1125, and 0 stops the drift.
    /// </summary>
    [Theory]
    [InlineData(0.5f, 0.55f)]
    [InlineData(0.75f, 0.6125f)]
    [InlineData(0f, 0.5f)]
    public void Automatic_movement_scales_with_the_speed_ratio(float normalized, float x)
    {
        var rig = new CameraRig();
        CameraController.AutomaticMovementSpeedRatioNormalized = normalized;
        var drift = rig.Registered<AutomaticMovement>();
        drift.speed = new Vector2(0.2f, 0f);

        rig.Step(0.25f);

        Assert.Equal(x, CameraController.Scrolling.X, 5);
    }

    [Fact]
    public void Automatic_movement_without_bouncing_wraps_round_with_a_loop()
    {
        var rig = new CameraRig();
        var drift = rig.Registered<AutomaticMovement>();
        drift.speed = new Vector2(0.3f, 0f);
        rig.Registered<Loop>();
        CameraController.Scrolling = new Vector3(0.95f, 0.5f, 0.5f);

        // 0.95 + 0.3 * 0.25 = 1.025, which the loop brings round to 0.025 within the same frame.
        // The next step adds 0.075 again, and the speed keeps its sign because nothing bounces.
        rig.Step(0.25f);
        Assert.Equal(0.025f, CameraController.Scrolling.X, 5);
        rig.Step(0.25f);
        Assert.Equal(0.1f, CameraController.Scrolling.X, 5);
        Assert.Equal(0.3f, drift.speed.X);
    }
}
