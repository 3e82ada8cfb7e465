// LifeTime, DestroyOnOutOfBox and DestroyOnOutOfPlane: the frame in which each destroys its
// object, faces and planes that count as inside, defaults, and what is fixed before the first frame.
using System.Numerics;
using Corvane.Engine;
using Corvane.Vesk.Behaviours;

namespace Wallpaper.Tests.Behaviours;

/// <summary>
/// Checks at which frame, and on which side of a limit, LifeTime, DestroyOnOutOfBox and
/// DestroyOnOutOfPlane destroy their object. A test makes its own BehaviourRig, usually configures
/// the component in the setup callback that runs before the object is activated, steps frames and
/// then reads IsDestroyed. Changes made after the first step show which settings are read again and
/// which are fixed by then. Making a rig replaces the current world, so the class sits in the
/// static-state collection, whose tests xUnit does not run in parallel with each other.
/// </summary>
[Collection("Static state")]
public sealed class CullingBehaviourTests
{
    /// <summary>
    /// A quarter is exact in binary, so sums such as 4 x 0.25 = 1 carry no rounding error and the
    /// tests can pin the very frame in which a limit is passed.
    /// </summary>
    private const float Quarter = 0.25f;

    /// <summary>The frame (1-based) in which the object was destroyed, or 0 when it lived through them all.</summary>
    private static int FrameOfDestruction(BehaviourRig rig, SceneObject obj, int frames, float dt = Quarter)
    {
        // Counts from this call, not from the rig's first frame, and stops at the destruction, so
        // a second call on the same rig carries on from the state the first one left.
        for (int frame = 1; frame <= frames; frame++)
        {
            rig.Step(dt);
            if (obj.IsDestroyed) return frame;
        }
        return 0;
    }

    /// <summary>
    /// The field is set by name inside setup, so the lifetime is in place before the object is
    /// activated. A name that is not an editable field throws instead of leaving the default.
    /// </summary>
    private static LifeTime Living(BehaviourRig rig, float seconds) =>
        rig.Object<LifeTime>(setup: l => BehaviourRig.SetField(l, "lifeTime", seconds));

    /// <summary>
    /// After four frames exactly 1 s has passed, which does not yet exceed the lifetime; the fifth
    /// brings it to 1.25 s and ends it.
    /// </summary>
    [Fact]
    public void A_lifetime_of_1_in_frames_of_a_quarter_second_ends_in_the_fifth_frame()
    {
        var rig = new BehaviourRig();
        var life = Living(rig, 1f);
        Assert.Equal(5, FrameOfDestruction(rig, life.SceneObject, 8));
    }

    /// <summary>
    /// Time has to exceed the lifetime, not just reach it: three frames of 0 s leave 0 against 0
    /// and the object lives, then the first quarter second ends it.
    /// </summary>
    [Fact]
    public void A_lifetime_of_0_ends_in_the_first_frame_that_has_a_frame_time()
    {
        var rig = new BehaviourRig();
        var life = Living(rig, 0f);
        Assert.Equal(0, FrameOfDestruction(rig, life.SceneObject, 3, dt: 0f));
        Assert.Equal(1, FrameOfDestruction(rig, life.SceneObject, 3));
    }

    /// <summary>
    /// Two frames give 0.5 s, and the 20 disabled frames (5 s) add nothing. Once enabled again, the
    /// count goes on through 0.75 and 1 to 1.25 s, hence the third frame; a count restarted from 0
    /// would need five.
    /// </summary>
    [Fact]
    public void A_lifetime_counts_only_while_enabled()
    {
        var rig = new BehaviourRig();
        var life = Living(rig, 1f);
        rig.Step(Quarter, 2);
        life.Enabled = false;
        rig.Step(Quarter, 20);
        life.Enabled = true;
        Assert.Equal(3, FrameOfDestruction(rig, life.SceneObject, 8));
    }

    [Fact]
    public void A_lifetime_takes_the_objects_children_with_it()
    {
        var rig = new BehaviourRig();
        var life = Living(rig, 0f);
        var child = rig.World.CreateObject("Child", life.SceneObject);
        rig.Step(Quarter);
        Assert.True(child.IsDestroyed);
    }

    /// <summary>
    /// The expected results are those of a box whose two corners both lie at the origin: it has no
    /// size, yet the origin counts as inside because it is on the faces.
    /// </summary>
    [Theory]
    [InlineData(0f, 0f, 0f, false)]
    [InlineData(0.001f, 0f, 0f, true)]
    [InlineData(0f, -0.001f, 0f, true)]
    [InlineData(0f, 0f, 5f, true)]
    public void A_box_left_at_its_defaults_keeps_only_what_is_exactly_at_the_origin(float x, float y, float z, bool destroyed)
    {
        var rig = new BehaviourRig();
        var box = rig.Object<DestroyOnOutOfBox>(new Vector3(x, y, z));
        rig.Step(Quarter);
        Assert.Equal(destroyed, box.SceneObject.IsDestroyed);
    }

    /// <summary>
    /// The box spans x -1..1, y -2..2 and z -3..3. The kept rows include a corner, (1, 2, 3), which
    /// lies on three faces at once; each destroyed row is 0.0001 beyond a single face, with the
    /// other two coordinates at 0.
    /// </summary>
    [Theory]
    [InlineData(-1f, 0f, 0f, false)]
    [InlineData(1f, 2f, 3f, false)]
    [InlineData(0f, -2f, 0f, false)]
    [InlineData(0.5f, 2f, -3f, false)]
    [InlineData(1.0001f, 0f, 0f, true)]
    [InlineData(0f, 2.0001f, 0f, true)]
    [InlineData(0f, 0f, -3.0001f, true)]
    [InlineData(-1.0001f, 0f, 0f, true)]
    public void A_box_keeps_what_lies_inside_or_on_a_face(float x, float y, float z, bool destroyed)
    {
        var rig = new BehaviourRig();
        var box = rig.Object<DestroyOnOutOfBox>(new Vector3(x, y, z), setup: b =>
        {
            b.PointFrom = new Vector3(-1f, -2f, -3f);
            b.PointTo = new Vector3(1f, 2f, 3f);
        });
        rig.Step(Quarter);
        Assert.Equal(destroyed, box.SceneObject.IsDestroyed);
    }

    /// <summary>
    /// To be kept, x would have to be at least 5 and at most -5, which no value is. The y and z
    /// ranges do hold the origin, so the x axis alone causes the destruction and the corners are
    /// evidently not sorted.
    /// </summary>
    [Fact]
    public void A_box_with_its_corners_reversed_on_one_axis_keeps_nothing()
    {
        var rig = new BehaviourRig();
        var box = rig.Object<DestroyOnOutOfBox>(Vector3.Zero, setup: b =>
        {
            b.PointFrom = new Vector3(5f, -5f, -5f);
            b.PointTo = new Vector3(-5f, 5f, 5f);
        });
        rig.Step(Quarter);
        Assert.True(box.SceneObject.IsDestroyed);
    }

    [Fact]
    public void A_boxs_markers_are_read_once_before_its_first_frame_and_its_corners_at_every_check()
    {
        var rig = new BehaviourRig();
        var from = rig.Marker("From", new Vector3(-10f, -10f, -10f));
        var to = rig.Marker("To", new Vector3(10f, 10f, 10f));
        var box = rig.Object<DestroyOnOutOfBox>(Vector3.Zero, setup: b =>
        {
            BehaviourRig.SetField(b, "TransformFrom", from);
            BehaviourRig.SetField(b, "TransformTo", to);
        });
        rig.Step(Quarter);
        Assert.Equal(new Vector3(10f, 10f, 10f), box.PointTo);

        // Were the marker read again, x would have to lie between -10 and -20 and the object would
        // be destroyed. Its survival shows that the corners keep the positions copied earlier.
        to.Position = new Vector3(-20f, -20f, -20f);
        rig.Step(Quarter, 3);
        Assert.False(box.SceneObject.IsDestroyed);

        // The y range is now -10..-1, which leaves out the object's y of 0, so the next check
        // destroys it.
        box.PointTo = new Vector3(10f, -1f, 10f);
        rig.Step(Quarter);
        Assert.True(box.SceneObject.IsDestroyed);
    }

    /// <summary>
    /// The x of 100 and z of -100 lie far from the limit on either side, so a default that tested
    /// another axis, or the upper side, would give other results.
    /// </summary>
    [Theory]
    [InlineData(-10f, false)]
    [InlineData(-9f, false)]
    [InlineData(-10.001f, true)]
    public void A_plane_at_its_defaults_destroys_below_minus_10_and_keeps_minus_10_itself(float y, bool destroyed)
    {
        var rig = new BehaviourRig();
        var plane = rig.Object<DestroyOnOutOfPlane>(new Vector3(100f, y, -100f));
        rig.Step(Quarter);
        Assert.Equal(destroyed, plane.SceneObject.IsDestroyed);
    }

    // A pooled clone keeps the tests it made, one per axis and side: its next life must still test
    // the axis and side its prototype has then. The old test (y below 5) and the new one (x above 5)
    // disagree at both positions.
    [Theory]
    [InlineData(6f, 10f, true)]
    [InlineData(4f, -20f, false)]
    public void A_reused_clone_tests_the_plane_its_prototype_has_now(float x, float y, bool destroyed)
    {
        var rig = new BehaviourRig();
        var prototype = rig.Object<DestroyOnOutOfPlane>(new Vector3(0f, 10f, 0f), setup: p => p.Value = 5f);
        var first = rig.World.Clone(prototype.SceneObject);
        rig.Step(Quarter);
        Assert.False(first.IsDestroyed);
        first.Destroy();
        // These frames let the destroyed clone become available for reuse before the next Clone
        // call. The prototype survives them, as its y of 10 is above 5.
        rig.Step(Quarter, frames: 2);
        prototype.Plane = DestroyOnOutOfPlane.EPlane.X;
        prototype.WorkType = DestroyOnOutOfPlane.EWorkType.MORE;

        var second = rig.World.Clone(prototype.SceneObject);
        second.Transform.Position = new Vector3(x, y, 0f);
        rig.Step(Quarter);
        // Guards the test itself: with a newly made object instead of the reused one, the result
        // below would say nothing about tests kept from an earlier life.
        Assert.Same(first, second);
        Assert.Equal(destroyed, second.IsDestroyed);
    }

    [Theory]
    [InlineData(DestroyOnOutOfPlane.EPlane.X, DestroyOnOutOfPlane.EWorkType.MORE, 3.5f, false)]
    [InlineData(DestroyOnOutOfPlane.EPlane.X, DestroyOnOutOfPlane.EWorkType.MORE, 3.6f, true)]
    [InlineData(DestroyOnOutOfPlane.EPlane.X, DestroyOnOutOfPlane.EWorkType.LESS, 3.4f, true)]
    [InlineData(DestroyOnOutOfPlane.EPlane.Y, DestroyOnOutOfPlane.EWorkType.MORE, 3.6f, true)]
    [InlineData(DestroyOnOutOfPlane.EPlane.Y, DestroyOnOutOfPlane.EWorkType.LESS, 3.6f, false)]
    [InlineData(DestroyOnOutOfPlane.EPlane.Z, DestroyOnOutOfPlane.EWorkType.MORE, 3.4f, false)]
    [InlineData(DestroyOnOutOfPlane.EPlane.Z, DestroyOnOutOfPlane.EWorkType.LESS, 3.4f, true)]
    public void A_plane_tests_one_axis_on_one_side(DestroyOnOutOfPlane.EPlane axis, DestroyOnOutOfPlane.EWorkType side, float coordinate, bool destroyed)
    {
        var rig = new BehaviourRig();
        // Only the tested axis is at the coordinate; the others sit far on both sides' safe ground.
        var position = new Vector3(
            axis == DestroyOnOutOfPlane.EPlane.X ? coordinate : 3.5f,
            axis == DestroyOnOutOfPlane.EPlane.Y ? coordinate : 3.5f,
            axis == DestroyOnOutOfPlane.EPlane.Z ? coordinate : 3.5f);
        var plane = rig.Object<DestroyOnOutOfPlane>(position, setup: p =>
        {
            // The two untested axes stand at 3.5, exactly the plane's value, which neither LESS
            // nor MORE destroys. A check of the wrong axis would therefore keep the object and
            // fail the rows that expect destruction.
            p.Plane = axis;
            p.WorkType = side;
            p.Value = 3.5f;
        });
        rig.Step(Quarter);
        Assert.Equal(destroyed, plane.SceneObject.IsDestroyed);
    }

    [Fact]
    public void A_plane_fixes_axis_and_side_before_its_first_frame_and_reads_its_value_at_every_check()
    {
        var rig = new BehaviourRig();
        var plane = rig.Object<DestroyOnOutOfPlane>(new Vector3(50f, 0f, 0f));
        rig.Step(Quarter);
        // With these settings x = 50 would be beyond -10 and the object destroyed at once, so
        // surviving two more frames shows that the Y and LESS defaults are still in use.
        plane.Plane = DestroyOnOutOfPlane.EPlane.X;
        plane.WorkType = DestroyOnOutOfPlane.EWorkType.MORE;
        rig.Step(Quarter, 2);
        Assert.False(plane.SceneObject.IsDestroyed);

        // The y of 0 is now below the value, so the test fixed at the start destroys the object.
        plane.Value = 0.5f;
        rig.Step(Quarter);
        Assert.True(plane.SceneObject.IsDestroyed);
    }

    [Fact]
    public void A_falling_object_is_destroyed_in_the_frame_it_crosses_the_plane()
    {
        var rig = new BehaviourRig();
        var plane = rig.Object<DestroyOnOutOfPlane>(new Vector3(0f, -9f, 0f));
        // Added to an object that is already active, but before any frame has run, so the speed
        // counts from the first one: 2 units a second make 0.5 a frame.
        plane.SceneObject.AddComponent<Movement>().Speed = new Vector3(0f, -2f, 0f);
        // The check runs before the move (component order): it sees -9, -9.5, -10 (kept: on the
        // plane), then -10.5 in the fourth frame.
        Assert.Equal(4, FrameOfDestruction(rig, plane.SceneObject, 6));
    }
}
