/*
 * Tests how CameraController carries one static scroll value through a frame: registered
 * behaviours run an update walk and then a late walk, the value is clamped to 0..1 on each axis,
 * and the scroller receives it. All tests but two build a CameraRig, which resets the static state
 * and makes a fresh world with a camera and a controller; those two reset the state themselves
 * because they need another set-up. Where the order of calls matters, journal behaviours and
 * scrollers write what they receive into a list that is compared as a whole.
 */
using System.Numerics;
using Corvane.Vesk.Camera;

namespace Corvane.Vesk.Tests.Camera;

/// <summary>
/// xUnit runs the tests of one collection one after another. The controller's state is static, so a
/// test running in parallel could overwrite a value between another test's step and its assert.
/// </summary>
[Collection("Static state")]
public sealed class CameraControllerTests
{
    /// <summary>
    /// Adds a behaviour without registering it, so each test picks the moment and the order. Giving
    /// several behaviours the same list merges their calls into one sequence. The tag has to be set
    /// before registration, because OnRegister already writes it.
    /// </summary>
    private static JournalBehaviour Behaviour(CameraRig rig, string tag, List<string> journal)
    {
        var b = rig.Add<JournalBehaviour>(tag);
        b.Tag = tag;
        b.Journal = journal;
        return b;
    }

    [Fact]
    public void Starts_at_home_with_neutral_ratios()
    {
        // The rig itself is not needed, only its constructor: it resets the statics, so values
        // left by an earlier test cannot show up here.
        _ = new CameraRig();
        Assert.Equal(new Vector3(0.5f), CameraController.Scrolling);
        Assert.Equal(1f, CameraController.ScrollingSensitivity);
        Assert.Equal(1f, CameraController.AutomaticMovementSpeedRatio);
    }

    /// <summary>
    /// Input is clamped to 0..1 first. The rows fit 2n up to 0.5 and the square of 2n above it:
    /// 0.25 gives 0.5, 0.75 gives 1.5 * 1.5 = 2.25, and 1.5 counts as 1 and gives 4. The two parts
    /// meet at 0.5 with the neutral ratio 1.
    /// </summary>
    public static TheoryData<bool, float, float> Ratios => new()
    {
        { true, 0f, 0f }, { true, 0.25f, 0.5f }, { true, 0.5f, 1f }, { true, 0.75f, 2.25f }, { true, 1f, 4f },
        { true, 1.5f, 4f }, { true, -0.2f, 0f }, { true, float.PositiveInfinity, 4f },
        { false, 0.25f, 0.5f }, { false, 0.75f, 2.25f }, { false, 1.5f, 4f }, { false, -0.2f, 0f },
    };

    [Theory]
    [MemberData(nameof(Ratios))]
    public void Ratios_map_the_clamped_normalized_value(bool sensitivity, float normalized, float expected)
    {
        _ = new CameraRig();
        if (sensitivity) CameraController.ScrollingSensitivityNormalized = normalized;
        else CameraController.AutomaticMovementSpeedRatioNormalized = normalized;
        float ratio = sensitivity ? CameraController.ScrollingSensitivity : CameraController.AutomaticMovementSpeedRatio;
        Assert.Equal(expected, ratio, 5);
    }

    [Fact]
    public void A_NaN_ratio_keeps_the_last_good_value()
    {
        _ = new CameraRig();
        // A value other than the neutral one goes in first; otherwise falling back to the default
        // 1 would look the same as keeping the last good value.
        CameraController.ScrollingSensitivityNormalized = 0.75f;
        CameraController.ScrollingSensitivityNormalized = float.NaN;
        Assert.Equal(2.25f, CameraController.ScrollingSensitivity, 5);
    }

    [Fact]
    public void Late_step_clamps_the_value_and_hands_it_to_the_scroller()
    {
        var rig = new CameraRig();
        var scroller = rig.Add<JournalScroller>("Scroller");
        rig.Controller.defaultScroller = scroller;
        var pusher = rig.Add<JournalBehaviour>("Pusher");
        // Set from inside the update walk, the value leaves the range after the frame has begun,
        // so only the late step can bring it back: 1.2 becomes 1, -0.3 becomes 0 and 0.7 stays.
        pusher.Update = () => CameraController.Scrolling = new Vector3(1.2f, -0.3f, 0.7f);
        CameraController.RegisterBehaviour(pusher);

        rig.Step();

        Assert.Equal(new Vector3(1f, 0f, 0.7f), CameraController.Scrolling);
        Assert.Equal(new Vector3(1f, 0f, 0.7f), Assert.Single(scroller.Received));
    }

    /// <summary>
    /// A repeated call must not fire the callbacks again, and null is ignored both ways. The
    /// journal proves the first part, since the list of behaviours alone would not show a second
    /// OnRegister.
    /// </summary>
    [Fact]
    public void Registering_and_unregistering_twice_acts_once()
    {
        var rig = new CameraRig();
        var journal = new List<string>();
        var b = Behaviour(rig, "A", journal);

        CameraController.RegisterBehaviour(b);
        CameraController.RegisterBehaviour(b);
        CameraController.RegisterBehaviour(null);
        Assert.Single(CameraController.Behaviours);

        CameraController.UnregisterBehaviour(b);
        CameraController.UnregisterBehaviour(b);
        CameraController.UnregisterBehaviour(null);
        Assert.Empty(CameraController.Behaviours);
        Assert.Equal(new[] { "A.register", "A.unregister" }, journal);
    }

    [Fact]
    public void Auto_registration_happens_before_the_first_frame_and_disabling_does_not_unregister()
    {
        var rig = new CameraRig();
        var b = rig.Add<JournalBehaviour>("Auto");
        b.autoRegister = true;
        Assert.Empty(CameraController.Behaviours);

        rig.Step();
        Assert.Same(b, Assert.Single(CameraController.Behaviours));

        // Even destroying the object after disabling it leaves the entry in the list, so taking a
        // behaviour out needs an explicit UnregisterBehaviour.
        b.Enabled = false;
        b.SceneObject.Destroy();
        rig.Step();
        Assert.Same(b, Assert.Single(CameraController.Behaviours));
    }

    [Fact]
    public void Every_walk_visits_behaviours_in_registration_order_and_the_scroller_last()
    {
        var rig = new CameraRig();
        var journal = new List<string>();
        var a = Behaviour(rig, "A", journal);
        var b = Behaviour(rig, "B", journal);
        var scroller = rig.Add<JournalScroller>("Scroller");
        scroller.Journal = journal;
        rig.Controller.defaultScroller = scroller;
        CameraController.RegisterBehaviour(a);
        CameraController.RegisterBehaviour(b);
        // Registration has already written two entries; dropping them makes the list start with
        // the frame.
        journal.Clear();

        rig.Step();
        CameraController.ResetAll();
        rig.World.Host.RaiseDesiredSizeChanged(720, 1280);

        // The update walk ends for both behaviours before the late walk begins. No scroller.reset
        // comes before scroller.scroll, so adopting the default scroller does not reset it, unlike
        // setting Scroller.
        Assert.Equal(new[]
        {
            "A.update", "B.update", "A.late", "B.late", "scroller.scroll",
            "A.reset", "B.reset", "scroller.reset",
            "A.size 720x1280", "B.size 720x1280", "scroller.size 720x1280",
        }, journal);
    }

    [Fact]
    public void Setting_a_perspective_scroller_switches_projection_and_resets_camera_and_value()
    {
        var rig = new CameraRig(cameraPosition: new Vector3(1f, 2f, -10f));
        var home = rig.Camera.Transform.Rotation;
        var scroller = rig.Add<JournalScroller>("Perspective");
        scroller.Orthographic = false;
        // The home pose was stored while the rig was built, so moving and turning the camera here
        // does not change what the reset returns to.
        rig.Camera.Transform.Position = new Vector3(7f, 7f, 7f);
        rig.Camera.Transform.EulerAngles = new Vector3(0f, 30f, 0f);
        CameraController.Scrolling = new Vector3(0.1f, 0.9f, 0.3f);

        CameraController.Scroller = scroller;

        Assert.False(rig.Camera.Orthographic);
        Assert.Equal(new Vector3(1f, 2f, -10f), rig.Camera.Transform.Position);
        Assert.Equal(home, rig.Camera.Transform.Rotation);
        Assert.Equal(new Vector3(0.5f), CameraController.Scrolling);
        Assert.Equal(new[] { "scroller.reset" }, scroller.Journal);
    }

    [Fact]
    public void The_default_scroller_is_adopted_at_the_first_read_and_stays()
    {
        var rig = new CameraRig();
        var first = rig.Add<JournalScroller>("First");
        rig.Controller.defaultScroller = first;
        Assert.Same(first, CameraController.Scroller);

        // After the first read the field no longer counts; a later change of scroller has to go
        // through CameraController.Scroller.
        rig.Controller.defaultScroller = rig.Add<JournalScroller>("Second");
        Assert.Same(first, CameraController.Scroller);
    }

    [Fact]
    public void Without_any_scroller_the_late_step_only_clamps()
    {
        var rig = new CameraRig();
        CameraController.Scrolling = new Vector3(2f, -1f, 0.5f);
        rig.Step(frames: 3);
        Assert.Null(CameraController.Scroller);
        Assert.Equal(new Vector3(1f, 0f, 0.5f), CameraController.Scrolling);
        Assert.Empty(rig.Errors);
    }

    [Fact]
    public void A_failing_behaviour_ends_its_walk_and_a_late_failure_skips_that_frames_scroll()
    {
        var rig = new CameraRig();
        var journal = new List<string>();
        var a = Behaviour(rig, "A", journal);
        var b = Behaviour(rig, "B", journal);
        var scroller = rig.Add<JournalScroller>("Scroller");
        rig.Controller.defaultScroller = scroller;
        CameraController.RegisterBehaviour(a);
        CameraController.RegisterBehaviour(b);

        journal.Clear();
        // The exception stops the update walk at A, so B.update is missing, but the late walk
        // still runs in full and the scroller gets its value.
        a.Update = () => throw new InvalidOperationException("update");
        rig.Step();
        Assert.Equal(new[] { "A.update", "A.late", "B.late" }, journal);
        Assert.Single(scroller.Received);

        journal.Clear();
        a.Update = null;
        // Now the late walk stops at A, and the clamp and the scroll after it are skipped: X stays
        // 3 and the scroller has nothing new. The next frame without a failure clamps X to 1.
        a.Late = () => throw new InvalidOperationException("late");
        CameraController.Scrolling = new Vector3(3f, 0.5f, 0.5f);
        rig.Step();
        Assert.Equal(new[] { "A.update", "B.update", "A.late" }, journal);
        Assert.Single(scroller.Received);
        Assert.Equal(3f, CameraController.Scrolling.X);
        Assert.Equal(2, rig.Errors.Count);

        a.Late = null;
        rig.Step();
        Assert.Equal(2, scroller.Received.Count);
        Assert.Equal(1f, CameraController.Scrolling.X);
    }

    [Fact]
    public void Home_pose_is_taken_even_when_the_camera_comes_after_the_controller()
    {
        // CameraRig creates the camera first, so this order needs a world built by hand, with the
        // statics reset before the new controller exists.
        CameraController.ResetStaticState();
        // The controller finds its camera in the current world, which a runner's world is.
        var world = new Corvane.Engine.Hosting.HeadlessRunner().World;
        var controller = world.CreateObject("Controller").AddComponent<CameraController>();
        var cameraObject = world.CreateObject("Camera");
        cameraObject.Transform.Position = new Vector3(3f, 4f, -10f);
        cameraObject.AddComponent<Corvane.Engine.Rendering.Camera>();

        world.Step(0.02f);

        Assert.Same(controller, CameraController.Instance);
        Assert.Equal(new Vector3(3f, 4f, -10f), CameraController.CameraStartPosition);
    }

    [Fact]
    public void A_destroyed_controller_no_longer_hears_size_changes_but_its_state_stays()
    {
        var rig = new CameraRig();
        var journal = new List<string>();
        CameraController.RegisterBehaviour(Behaviour(rig, "A", journal));
        CameraController.Scrolling = new Vector3(0.2f, 0.5f, 0.5f);
        rig.Controller.SceneObject.Destroy();
        rig.Step();
        // Registration wrote to the journal too; after this, only the size change could add an
        // entry.
        journal.Clear();

        rig.World.Host.RaiseDesiredSizeChanged(100, 200);

        Assert.Empty(journal);
        Assert.Same(rig.Controller, CameraController.Instance);
        Assert.Single(CameraController.Behaviours);
        Assert.Equal(0.2f, CameraController.Scrolling.X, 5);
    }

    [Fact]
    public void Main_camera_is_looked_up_again_once_the_cached_one_is_destroyed()
    {
        var rig = new CameraRig();
        // This read caches the first camera, without which the later read would not show that the
        // lookup is repeated.
        Assert.Same(rig.Camera, CameraController.MainCamera);
        var second = rig.Add<Corvane.Engine.Rendering.Camera>("Second Camera");
        rig.Camera.SceneObject.Destroy();
        rig.Step();
        Assert.Same(second, CameraController.MainCamera);
    }

    /// <summary>
    /// This world has no controller, so no home pose was stored. The position falls back to zero
    /// but the rotation is left alone: a default Quaternion is all zeros, which is no rotation, and
    /// writing it would lose the 45 degrees.
    /// </summary>
    [Fact]
    public void A_reset_before_any_home_pose_keeps_the_camera_rotation_valid()
    {
        CameraController.ResetStaticState();
        var world = new Corvane.Engine.World();
        var camera = world.CreateObject("Camera").AddComponent<Corvane.Engine.Rendering.Camera>();
        camera.Transform.EulerAngles = new Vector3(0f, 45f, 0f);

        CameraController.ResetAll();

        Assert.Equal(Vector3.Zero, camera.Transform.Position);
        Assert.Equal(45f, camera.Transform.EulerAngles.Y, 3);
    }
}
