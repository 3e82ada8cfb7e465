// Movement, Rotation, PendulumRotation and Billboard: poses after known frame times, the swing
// shapes, a period of 0 or less, and values that are not finite.
using System.Numerics;
using Corvane.Engine.Mathematics;
using Corvane.Engine.Rendering;
using Corvane.Vesk.Behaviours;
using static Wallpaper.Tests.CameraTests.ScrollerTestSupport;

namespace Wallpaper.Tests.Behaviours;

/// <summary>
/// Checks the poses that Movement, Rotation, PendulumRotation and Billboard give their objects
/// after known amounts of frame time. A test builds a BehaviourRig, reads the starting pose where
/// it needs one, steps frames and compares with a pose worked out by hand, within a tolerance where
/// rounding can enter. Expected orientations are written as start * turn, a turn about the object's
/// own axes. The rig's world becomes the current world, so the class shares the static-state
/// collection with the other behaviour tests.
/// </summary>
[Collection("Static state")]
public sealed class MotionBehaviourTests
{
    private const float Quarter = 0.25f;

    /// <summary>
    /// A speed of -4 over a quarter second is -1 a frame, so y runs 4, 3, 2 while x stays at 1.
    /// </summary>
    [Fact]
    public void Movement_lowers_the_object_by_its_speed_times_the_frame_time()
    {
        var rig = new BehaviourRig();
        var movement = rig.Object<Movement>(new Vector3(1f, 5f, 0f), setup: m => m.Speed = new Vector3(0f, -4f, 0f));
        for (int frame = 1; frame <= 3; frame++)
        {
            rig.Step(Quarter);
            Near(new Vector3(1f, 5f - frame, 0f), movement.Transform.Position, 1e-5f);
        }
    }

    /// <summary>
    /// 2 units a second for half a second gives 1 along world x. Moved along its own axes, an
    /// object yawed by 90 degrees would leave that line.
    /// </summary>
    [Fact]
    public void Movement_follows_the_world_axes_whatever_the_objects_orientation()
    {
        var rig = new BehaviourRig();
        var movement = rig.Object<Movement>(euler: new Vector3(0f, 90f, 45f), setup: m => m.Speed = new Vector3(2f, 0f, 0f));
        rig.Step(Quarter, 2);
        Near(new Vector3(1f, 0f, 0f), movement.Transform.Position, 1e-5f);
    }

    /// <summary>
    /// The last row has a finite speed: a quarter of float.MaxValue added to a y of float.MaxValue
    /// overflows to infinity. A check of the speed alone would miss it, so the resulting position
    /// has to be judged.
    /// </summary>
    [Theory]
    [InlineData(float.NaN, 0f)]
    [InlineData(float.PositiveInfinity, 0f)]
    [InlineData(float.NegativeInfinity, 0f)]
    [InlineData(float.MaxValue, float.MaxValue)]
    public void Movement_that_would_leave_a_position_that_is_not_finite_keeps_the_last_good_one(float speed, float y)
    {
        var rig = new BehaviourRig();
        var movement = rig.Object<Movement>(new Vector3(1f, y, 0f), setup: m => m.Speed = new Vector3(0f, speed, 0f));
        rig.Step(Quarter, 2);
        Assert.Equal(new Vector3(1f, y, 0f), movement.Transform.Position);

        // The rejected frames must leave nothing behind: with a good speed the object moves on
        // from the kept position, 4 x 0.25 = 1 along x.
        movement.Speed = new Vector3(4f, 0f, 0f);
        rig.Step(Quarter);
        Assert.Equal(new Vector3(2f, y, 0f), movement.Transform.Position);
    }

    [Fact]
    public void Rotation_at_90_degrees_per_second_turns_a_quarter_turn_per_second_about_its_own_y()
    {
        var rig = new BehaviourRig();
        var tilt = Rotations.FromEuler(30f, 0f, 0f);
        var rotation = rig.Object<Rotation>(euler: new Vector3(30f, 0f, 0f), setup: r => r.RotationSpeed = new Vector3(0f, 90f, 0f));
        // Read before the turn, for the comparison at the end. The object is tilted by 30 degrees,
        // so a turn about the world's y would swing this vector round, while one about its own y
        // leaves it in place.
        var up = rotation.Transform.Up;

        rig.Step(Quarter, 4);

        RotationAssert.Same(tilt * Rotations.FromEuler(0f, 90f, 0f), rotation.Transform.Rotation);
        // About its own y axis: the object's up stays where it was.
        Near(up, rotation.Transform.Up, 1e-5f);
    }

    [Theory]
    [InlineData(float.NaN)]
    [InlineData(float.NegativeInfinity)]
    public void Rotation_with_a_rate_that_is_not_finite_keeps_the_last_good_orientation(float bad)
    {
        var rig = new BehaviourRig();
        var rotation = rig.Object<Rotation>(setup: r => r.RotationSpeed = new Vector3(0f, 0f, 40f));
        // This good frame turns the object 10 degrees about z, so the orientation to keep is not
        // the identity and falling back to no rotation would fail the test.
        rig.Step(Quarter);
        var before = rotation.Transform.Rotation;
        rotation.RotationSpeed = new Vector3(bad, 0f, 0f);
        rig.Step(Quarter, 3);
        RotationAssert.Finite(rotation.Transform.Rotation);
        RotationAssert.Same(before, rotation.Transform.Rotation);
    }

    /// <summary>A swinging object at a base orientation, configured by its properties.</summary>
    private static PendulumRotation Pendulum(BehaviourRig rig, PendulumRotation.EWorkType shape, float period, Vector3 from, Vector3 to, Vector3? baseEuler = null) =>
        rig.Object<PendulumRotation>(euler: baseEuler ?? new Vector3(20f, 0f, 0f), setup: p =>
        {
            p.WorkType = shape;
            p.Period = period;
            p.RotationFrom = from;
            p.RotationTo = to;
        });

    /// <summary>
    /// One period goes up for 1 s and back for 1 s, at 90 degrees a second. 1.5 s is therefore
    /// halfway back at 45, and 2.25 s is a quarter second into the second period at 22.5. The times
    /// are whole multiples of a quarter, so the cast to a frame count loses nothing.
    /// </summary>
    [Theory]
    [InlineData(0.5f, 45f)]
    [InlineData(1f, 90f)]
    [InlineData(1.5f, 45f)]
    [InlineData(2.25f, 22.5f)]
    public void A_linear_swing_of_period_2_from_0_to_90_about_y_is_a_triangle_wave(float seconds, float yaw)
    {
        var rig = new BehaviourRig();
        var pendulum = Pendulum(rig, PendulumRotation.EWorkType.LINEAR, 2f, Vector3.Zero, new Vector3(0f, 90f, 0f));
        var start = pendulum.Transform.Rotation;
        rig.Step(Quarter, (int)(seconds / Quarter));
        RotationAssert.Same(start * Rotations.FromEuler(0f, yaw, 0f), pendulum.Transform.Rotation);
    }

    [Fact]
    public void A_sine_swing_starts_halfway_between_its_ends()
    {
        var rig = new BehaviourRig();
        var pendulum = Pendulum(rig, PendulumRotation.EWorkType.SIN, 4f, new Vector3(0f, 0f, -30f), new Vector3(0f, 0f, 30f));
        var start = pendulum.Transform.Rotation;

        // A very short first frame shows the pose at the start of the swing: a thousandth of a
        // second in a 4 s period is only about 0.05 degrees from the middle.
        rig.Step(0.001f);
        RotationAssert.Same(start, pendulum.Transform.Rotation, 1e-4f);
        // A quarter period later it is at the far end; at three quarters at the near one.
        rig.Step(Quarter, 4);
        RotationAssert.Same(start * Rotations.FromEuler(0f, 0f, 30f), pendulum.Transform.Rotation, 1e-4f);
        // Eight more frames bring the time to 3.001 s of 4. The extra millisecond hardly shows,
        // because a sine is nearly flat at its ends.
        rig.Step(Quarter, 8);
        RotationAssert.Same(start * Rotations.FromEuler(0f, 0f, -30f), pendulum.Transform.Rotation, 1e-4f);
    }

    [Fact]
    public void A_swing_with_equal_ends_holds_its_base_turned_by_them()
    {
        var rig = new BehaviourRig();
        var ends = new Vector3(0f, 15f, 0f);
        var pendulum = Pendulum(rig, PendulumRotation.EWorkType.SIN, 1f, ends, ends);
        var start = pendulum.Transform.Rotation;
        // Seven frames of 0.13 s sample the 1 s period at uneven points up to 0.91 s. Between
        // equal ends every phase must give the same 15 degrees.
        for (int i = 0; i < 7; i++)
        {
            rig.Step(0.13f);
            RotationAssert.Same(start * Rotations.FromEuler(ends), pendulum.Transform.Rotation);
        }
    }

    /// <summary>
    /// The pose held is the base turned by RotationFrom, 10 degrees here, for both shapes. For SIN
    /// that differs from a running swing, which begins halfway between its ends and would start at
    /// 45.
    /// </summary>
    [Theory]
    [InlineData(0f)]
    [InlineData(-2f)]
    [InlineData(float.NaN)]
    public void A_swing_without_a_period_holds_its_start_pose(float period)
    {
        var rig = new BehaviourRig();
        var from = new Vector3(0f, 10f, 0f);
        // Both pendulums share one rig, so the first goes on being stepped while the second is
        // checked.
        foreach (var shape in new[] { PendulumRotation.EWorkType.SIN, PendulumRotation.EWorkType.LINEAR })
        {
            var pendulum = Pendulum(rig, shape, period, from, new Vector3(0f, 80f, 0f));
            var start = pendulum.Transform.Rotation;
            for (int i = 0; i < 5; i++)
            {
                rig.Step(Quarter);
                RotationAssert.Finite(pendulum.Transform.Rotation);
                RotationAssert.Same(start * Rotations.FromEuler(from), pendulum.Transform.Rotation);
            }
        }
    }

    [Fact]
    public void A_swing_overwrites_other_turning_of_its_object_every_frame()
    {
        var rig = new BehaviourRig();
        var pendulum = Pendulum(rig, PendulumRotation.EWorkType.LINEAR, 2f, Vector3.Zero, new Vector3(0f, 90f, 0f));
        var start = pendulum.Transform.Rotation;
        rig.Step(Quarter, 2);
        // The swing is at 45 degrees here. The pose is worked out from the base and the elapsed
        // time, not added to the current one, so at 1 s it is 90 degrees about y with nothing left
        // of this turn about z.
        pendulum.Transform.Turn(new Vector3(0f, 0f, 50f));
        rig.Step(Quarter, 2);
        RotationAssert.Same(start * Rotations.FromEuler(0f, 90f, 0f), pendulum.Transform.Rotation);
    }

    [Fact]
    public void A_changed_period_applies_from_the_next_frame()
    {
        var rig = new BehaviourRig();
        var pendulum = Pendulum(rig, PendulumRotation.EWorkType.LINEAR, 4f, Vector3.Zero, new Vector3(0f, 90f, 0f));
        var start = pendulum.Transform.Rotation;
        rig.Step(Quarter, 2);
        // The elapsed seconds carry over, not the share of the period already covered. Keeping the
        // share would give 0.125 + 0.25 = 0.375 of a period, or 67.5 degrees, instead of the 45
        // expected below.
        pendulum.Period = 1f;
        rig.Step(Quarter);
        // 0.75 s into a 1 s triangle: on the way back, at half the swing.
        RotationAssert.Same(start * Rotations.FromEuler(0f, 45f, 0f), pendulum.Transform.Rotation);
    }

    [Fact]
    public void A_billboard_straight_in_front_of_the_camera_faces_along_the_cameras_view()
    {
        var rig = new BehaviourRig();
        var cameraObject = rig.World.CreateObject("Main Camera");
        cameraObject.Transform.Position = new Vector3(0f, 0f, -10f);
        cameraObject.Transform.Rotation = Rotations.FromEuler(0f, 30f, 0f);
        cameraObject.AddComponent<Camera>();
        // On the camera's line of sight the direction from camera to object equals the view
        // direction, so one expected vector serves for both. The billboard starts with a yaw of
        // 200 and a roll of 10 degrees, so it passes only if it is really turned.
        var inFront = cameraObject.Transform.Position + cameraObject.Transform.Forward * 8f;
        var billboard = rig.Object<Billboard>(inFront, euler: new Vector3(0f, 200f, 10f));

        rig.Step(Quarter);

        Near(cameraObject.Transform.Forward, billboard.Transform.Forward, 1e-4f);
        // A level right vector shows that the starting roll is gone; the forward check above
        // cannot see roll.
        Near(0f, billboard.Transform.Right.Y, 1e-4f);
    }

    [Fact]
    public void A_billboard_without_a_main_camera_reports_an_error_and_is_not_turned()
    {
        var rig = new BehaviourRig();
        var billboard = rig.Object<Billboard>(new Vector3(1f, 2f, 3f), euler: new Vector3(0f, 40f, 0f));
        var before = billboard.Transform.Rotation;

        rig.Step(Quarter, 2);

        // Needed before the next line, since Assert.All passes on an empty collection. The name in
        // the expected text is Billboard because the rig names an object after its component type.
        Assert.NotEmpty(rig.Runner.Errors);
        Assert.All(rig.Runner.Errors, e => Assert.Contains("Billboard name=Billboard: the scene has no main camera", e.Text));
        Assert.Equal(before, billboard.Transform.Rotation);
    }
}
