/*
 * Tests the controller that turns the scene objects under a root into a timed path and has a
 * PathFollower fly it. A test builds a ButterflyScene, arranges nodes and settings, and only then
 * steps, because the first frame collects the nodes, starts the follower and, by default, switches
 * the nodes off. That first frame already counts as 0.1 s of flight. The results are read from the
 * follower's points and the butterfly's position, and the last group compares the world's guide
 * drawing with the same path.
 */
using System.Numerics;
using Corvane.Engine;
using Corvane.Engine.Guides;
using Corvane.Engine.Mathematics;
using Corvane.Engine.Paths;

using Corvane.Vesk;

namespace Wallpaper.Tests.Effects;

/// <summary>
/// The butterfly on the nodes A (0,0,0), B (10,0,0), C (10,10,0) with a duration of 9 s, closed and
/// open; then node order by name, switched-off and hidden nodes, a single node, coinciding nodes,
/// flights that cannot start, and the guide drawing of the path.
/// </summary>
public sealed class ButterflySplineControllerTests
{
    private static readonly Vector3 A = ButterflyScene.A, B = ButterflyScene.B, C = ButterflyScene.C;

    private static void Near(Vector3 expected, Vector3 actual, float tolerance = 2e-3f, string what = "") =>
        Assert.True(Vector3.Distance(expected, actual) <= tolerance, $"{what} expected {expected}, got {actual}");

    /// <summary>
    /// A quaternion and its negative are the same rotation, hence the absolute value. The dot
    /// product is the cosine of half the angle between them, so 1e-4 lets through about 1.6
    /// degrees.
    /// </summary>
    private static bool SameRotation(Quaternion a, Quaternion b) => 1f - MathF.Abs(Quaternion.Dot(a, b)) < 1e-4f;

    /// <summary>
    /// A closed path spreads the duration over as many stretches as it has nodes, 9 / 3 = 3 s each,
    /// and repeats A as its last point.
    /// </summary>
    [Fact]
    public void A_closed_path_has_points_at_0_3_6_and_A_again_at_9_and_loops_back_to_A_every_9_seconds()
    {
        var scene = ButterflyScene.Abc();
        scene.Step();
        var follower = scene.Follower!;
        Assert.True(follower.IsPathClosed);
        Assert.Equal([0f, 3f, 6f, 9f], Enumerable.Range(0, follower.PointCount).Select(i => follower.PointAt(i).Time));
        Assert.Equal([A, B, C, A], Enumerable.Range(0, follower.PointCount).Select(i => follower.PointAt(i).Position));
        // Frames of 0.1 s: after 89 more, 9 s have passed since the flight started.
        for (int pass = 1; pass <= 3; pass++)
        {
            scene.Step(pass == 1 ? 89 : 90);
            Near(A, scene.Position, what: $"pass {pass}:");
            Assert.True(follower.IsPlaying);
        }
        scene.Step(30);
        Near(B, scene.Position);
        Assert.Empty(scene.Runner.Errors);
    }

    /// <summary>
    /// An open path has one stretch less than it has nodes: 9 / 2 = 4.5 s each.
    /// </summary>
    [Fact]
    public void An_open_path_has_points_at_0_4_5_and_9_and_flown_once_ends_on_C_with_its_own_rotation_pitch_adjusted()
    {
        var scene = ButterflyScene.Abc(autoClose: false, wrap: PathWrap.Once);
        scene.Root.Children.Single(n => n.Name == "C").Transform.Rotation = Rotations.FromEuler(0.5f, 30f, 10f);
        scene.Step();
        var follower = scene.Follower!;
        Assert.False(follower.IsPathClosed);
        Assert.Equal([0f, 4.5f, 9f], Enumerable.Range(0, follower.PointCount).Select(i => follower.PointAt(i).Time));
        // With the first frame this makes 10.1 s, past the end at 9 s.
        scene.Step(100);
        Assert.True(follower.HasEnded);
        Assert.Equal(C, scene.Position);
        // A pitch of 0.5 degrees is halfway from -20 to 20: 0.
        Assert.True(SameRotation(Rotations.FromEuler(0f, 30f, 10f), scene.Controller.Transform.Rotation), Rotations.ToEuler(scene.Controller.Transform.Rotation).ToString());
        scene.Step(30);
        Assert.Equal(C, scene.Position);
    }

    /// <summary>
    /// The pitch serves as the interpolation factor, limited to 0..1: 0 gives -20, 0.5 would give
    /// 0, and 45 and 315 both count as 1 and give 20. The -20 is read back as 340.
    /// </summary>
    [Theory]
    [InlineData(0f, 340f)]      // level: a pitch of exactly 0 becomes -20
    [InlineData(-10f, 20f)]     // looking down (a pitch of 45): 20
    [InlineData(10f, 20f)]      // looking up (a pitch of 315): 20, not a clamp to -20
    public void The_pitch_of_each_node_becomes_an_interpolation_from_minus_20_to_20(float rise, float expectedPitch)
    {
        var scene = new ButterflyScene();
        scene.Node("1", A);
        scene.Node("2", new Vector3(10, rise, 0));
        scene.Controller.AutoClose = false;
        scene.Step();
        var euler = Rotations.ToEuler(scene.Follower!.PointAt(0).Rotation);
        Assert.Equal(expectedPitch, euler.X, 2);
        Assert.Equal(90f, euler.Y, 2);
    }

    /// <summary>
    /// Names sort as text, so "10" comes right after "1" and before "2". Each node's X is its
    /// number, which makes the flown order readable from the positions.
    /// </summary>
    [Fact]
    public void Nodes_named_1_to_10_are_flown_1_10_2_3_and_on_to_9()
    {
        var scene = new ButterflyScene();
        foreach (int i in new[] { 4, 9, 1, 7, 10, 2, 6, 3, 8, 5 }) scene.Node(i.ToString(System.Globalization.CultureInfo.InvariantCulture), new Vector3(i, 0, 0));
        scene.Controller.AutoClose = false;
        scene.Step();
        var xs = Enumerable.Range(0, scene.Follower!.PointCount).Select(i => scene.Follower.PointAt(i).Position.X);
        Assert.Equal([1f, 10f, 2f, 3f, 4f, 5f, 6f, 7f, 8f, 9f], xs);
    }

    /// <summary>
    /// H is on itself but lies under G, which is off, so it drops out with it. The last A is the
    /// closing point.
    /// </summary>
    [Fact]
    public void Nodes_switched_off_at_start_and_nodes_under_them_are_not_on_the_path_while_deeper_active_ones_are()
    {
        var scene = ButterflyScene.Abc();
        scene.Node("D", new Vector3(50, 0, 0)).SetActive(false);
        var group = scene.Node("E", new Vector3(0, 20, 0));
        scene.Node("F", new Vector3(0, 30, 0), parent: group);
        var hiddenGroup = scene.Node("G", new Vector3(0, 40, 0));
        scene.Node("H", new Vector3(0, 50, 0), parent: hiddenGroup);
        hiddenGroup.SetActive(false);
        scene.Step();
        var positions = Enumerable.Range(0, scene.Follower!.PointCount).Select(i => scene.Follower.PointAt(i).Position);
        Assert.Equal([A, B, C, new(0, 20, 0), new(0, 30, 0), A], positions);
    }

    /// <summary>
    /// Start and closing point coincide, so there is no direction to look along; the rotation must
    /// stay finite all the same. 5 × 27 frames make 13.5 s, which takes the test past the loop at 9
    /// s.
    /// </summary>
    [Fact]
    public void One_node_closed_is_a_path_of_no_length_and_the_butterfly_stays_on_it()
    {
        var scene = new ButterflyScene();
        scene.Node("Only", B, Rotations.FromEuler(0, 45, 0));
        scene.Step();
        Assert.Equal(2, scene.Follower!.PointCount);
        for (int i = 0; i < 5; i++)
        {
            scene.Step(27);
            Near(B, scene.Position, 1e-4f);
            Assert.True(FiniteValues.IsFinite(scene.Controller.Transform.Rotation));
        }
        Assert.Empty(scene.Runner.Errors);
    }

    [Fact]
    public void Hidden_nodes_are_all_switched_off_after_start_and_the_butterfly_still_flies_the_whole_path()
    {
        var scene = ButterflyScene.Abc();
        scene.Node("Deep", new Vector3(0, 5, 0), parent: scene.Root.Children[0]).SetActive(true);
        scene.Step();
        Assert.False(scene.Root.IsActive);
        Assert.All(scene.Root.Children, n => Assert.False(n.IsActive));
        Assert.False(scene.Root.Children[0].Children[0].IsActive);
        // Four nodes and the closing A. The path keeps its points though the nodes are off by now.
        Assert.Equal(5, scene.Follower!.PointCount);
        scene.Step(29);
        Near(scene.Follower.PositionAt(3f), scene.Position);
    }

    [Fact]
    public void Without_hiding_the_nodes_stay_on()
    {
        var scene = ButterflyScene.Abc();
        scene.Controller.HideOnExecute = false;
        scene.Step();
        Assert.True(scene.Root.IsActive && scene.Root.Children.All(n => n.IsActive));
    }

    /// <summary>
    /// From node 2 to node 3 the distance is zero and gives no direction, so node 2 falls back on
    /// its own rotation. The 121 frames cover 12.1 s, the whole 9 s path and the start of a second
    /// pass.
    /// </summary>
    [Fact]
    public void A_node_whose_next_node_lies_at_the_same_place_keeps_its_own_rotation_pitch_adjusted_and_nothing_is_NaN()
    {
        var scene = new ButterflyScene();
        scene.Node("1", A);
        scene.Node("2", B, Rotations.FromEuler(0, 60, 5));
        scene.Node("3", B);
        scene.Node("4", C);
        scene.Step();
        var follower = scene.Follower!;
        // Pitch 0 becomes -20.
        Assert.True(SameRotation(Rotations.FromEuler(-20, 60, 5), follower.PointAt(1).Rotation), Rotations.ToEuler(follower.PointAt(1).Rotation).ToString());
        for (int i = 0; i < 120; i++)
        {
            scene.Step();
            Assert.True(FiniteValues.IsFinite(scene.Position) && FiniteValues.IsFinite(scene.Controller.Transform.Rotation), $"NaN at frame {i}");
        }
    }

    [Fact]
    public void The_butterfly_turns_along_the_path()
    {
        var scene = ButterflyScene.Abc();
        scene.Step(16);
        Assert.True(SameRotation(scene.Follower!.RotationAt(1.6f), scene.Controller.Transform.Rotation));
    }

    /// <summary>
    /// Each row gives a label, a change made before the first frame and a piece of the expected
    /// message. NaN has its own row because NaN &lt;= 0 is false, so a check for that alone would
    /// let it pass.
    /// </summary>
    public static TheoryData<string, Action<ButterflyScene>, string> Failures => new()
    {
        { "no SplineRoot", s => s.Controller.SplineRoot = null, "no SplineRoot" },
        { "one node on an open path", s => { s.Node("A", A); s.Controller.AutoClose = false; }, "at least two" },
        { "a duration of 0", s => { s.Node("A", A); s.Node("B", B); s.Controller.Duration = 0f; }, "Duration" },
        { "a duration of NaN", s => { s.Node("A", A); s.Node("B", B); s.Controller.Duration = float.NaN; }, "Duration" },
    };

    [Theory]
    [MemberData(nameof(Failures))]
    public void A_flight_that_cannot_start_is_reported_and_nothing_flies(string what, Action<ButterflyScene> arrange, string reason)
    {
        var scene = new ButterflyScene();
        arrange(scene);
        scene.Step(10);
        // Ten frames and a single error: a start that failed is not reported again on each frame.
        var error = Assert.Single(scene.Runner.Errors);
        Assert.True(error.Exception?.Message.Contains(reason, StringComparison.Ordinal) == true, $"{what}: {error.Exception?.Message}");
        Assert.Equal(new Vector3(-50, -50, 0), scene.Position);
    }

    [Fact]
    public void Without_a_path_follower_the_start_is_reported_and_nothing_flies()
    {
        var scene = new ButterflyScene(withFollower: false);
        scene.Node("A", A);
        scene.Node("B", B);
        scene.Step(5);
        Assert.Contains("PathFollower", Assert.Single(scene.Runner.Errors).Exception!.Message);
        Assert.Equal(new Vector3(-50, -50, 0), scene.Position);
    }

    /// <summary>
    /// Two silent cases: "empty" has no nodes, "idle" has nodes but no autostart. Hiding does not
    /// depend on the flight, so the root of "idle" is switched off as well.
    /// </summary>
    [Fact]
    public void Without_nodes_or_without_autostart_nothing_flies_and_nothing_is_reported()
    {
        var empty = new ButterflyScene();
        var idle = ButterflyScene.Abc();
        idle.Controller.AutoStart = false;
        empty.Step(5);
        idle.Step(5);
        Assert.Empty(empty.Runner.Errors);
        Assert.Empty(idle.Runner.Errors);
        Assert.Equal(new Vector3(-50, -50, 0), idle.Position);
        Assert.False(idle.Root.IsActive);
    }

    // ---- guides ----

    private static GuideSegment[] Guides(ButterflyScene scene)
    {
        var guides = new GuideDrawing();
        scene.World.DrawGuides(guides);
        return guides.Segments.ToArray();
    }

    /// <summary>
    /// Segment i ends at the path's position at duration × i / 100, for example at 4.5 s of 9 s for
    /// i = 50. Neighbours must share their end point exactly, so the drawing has no gaps.
    /// </summary>
    private static void AssertGuidePath(GuideSegment[] segments, Func<float, Vector3> positionAt, float duration)
    {
        Assert.Equal(100, segments.Length);
        Assert.All(segments, s => Assert.Equal(Color.Green, s.Color));
        Near(positionAt(0f), segments[0].Start, 1e-4f);
        for (int i = 1; i <= 100; i++)
        {
            Near(positionAt(duration * i / 100f), segments[i - 1].End, 1e-4f, $"segment {i}:");
            if (i < 100) Assert.Equal(segments[i - 1].End, segments[i].Start);
        }
    }

    /// <summary>
    /// Two equal scenes advance in step and only one of them draws; the same position at the end
    /// shows that drawing moves nothing.
    /// </summary>
    [Fact]
    public void The_guides_draw_the_flown_path_as_100_green_segments_and_leave_the_flight_alone()
    {
        var scene = ButterflyScene.Abc();
        var undisturbed = ButterflyScene.Abc();
        for (int i = 0; i < 40; i++)
        {
            scene.Step();
            undisturbed.Step();
            AssertGuidePath(Guides(scene), scene.Follower!.PositionAt, 9f);
        }
        Assert.Equal(undisturbed.Position, scene.Position);
        Assert.False(scene.Follower!.ShowGuide);
    }

    [Fact]
    public void Before_any_flight_the_guides_draw_the_path_of_the_nodes_as_they_are()
    {
        var scene = ButterflyScene.Abc();
        scene.Controller.AutoStart = false;
        // Without this the first frame would switch the nodes off even though nothing flies.
        scene.Controller.HideOnExecute = false;
        scene.Step();
        var reference = new PathCurve();
        // Only positions are compared, so the rotations can be identity. The times follow the
        // closed path's 9 / 3 = 3 s.
        reference.AddPoint(A, Quaternion.Identity, 0f);
        reference.AddPoint(B, Quaternion.Identity, 3f);
        reference.AddPoint(C, Quaternion.Identity, 6f);
        reference.Close(9f);
        AssertGuidePath(Guides(scene), reference.PositionAt, 9f);
        Assert.False(scene.Follower!.IsPlaying);
    }

    [Fact]
    public void With_fewer_than_two_nodes_the_guides_draw_nothing()
    {
        var scene = new ButterflyScene();
        scene.Node("Only", B);
        scene.Controller.AutoStart = false;
        scene.Step();
        Assert.Empty(Guides(scene));
    }
}
