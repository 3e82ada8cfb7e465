/*
 * Checks how Simple3DScroller turns a scroll vector into a camera position and rotation relative
 * to a home pose. Rig builds a camera at that pose, records its rotation in the static
 * CameraController and gives the scroller its ranges. Tests then call Scroll directly, or set the
 * controller's statics and let a step do the work. Those statics are shared, so the class sits in
 * the "Static state" collection, whose tests xUnit does not run in parallel with each other.
 */
using System.Numerics;
using Corvane.Engine.Mathematics;
using Corvane.Vesk.Camera;
using static Wallpaper.Tests.CameraTests.ScrollerTestSupport;

using Corvane.Vesk;

namespace Wallpaper.Tests.CameraTests;

[Collection("Static state")]
public sealed class Simple3DScrollerTests
{
    private static readonly Vector3 Home = new(1f, 2f, -10f);
    private static readonly Vector3 HomeEuler = new(10f, 20f, 30f);

    private static (CameraRig rig, Simple3DScroller scroller) Rig()
    {
        var rig = new CameraRig(cameraPosition: Home);
        rig.Camera.Transform.EulerAngles = HomeEuler;
        // Must follow the EulerAngles assignment, because it captures the rotation that turns are
        // measured from.
        CameraController.CameraStartRotation = rig.Camera.Transform.Rotation;
        var scroller = rig.Add<Simple3DScroller>("Simple3D");
        scroller.minPosition = new Vector2(-2f, 0f);
        scroller.maxPosition = new Vector2(2f, 1f);
        scroller.minRotation = new Vector2(-10f, -5f);
        scroller.maxRotation = new Vector2(10f, 5f);
        return (rig, scroller);
    }

    /// <summary>
    /// An x of 0.25 is a quarter of the way from -2 to 2, a shift of -1, and from -10 to 10, a yaw
    /// of -5. Pitch runs against y: 1 gives -5 and 0 gives 5.
    /// </summary>
    [Theory]
    // scrolling x, y: expected shift from home; expected (pitch, yaw) change from home
    [InlineData(0.25f, 1f, -1f, 1f, -5f, -5f)]
    [InlineData(1f, 0f, 2f, 0f, 5f, 10f)]
    [InlineData(0.5f, 0.5f, 0f, 0.5f, 0f, 0f)]
    [InlineData(0f, 1f, -2f, 1f, -5f, -10f)]
    public void Shift_and_turn_are_interpolated_from_the_home_pose(float sx, float sy, float dx, float dy, float dPitch, float dYaw)
    {
        var (rig, scroller) = Rig();

        scroller.Scroll(new Vector3(sx, sy, 0.7f));

        var t = rig.Camera.Transform;
        Near(Home + new Vector3(dx, dy, 0f), t.Position, 1e-5f);
        Near(HomeEuler + new Vector3(dPitch, dYaw, 0f), t.EulerAngles, 1e-2f);
    }

    [Theory]
    [InlineData(true, false)]
    [InlineData(false, true)]
    [InlineData(false, false)]
    public void Switched_off_parts_leave_the_camera_alone(bool move, bool rotate)
    {
        var (rig, scroller) = Rig();
        scroller.move = move;
        scroller.rotate = rotate;
        var t = rig.Camera.Transform;
        t.Position = new Vector3(7f, 7f, 7f);
        t.EulerAngles = new Vector3(1f, 2f, 3f);
        // Keeping the quaternion allows an exact comparison, free of rounding through Euler
        // angles.
        var rotationBefore = t.Rotation;

        scroller.Scroll(new Vector3(1f, 1f, 1f));

        if (move) Near(Home + new Vector3(2f, 1f, 0f), t.Position, 1e-5f);
        else Assert.Equal(new Vector3(7f, 7f, 7f), t.Position);
        if (rotate) Near(HomeEuler + new Vector3(-5f, 10f, 0f), t.EulerAngles, 1e-2f);
        else Assert.Equal(rotationBefore, t.Rotation);
    }

    [Fact]
    public void A_home_rotation_never_taken_counts_as_no_turn()
    {
        var (rig, scroller) = Rig();
        // The expected angles are then the bare turn (5, 10, 0), without the 10, 20 and 30 degrees
        // of HomeEuler.
        CameraController.CameraStartRotation = new Quaternion(0f, 0f, 0f, 0f);

        scroller.Scroll(new Vector3(1f, 0f, 0f));

        var euler = rig.Camera.Transform.EulerAngles;
        Near(new Vector3(5f, 10f, 0f), euler, 1e-2f);
    }

    [Fact]
    public void Chosen_as_scroller_it_switches_to_perspective_and_places_the_camera_in_the_late_step()
    {
        var (rig, scroller) = Rig();
        rig.Step();

        CameraController.Scroller = scroller;
        CameraController.Scrolling = new Vector3(0.25f, 1f, 0.5f);
        // Nothing calls Scroll here, so the new position has to come from the controller during
        // this step.
        rig.Step();

        Assert.False(rig.Camera.Orthographic);
        Near(Home + new Vector3(-1f, 1f, 0f), rig.Camera.Transform.Position, 1e-5f);
    }

    [Fact]
    public void Without_a_main_camera_it_does_nothing_and_warns_once()
    {
        var (rig, scroller) = Rig();
        rig.RemoveMainCamera();

        // Three calls against a single expected warning show that repeats stay silent.
        for (int i = 0; i < 3; i++) scroller.Scroll(new Vector3(1f, 1f, 1f));

        Assert.Equal(Home, rig.Camera.Transform.Position);
        Assert.Contains("Simple3DScroller name=Simple3D", Assert.Single(rig.Warnings).Text);
    }
}
