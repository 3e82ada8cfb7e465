// Finite inputs whose differences, products or squared lengths overflow: the scrolling value, the
// camera's pose and every layer stay finite, and ordinary input afterwards still works.
using System.Numerics;
using Corvane.Engine;
using Corvane.Vesk.Behaviours;
using Corvane.Vesk.Camera;
using Wallpaper.Tests.Touch;
using static Wallpaper.Tests.CameraTests.ScrollerTestSupport;
using MotionEvent = Corvane.Vesk.MotionEvents.MotionEvent;

using Corvane.Vesk;

namespace Wallpaper.Tests.CameraTests;

/// <summary>
/// CameraController keeps the scrolling value, the sensitivity and the start pose in statics, which
/// these tests write. xUnit does not run tests of one collection in parallel with each other, so
/// sharing the collection name keeps another camera test from changing those statics halfway
/// through.
/// </summary>
[Collection("Static state")]
public sealed class NonFiniteCameraTests
{
    private static bool Finite(Vector3 v) => float.IsFinite(v.X) && float.IsFinite(v.Y) && float.IsFinite(v.Z);

    private static bool Finite(Quaternion q) => float.IsFinite(q.X) && float.IsFinite(q.Y) && float.IsFinite(q.Z) && float.IsFinite(q.W);

    /// <summary>
    /// Checks rotation as well as position, because an overflow can spoil the quaternion while the
    /// position still looks right. The label in the message tells which of the scene's objects
    /// failed.
    /// </summary>
    private static void AssertFinite(Transform t, string what)
    {
        Assert.True(Finite(t.Position), $"{what} position {t.Position}");
        Assert.True(Finite(t.Rotation), $"{what} rotation {t.Rotation}");
    }

    /// <summary>A scene scrolled by touch: both scroller kinds that move something sideways, with a parallax object.</summary>
    private sealed class TouchScene
    {
        public readonly CameraRig Rig = new();
        public readonly Scrolling Scrolling;
        public readonly Transform Moved;
        public readonly Transform Background;

        /// <summary>
        /// Builds one of two scenes: "layers" slides a marker under a still camera, any other kind
        /// moves the camera itself, so Moved points at whatever the scroller shifts. The closing
        /// step runs the first frame with scrolling at its centre, before a test sends its first
        /// touch.
        /// </summary>
        public TouchScene(string scrollerKind)
        {
            TouchMessages.AddReceiver(Rig.Runner);
            Scrolling = Rig.Add<Scrolling>("Scrolling");
            if (scrollerKind == "layers")
            {
                Moved = Rig.Marker("Layer", new Vector3(3f, 1f, 7f));
                var layer = Moved;
                // The layer is added inside the callback because the scroller takes the layers'
                // rest positions on creation; a layer added later would have none.
                Rig.Controller.defaultScroller = Rig.Configured<Parallax2DScroller>("Parallax", s =>
                    s.layers.Add(new Parallax2DScroller.Layer { transform = layer, scale = 2f }));
            }
            else
            {
                Rig.AddOrtographicScroller(new Vector3(-10f, -5f, 0f), new Vector3(10f, 5f, 0f));
                Moved = Rig.Camera.Transform;
            }
            var background = Rig.World.CreateObject("Background");
            var parallax = background.AddComponent<ParallaxBehaviour>();
            parallax.WorkType = ParallaxBehaviour.EWorkType.RATIO;
            parallax.Ratio = 0.5f;
            Background = background.Transform;
            Rig.Step();
        }

        /// <summary>
        /// Sends one pointer message at a fixed y of 500 and then runs a frame, so a down and a
        /// move reach the scene in separate frames and only x differs between them.
        /// </summary>
        public void Touch(int action, float x)
        {
            TouchMessages.Send(Rig.Runner, action, x, 500f);
            Rig.Step();
        }

        // Written as the phone writes such numbers: a "+" in an exponent would read as a space.
        public void Touch(int action, string x)
        {
            TouchMessages.Send(Rig.Runner, TouchMessages.Text(
                "PointerCount", "1", "DeviceId", "3", "Action", action.ToString(System.Globalization.CultureInfo.InvariantCulture), "X.0", x, "Y.0", "500"));
            // The error check sits here because a message that failed to parse would move nothing,
            // and the finiteness checks would then pass without the huge number ever having
            // arrived.
            Rig.Step();
            Assert.Empty(Rig.Errors);
        }

        /// <summary>
        /// Covers the chain in the order a bad number would travel: the shared scrolling value, the
        /// stored momentum, the camera, the object the scroller moves, and the parallax object that
        /// follows the camera.
        /// </summary>
        public void AssertAllFinite()
        {
            Assert.True(Finite(CameraController.Scrolling), $"scrolling {CameraController.Scrolling}");
            Assert.True(float.IsFinite(Scrolling.dPosition.X) && float.IsFinite(Scrolling.dPosition.Y), $"momentum {Scrolling.dPosition}");
            AssertFinite(Rig.Camera.Transform, "camera");
            AssertFinite(Moved, "moved object");
            AssertFinite(Background, "parallax object");
        }
    }

    [Theory]
    [InlineData("layers")]
    [InlineData("camera")]
    public void A_drag_from_minus_to_plus_3e38_leaves_everything_finite_and_later_drags_still_scroll(string scrollerKind)
    {
        var scene = new TouchScene(scrollerKind);

        // Both ends fit in a float, whose largest value is about 3.4e38, but their difference of
        // 6e38 does not and becomes infinity.
        scene.Touch(MotionEvent.ACTION_DOWN, "-3e38");
        scene.Touch(MotionEvent.ACTION_MOVE, "3e38");
        scene.Rig.Step(frames: 10);
        scene.AssertAllFinite();
        // The overflowing move leaves scrolling at its centre, yet the pointer position is still
        // taken over. Were it left at -3e38, a following move would be measured from there and
        // overflow again.
        Assert.Equal(3e38f, scene.Scrolling.lastPosition.X);
        Assert.Equal(new Vector3(0.5f), CameraController.Scrolling);

        var before = scene.Moved.Position;
        // An ordinary drag 400 to the left must scroll as usual, which fails if any infinity or
        // NaN stayed behind in the momentum or the last position.
        scene.Touch(MotionEvent.ACTION_DOWN, 500f);
        scene.Touch(MotionEvent.ACTION_MOVE, 100f);
        scene.Rig.Step(frames: 5);

        scene.AssertAllFinite();
        Assert.True(CameraController.Scrolling.X > 0.5f, $"a drag to the left raises x, got {CameraController.Scrolling.X}");
        Assert.NotEqual(before.X, scene.Moved.Position.X);
    }

    [Fact]
    public void Momentum_gathered_unregistered_from_an_overflowing_drag_is_spent_finitely_once_registered()
    {
        var scene = new TouchScene("camera");
        // While the behaviour is unregistered, touches still reach it and gather momentum, but
        // nothing spends it until it is registered again.
        CameraController.UnregisterBehaviour(scene.Scrolling);

        scene.Touch(MotionEvent.ACTION_DOWN, "-3e38");
        scene.Touch(MotionEvent.ACTION_MOVE, "3e38");
        // The first move spans 6e38 and overflows. This one goes back by about 2e31 to the left,
        // which a float can hold, so it must survive as momentum and raise x above 0.5.
        scene.Touch(MotionEvent.ACTION_MOVE, "2.9999998e38");
        CameraController.RegisterBehaviour(scene.Scrolling);
        scene.Rig.Step(frames: 5);

        scene.AssertAllFinite();
        Assert.True(CameraController.Scrolling.X > 0.5f, $"the part of the drag that fits in a float still moves the view: {CameraController.Scrolling} {scene.Scrolling.dPosition} {scene.Scrolling.lastPosition}");
    }

    [Fact]
    public void A_momentum_step_too_large_for_a_float_keeps_the_last_scrolling_value()
    {
        var scene = new TouchScene("layers");
        CameraController.ScrollingSensitivityNormalized = 1f;
        // The power and the momentum are finite on their own, but their product is near 9e76, so
        // the step for this frame cannot be represented.
        scene.Scrolling.momentumPower = 3e38f;
        scene.Scrolling.dPosition = new Vector2(3e38f, 0f);
        // Starts at 0.3 and not at the centre, so the final check can tell a kept value from one
        // that was reset to 0.5.
        CameraController.Scrolling = new Vector3(0.3f, 0.5f, 0.5f);

        scene.Rig.Step();

        scene.AssertAllFinite();
        Assert.Equal(0.3f, CameraController.Scrolling.X);
    }

    [Theory]
    [InlineData(float.NaN)]
    [InlineData(float.PositiveInfinity)]
    [InlineData(float.NegativeInfinity)]
    public void A_scrolling_value_that_is_not_finite_is_dropped_and_the_last_finite_one_stays(float bad)
    {
        var rig = new CameraRig();
        var scroller = rig.Add<JournalScroller>("Scroller");
        rig.Controller.defaultScroller = scroller;
        var behaviour = rig.Registered<JournalBehaviour>();
        // The first write is good and the next two are bad, once by assignment and once through
        // +=. The 0.9 in the second write must not get through either: a vector with one bad
        // component is refused whole, not component by component. Infinity is not clamped to 1,
        // since x stays 0.25.
        behaviour.Update = () =>
        {
            CameraController.Scrolling = new Vector3(0.25f, 0.75f, 0.5f);
            CameraController.Scrolling = new Vector3(0.9f, bad, 0.5f);
            CameraController.Scrolling += new Vector3(bad, 0f, 0f);
        };

        rig.Step();

        // The scroller is called once for the frame, after the behaviour's three writes, and sees
        // just the surviving value.
        Assert.Equal(new Vector3(0.25f, 0.75f, 0.5f), Assert.Single(scroller.Received));
    }

    // The home pose lies 1e20 from the centre: the distance is finite, its square is not.
    [Theory]
    [InlineData("parallax3d")]
    [InlineData("turnaround")]
    public void A_3D_scroller_whose_camera_lies_1e20_from_its_centre_keeps_a_finite_pose_facing_it(string kind)
    {
        var centre = new Vector3(0f, 0f, 1e20f);
        var rig = new CameraRig(cameraPosition: Vector3.Zero);
        var marker = rig.Marker("Centre", centre);
        ScrollerBase scroller;
        if (kind == "parallax3d")
        {
            var parallax = rig.Add<Parallax3DScroller>("Parallax3D");
            parallax.lookAt = marker;
            // The range is symmetric, so scrolling 0.5 means an angle of 0 and the camera should
            // stay straight in front of the centre.
            parallax.rotateX = new Vector2(-30f, 30f);
            scroller = parallax;
        }
        else
        {
            var around = rig.Add<TurnAroundPoint3DScroller>("TurnAround");
            around.turnAround = marker;
            around.lookAt = marker;
            scroller = around;
        }
        rig.Controller.defaultScroller = scroller;

        rig.Step(frames: 3);

        // Squaring 1e20 gives 1e40, which is infinite as a float, so a radius taken from a plain
        // squared length would fail here. The tolerance is relative, 1e15, because neighbouring
        // floats near 1e20 are already about 9e12 apart.
        float r = scroller is Parallax3DScroller p ? p.R : ((TurnAroundPoint3DScroller)scroller).R;
        Assert.Equal(1e20f, r, 1e20f * 1e-5f);
        var t = rig.Camera.Transform;
        AssertFinite(t, "camera");
        // At scrolling 0.5 both sit R in front of the centre along -z, facing +z.
        Assert.Equal(0f, t.Position.Z, 1e20f * 1e-5f);
        Near(Vector3.UnitZ, t.Forward);
    }

    [Fact]
    public void A_simple_3D_scroller_with_ranges_beyond_a_float_keeps_the_last_finite_pose()
    {
        var home = new Vector3(1f, 2f, -10f);
        var rig = new CameraRig(cameraPosition: home);
        CameraController.CameraStartRotation = rig.Camera.Transform.Rotation;
        var scroller = rig.Add<Simple3DScroller>("Simple3D");
        // Each range is 6e38 wide, so interpolating by way of max minus min gives infinity, for
        // the position as well as the rotation. The pose worked out from it has to be dropped and
        // the camera left at home.
        scroller.minPosition = new Vector2(-3e38f, -3e38f);
        scroller.maxPosition = new Vector2(3e38f, 3e38f);
        scroller.minRotation = new Vector2(-3e38f, -3e38f);
        scroller.maxRotation = new Vector2(3e38f, 3e38f);
        rig.Controller.defaultScroller = scroller;

        rig.Step(frames: 2);

        AssertFinite(rig.Camera.Transform, "camera");
        Assert.Equal(home, rig.Camera.Transform.Position);
    }

    [Fact]
    public void A_parallax_object_whose_ratio_overflows_its_shift_stays_at_its_last_finite_place()
    {
        var rig = new CameraRig(cameraPosition: new Vector3(0f, 0f, -10f));
        rig.AddOrtographicScroller(new Vector3(-10f, -5f, 0f), new Vector3(10f, 5f, 0f));
        var obj = rig.World.CreateObject("Background");
        obj.Transform.Position = new Vector3(0f, 1f, 5f);
        var parallax = obj.AddComponent<ParallaxBehaviour>();
        parallax.WorkType = ParallaxBehaviour.EWorkType.RATIO;
        // At scrolling x = 1 the camera moves 7.1875 from home (20 between the corners, less a
        // view 5.625 wide, halved). Scaled by a ratio of this size, the shift is around 2e39 and
        // no longer fits in a float.
        parallax.Ratio = -3e38f;
        // Runs a frame with the camera at the centre first, so the object has a finite place to
        // fall back on before the overflow.
        rig.Step();

        CameraController.Scrolling = new Vector3(1f, 0.5f, 0.5f);
        rig.Step(frames: 2);

        AssertFinite(obj.Transform, "parallax object");
        Assert.Equal(new Vector3(0f, 1f, 5f), obj.Transform.Position);
    }
}
