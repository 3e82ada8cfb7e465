/*
 * Checks Parallax3DScroller, which swings the camera on a sphere around lookAt and keeps it facing
 * that point. Scrolling x and y choose an angle within rotateX and rotateY. The radius is the
 * distance from the camera's home to the target, taken on the first frame, so the Rig helper steps
 * once before a test may call Scroll. Later resets and changes of the start position leave that
 * radius alone.
 */
using System.Numerics;
using Corvane.Vesk.Camera;
using static Wallpaper.Tests.CameraTests.ScrollerTestSupport;

using Corvane.Vesk;

namespace Wallpaper.Tests.CameraTests;

[Collection("Static state")]
public sealed class Parallax3DScrollerTests
{
    private static readonly Vector3 Target = new(1f, 2f, 3f);

    // The camera's home is 10 in front of the target, so the orbit radius is 10.
    private static (CameraRig rig, Parallax3DScroller scroller) Rig(Vector2 rotateX, Vector2 rotateY)
    {
        var rig = new CameraRig(cameraPosition: Target - new Vector3(0f, 0f, 10f));
        var target = rig.Marker("Target", Target);
        var scroller = rig.Add<Parallax3DScroller>("Parallax3D");
        scroller.lookAt = target;
        scroller.rotateX = rotateX;
        scroller.rotateY = rotateY;
        rig.Controller.defaultScroller = scroller;
        rig.Step(); // before-first-frame: the radius
        return (rig, scroller);
    }

    /// <summary>
    /// The angle is interpolated between the two limits: x = 1 in -30..30 gives 30 degrees, so the
    /// offset is -10 * sin 30 = -5 on x and -10 * cos 30 = -8.660 on z. On y, halfway through
    /// -20..40 is 10 degrees, giving -1.736 and -9.848.
    /// </summary>
    public static TheoryData<float, float, float, float, float, float, Vector3> Cases => new()
    {
        // rotateX, rotateY, scrolling x, y: expected offset from the target
        { -30f, 30f, 0f, 0f, 0.5f, 0.5f, new Vector3(0f, 0f, -10f) },
        { -30f, 30f, 0f, 0f, 1f, 0.5f, new Vector3(-5f, 0f, -8.660f) },
        { -30f, 30f, 0f, 0f, 0f, 0.5f, new Vector3(5f, 0f, -8.660f) },
        { 0f, 0f, 0f, 0f, 0.9f, 0.1f, new Vector3(0f, 0f, -10f) },
        // vertical swing: angle 10 degrees at y = 0.5 puts the camera under the target
        { 0f, 0f, -20f, 40f, 0.5f, 0.5f, new Vector3(0f, -1.736f, -9.848f) },
    };

    [Theory]
    [MemberData(nameof(Cases))]
    public void The_camera_circles_the_target_and_looks_at_it(float x0, float x1, float y0, float y1, float sx, float sy, Vector3 offset)
    {
        var (rig, scroller) = Rig(new Vector2(x0, x1), new Vector2(y0, y1));

        scroller.Scroll(new Vector3(sx, sy, 0.5f));

        var t = rig.Camera.Transform;
        Near(Target + offset, t.Position);
        // The facing is checked against the position actually reached, so it holds for tilted
        // orbits as well as level ones.
        Near(Vector3.Normalize(Target - t.Position), t.Forward);
    }

    [Fact]
    public void The_radius_comes_from_the_home_pose_and_survives_resets()
    {
        var (rig, scroller) = Rig(new Vector2(-30f, 30f), Vector2.Zero);
        Near(10f, scroller.R, 1e-4f);

        // The new start position is only 4 from the target. If the reset measured again, R would
        // be 4 and the camera would end 2 to the side, not 5.
        CameraController.CameraStartPosition = Target - new Vector3(0f, 0f, 4f);
        CameraController.ResetAll();
        CameraController.Scrolling = new Vector3(1f, 0.5f, 0.5f);
        rig.Step();

        Near(10f, scroller.R, 1e-4f);
        Near(Target + new Vector3(-5f, 0f, -8.660f), rig.Camera.Transform.Position);
        Assert.False(scroller.IsOrthographic());
    }

    [Fact]
    public void Without_a_target_the_camera_stays_and_one_warning_is_written()
    {
        var rig = new CameraRig();
        var scroller = rig.Add<Parallax3DScroller>("Parallax3D");
        scroller.rotateX = new Vector2(-30f, 30f);
        rig.Controller.defaultScroller = scroller;
        var before = rig.Camera.Transform.Position;

        // Asks for a full swing, so an unmoved camera shows that the missing target stopped it and
        // not a centred scroll. Four frames must still give a single warning.
        CameraController.Scrolling = new Vector3(1f, 0.5f, 0.5f);
        rig.Step(frames: 4);

        Assert.Equal(before, rig.Camera.Transform.Position);
        Assert.Contains("lookAt==NULL", Assert.Single(rig.Warnings).Text);
        Assert.Empty(rig.Errors);
    }
}
