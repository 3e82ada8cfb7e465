/*
 * Checks FollowTouch by feeding made-up finger touches through a headless 1080 x 1920 world and
 * reading where the object lands and whether its children are on. The constructor builds the
 * shared scene: a main camera, a TouchDetector, and a follower with a child and a grandchild. A
 * test hands touches to Frame, which steps the runner; the detector reports them and the follower
 * converts the screen point with its camera and switches its children. Listeners are kept in
 * static state of TouchDetector, so the class shares a test collection with the others that touch
 * it and resets that state in Dispose.
 */
using System.Numerics;
using Corvane.Engine;
using Corvane.Engine.Hosting;
using Corvane.Engine.Input;
using Corvane.Engine.Rendering;
using Corvane.Vesk.TouchController;
using Wallpaper.Tests.Common;
using Action = FollowTouch.OnTouchStatusChangeAction;

using Corvane.Vesk;

namespace Wallpaper.Tests.Touch;

using Camera = Corvane.Engine.Rendering.Camera;
using Touch = Corvane.Engine.Input.Touch;

[Collection("Static state")]
public sealed class FollowTouchTests : IDisposable
{
    /// <summary>
    /// Test points are chosen against this size: (540, 960) is the centre of the screen, and (810,
    /// 480) lies halfway from the centre to the right and bottom edges.
    /// </summary>
    private const int Width = 1080;
    private const int Height = 1920;

    private readonly HeadlessRunner _runner;
    private readonly Camera _camera;
    private readonly FollowTouch _follow;
    private readonly SceneObject _glow;
    private readonly SceneObject _grandchild;

    public FollowTouchTests()
    {
        // Comes before the world is built, so that what an earlier test left in static state does
        // not meet the new components.
        HubHarness.ClearHubs();
        _runner = new HeadlessRunner(Width, Height);
        var world = _runner.World;
        var cameraObject = world.CreateObject("Camera");
        // Off the origin in x and y, so a conversion that forgot the camera's position would give
        // a wrong result.
        cameraObject.Transform.Position = new Vector3(2f, 1f, -10f);
        _camera = cameraObject.AddComponent<Camera>();
        _camera.OrthographicSize = 5f;
        world.CreateObject("Touch").AddComponent<TouchDetector>();

        var point = world.CreateObject("Gravity point");
        point.Transform.Position = new Vector3(0f, 0f, 3f);
        _follow = point.AddComponent<FollowTouch>();
        _glow = world.CreateObject("Glow", point);
        // Both objects start switched off, and IsActive is read on each by itself, so a switch
        // that reached below the direct children would show on the grandchild.
        _glow.SetActive(false);
        _grandchild = world.CreateObject("Spark", _glow);
        _grandchild.SetActive(false);
        // Gives the new components a frame without touches before a test sends its first one.
        _runner.Step();
    }

    public void Dispose() => TouchDetector.ResetStaticState();

    private Vector3 Position => _follow.Transform.Position;

    private void Frame(params Touch[] touches)
    {
        _runner.SetTouches(touches);
        _runner.Step();
    }

    private static Touch At(int finger, float x, float y, TouchPhase phase) => new(finger, new Vector2(x, y), Vector2.Zero, phase);

    /// <summary>Projects the object back to the screen and compares with the finger, to a hundredth of a pixel.</summary>
    private void AssertUnder(float x, float y, Component? follower = null)
    {
        // With no follower given, the shared one from the constructor is checked.
        var screen = _camera.WorldToScreen((follower ?? _follow).Transform.Position);
        Assert.Equal(x, screen.X, 0.01f);
        Assert.Equal(y, screen.Y, 0.01f);
    }

    [Fact]
    public void Under_an_orthographic_camera_the_object_lands_under_the_finger_at_its_own_z()
    {
        Frame(At(0, 810, 480, TouchPhase.Began));
        // A quarter of the way across from the right and from the bottom of a 5-unit half height.
        float halfWidth = 5f * Width / Height;
        // The half width is 5 * 1080 / 1920 = 2.8125, so x is 2 + 1.40625 = 3.40625 and y is 1 -
        // 2.5 = -1.5. The z of 3 is the object's own and is compared without tolerance.
        Assert.Equal(2f + 0.5f * halfWidth, Position.X, 4);
        Assert.Equal(1f - 2.5f, Position.Y, 4);
        Assert.Equal(3f, Position.Z);
    }

    [Fact]
    public void Under_an_orthographic_camera_the_conversion_is_the_cameras_own_at_depth_zero()
    {
        // A turned camera makes screen and world axes differ, so scaling x and y by themselves no
        // longer gives the right point. Comparing exactly with ScreenToWorld ties the follower to
        // the camera's own conversion.
        _camera.Transform.Rotation = Quaternion.CreateFromAxisAngle(Vector3.UnitZ, 0.3f);
        Frame(At(0, 100, 1700, TouchPhase.Began));
        var expected = _camera.ScreenToWorld(new Vector3(100, 1700, 0));
        Assert.Equal(new Vector3(expected.X, expected.Y, 3f), Position);
    }

    [Theory]
    [InlineData(540f, 960f, 3f)]
    [InlineData(810f, 480f, 3f)]
    [InlineData(10f, 1900f, 25f)]
    [InlineData(1000f, 100f, 0.5f)]
    public void Under_a_perspective_camera_the_object_lands_under_the_finger(float x, float y, float z)
    {
        // Under perspective the world point depends on the distance from the camera, which stands
        // at z = -10: the z values 3, 25 and 0.5 lie 13, 35 and 10.5 units in front of it.
        // Conversion at depth zero would miss the finger here.
        _camera.Orthographic = false;
        _camera.FieldOfView = 50f;
        // The x and y to start from are arbitrary; they must be replaced by the touch while z
        // stays.
        _follow.Transform.Position = new Vector3(-4f, 7f, z);
        Frame(At(0, x, y, TouchPhase.Began));

        Assert.Equal(z, Position.Z);
        AssertUnder(x, y);
    }

    [Fact]
    public void Two_fingers_in_one_frame_leave_the_object_under_the_last_one_reported()
    {
        Frame(At(0, 100, 100, TouchPhase.Began), At(1, 900, 1500, TouchPhase.Began));
        AssertUnder(900, 1500);
        // Finger 1 is listed first this time, so the winner follows from the order of the report
        // and not from the finger number or from which finger moved.
        Frame(At(1, 900, 1500, TouchPhase.Stationary), At(0, 200, 300, TouchPhase.Moved));
        AssertUnder(200, 300);
    }

    [Fact]
    public void A_start_switches_on_the_direct_children_only_and_a_finish_switches_them_off()
    {
        Frame(At(0, 100, 100, TouchPhase.Began));
        Assert.True(_glow.IsActive);
        // The grandchild's own flag stays off although its parent is now on.
        Assert.False(_grandchild.IsActive);
        Frame(At(0, 100, 100, TouchPhase.Ended));
        Assert.False(_glow.IsActive);
    }

    [Fact]
    public void A_finish_of_one_finger_switches_the_children_off_while_another_is_still_down()
    {
        Frame(At(0, 100, 100, TouchPhase.Began), At(1, 500, 500, TouchPhase.Began));
        Frame(At(0, 100, 100, TouchPhase.Stationary), At(1, 500, 500, TouchPhase.Ended));
        Assert.False(_glow.IsActive);
        // The finger still down keeps moving the object, but a continuation does not switch the
        // children on again; that takes a new start.
        Frame(At(0, 120, 100, TouchPhase.Moved));
        Assert.False(_glow.IsActive);
        AssertUnder(120, 100);
    }

    [Fact]
    public void A_finish_leaves_the_object_where_it_was()
    {
        Frame(At(0, 100, 100, TouchPhase.Began));
        var before = Position;
        // The finger ends at a different point from where it began, so a finish that moved the
        // object would be noticed.
        Frame(At(0, 700, 700, TouchPhase.Ended));
        Assert.Equal(before, Position);
    }

    [Fact]
    public void A_stationary_finger_keeps_the_object_at_its_position()
    {
        Frame(At(0, 300, 400, TouchPhase.Began));
        var before = Position;
        for (int i = 0; i < 3; i++) Frame(At(0, 300, 400, TouchPhase.Stationary));
        Assert.Equal(before, Position);
        Assert.True(_glow.IsActive);
    }

    [Theory]
    [InlineData(Action.DoNothing, Action.DoNothing, false, false)]
    [InlineData(Action.DisableChildren, Action.EnableChildren, false, true)]
    [InlineData(Action.EnableChildren, Action.DoNothing, true, true)]
    public void The_actions_chosen_for_start_and_finish_are_applied_to_the_children(Action start, Action finish, bool afterStart, bool afterFinish)
    {
        // The child is off before the touch. Disabling at the start therefore leaves it off, and
        // enabling with DoNothing at the finish leaves it on, as in the last row.
        _follow.onTouchStart = start;
        _follow.onTouchFinish = finish;
        Frame(At(0, 300, 400, TouchPhase.Began));
        Assert.Equal(afterStart, _glow.IsActive);
        // The object moves whatever action is chosen, DoNothing included.
        AssertUnder(300, 400);
        // Canceled counts as a finish, the same as Ended.
        Frame(At(0, 300, 400, TouchPhase.Canceled));
        Assert.Equal(afterFinish, _glow.IsActive);
    }

    [Fact]
    public void An_action_value_outside_the_enumeration_switches_the_children_off()
    {
        // Switched on first, because the constructor leaves the child off and the final check
        // would otherwise pass without any switching.
        _glow.SetActive(true);
        _follow.onTouchStart = (Action)7;
        Frame(At(0, 300, 400, TouchPhase.Began));
        Assert.False(_glow.IsActive);
    }

    [Fact]
    public void The_defaults_switch_children_on_at_a_start_and_off_at_a_finish()
    {
        // Built outside any world, so the values read are the field initialisers and nothing a
        // scene has set.
        var fresh = new FollowTouch();
        Assert.Equal((Action.EnableChildren, Action.DisableChildren), (fresh.onTouchStart, fresh.onTouchFinish));
    }

    [Fact]
    public void Children_keep_the_scenes_state_until_the_first_touch()
    {
        _runner.Step(3);
        Assert.False(_glow.IsActive);
    }

    [Fact]
    public void An_object_without_children_moves_and_has_nothing_to_switch()
    {
        var lone = _runner.World.CreateObject("Lone").AddComponent<FollowTouch>();
        _runner.Step();
        Frame(At(0, 540, 960, TouchPhase.Began));
        // The centre of the screen maps to the camera's own x and y, (2, 1).
        Assert.Equal(new Vector2(2f, 1f), new Vector2(lone.Transform.Position.X, lone.Transform.Position.Y));
        Assert.Empty(_runner.Errors);
    }

    [Fact]
    public void Without_a_main_camera_the_touch_fails_with_a_logged_error_and_the_object_stays()
    {
        _camera.SceneObject.Destroy();
        // Lets the destruction take effect before the touch arrives.
        _runner.Step();
        Frame(At(0, 100, 100, TouchPhase.Began));
        Assert.Equal(new Vector3(0f, 0f, 3f), Position);
        // The exception does not come out of Step; the runner records it, and the position checked
        // above shows that it was raised before the object was moved.
        Assert.Contains(_runner.Errors, e => e.Exception is InvalidOperationException && e.Exception.Message.Contains("main camera", StringComparison.Ordinal));
    }

    [Fact]
    public void A_destroyed_follower_no_longer_listens()
    {
        _follow.SceneObject.Destroy();
        _runner.Step();
        // A second follower proves that touches are still being reported, so the empty error list
        // is not just the result of silence.
        var other = _runner.World.CreateObject("Other").AddComponent<FollowTouch>();
        _runner.Step();
        Frame(At(0, 540, 960, TouchPhase.Began));
        Assert.Empty(_runner.Errors);
        AssertUnder(540, 960, other);
    }

    /// <summary>Follows the finger as a second camera sees it, not the main one.</summary>
    private sealed class FollowUnderOverlay : FollowTouch
    {
        /// <summary>
        /// Set by the test after AddComponent and before the first touch; until then the override
        /// returns null.
        /// </summary>
        public Camera? Overlay;

        public override Camera? MainCamera => Overlay;
    }

    [Fact]
    public void A_subclass_can_choose_the_camera_the_touch_is_converted_with()
    {
        var overlayObject = _runner.World.CreateObject("Overlay camera");
        // Far from the main camera, so the two conversions cannot be confused: the overlay gives
        // about (-29.44, 39), the main camera (3.41, -1.5).
        overlayObject.Transform.Position = new Vector3(-30f, 40f, -10f);
        var overlay = overlayObject.AddComponent<Camera>();
        overlay.OrthographicSize = 2f;
        var follower = _runner.World.CreateObject("Cursor").AddComponent<FollowUnderOverlay>();
        follower.Overlay = overlay;
        _runner.Step();

        Frame(At(0, 810, 480, TouchPhase.Began));

        var expected = overlay.ScreenToWorld(new Vector3(810, 480, 0));
        Assert.Equal(new Vector2(expected.X, expected.Y), new Vector2(follower.Transform.Position.X, follower.Transform.Position.Y));
        // Adding a second camera has not changed which one the world calls main, so the result can
        // come from the override alone.
        Assert.NotEqual(_runner.World.MainCamera, overlay);
    }

    [Fact]
    public void The_children_list_is_a_new_list_of_the_direct_children_in_order()
    {
        var second = _runner.World.CreateObject("Second", _follow.SceneObject);
        var children = _follow.GetChildren();
        // The grandchild is absent. Since a new list is returned by each call, a caller may change
        // its copy without touching the follower's children.
        Assert.Equal([_glow, second], children);
        Assert.NotSame(children, _follow.GetChildren());
    }
}
