/*
 * Flies a PathFollower inside a World and checks where its object stands, what its clock reads and
 * which state it is in. Most tests lay out points through Abc or Quarters, call Play, and then
 * move time on with world.Step, or with follower.Advance to hand the follower a frame directly.
 * Points must be laid out before Play, because adding or closing later throws until Reset.
 * Expected places come from the points themselves or from the follower's own PositionAt and
 * RotationAt, so the tests cover timing and states, not the curve's formula.
 */
using System.Numerics;
using Corvane.Engine;
using Corvane.Engine.Diagnostics;
using Corvane.Engine.Hosting;
using Corvane.Engine.Mathematics;
using Corvane.Engine.Paths;

namespace Engine.Tests.Paths;

/// <summary>The follower in a running world: its clock, the ends of once and loop, catching up, and its states.</summary>
public sealed class PathFollowerTests
{
    private static readonly Vector3 A = new(0, 0, 0);
    private static readonly Vector3 B = new(10, 0, 0);
    private static readonly Vector3 C = new(10, 10, 0);

    /// <summary>
    /// Both forms last 9 s. The open path has its points at 0, 4.5 and 9 s; the closed one has them
    /// at 0, 3 and 6 s and repeats A at 9 s. The follower is returned unplayed, so a test can still
    /// set its speed or rotation.
    /// </summary>
    private static (World World, PathFollower Follower) Abc(bool closed)
    {
        var world = new World();
        var follower = world.CreateObject("Butterfly").AddComponent<PathFollower>();
        float step = closed ? 3f : 4.5f;
        follower.AddPoint(A, Rotations.FromEuler(0, 0, 0), 0f);
        follower.AddPoint(B, Rotations.FromEuler(0, 90, 0), step);
        follower.AddPoint(C, Rotations.FromEuler(0, 180, 0), 2 * step);
        if (closed) follower.Close(9f);
        return (world, follower);
    }

    /// <summary>
    /// The bound is on the distance, so errors on the three axes count together. A position that is
    /// NaN fails too, since NaN &lt;= tolerance is false.
    /// </summary>
    private static void Near(Vector3 expected, Vector3 actual, float tolerance = 1e-3f, string what = "") =>
        Assert.True(Vector3.Distance(expected, actual) <= tolerance, $"{what} expected {expected}, got {actual}");

    [Fact]
    public void A_looping_closed_path_is_back_at_its_first_point_every_pass_and_never_stops()
    {
        var (world, follower) = Abc(closed: true);
        follower.Play(PathWrap.Loop, rotations: false);
        Near(A, follower.Transform.Position, what: "at play:");
        for (int pass = 1; pass <= 4; pass++)
        {
            // 90 steps of 0.1 s make one pass of 9 s. Summing 0.1f is not exact, so the follower
            // is only near A at the end of a pass, hence the tolerance.
            for (int i = 0; i < 90; i++) world.Step(0.1f);
            Near(A, follower.Transform.Position, 2e-3f, $"after {9 * pass} s:");
            Assert.True(follower.IsPlaying);
        }
        // Three more seconds bring it to B's time, which shows that it is still flying and not
        // parked on A.
        for (int i = 0; i < 30; i++) world.Step(0.1f);
        Near(B, follower.Transform.Position, 2e-3f, "3 s into the fifth pass:");
    }

    [Fact]
    public void A_path_flown_once_ends_exactly_on_its_last_point_and_stays()
    {
        var (world, follower) = Abc(closed: false);
        int ends = 0;
        follower.Play(PathWrap.Once, rotations: true, () => ends++);
        // 100 steps make 10 s, one second past the end. The exact comparisons below hold only if
        // the follower stops on the last point's own values and does not run beyond them.
        for (int i = 0; i < 100; i++) world.Step(0.1f);
        Assert.True(follower.HasEnded && !follower.IsPlaying);
        Assert.Equal(C, follower.Transform.Position);
        Assert.Equal(follower.PointAt(2).Rotation, follower.Transform.Rotation);
        Assert.Equal(9f, follower.Time);
        // Frames after the end must neither move the object nor call the end callback again, so
        // the count is checked only after them.
        for (int i = 0; i < 30; i++) world.Step(0.1f);
        Assert.Equal(C, follower.Transform.Position);
        Assert.Equal(1, ends);
    }

    [Fact]
    public void A_closed_path_flown_once_ends_on_the_closing_repeat_of_its_first_point()
    {
        var (world, follower) = Abc(closed: true);
        follower.Play(PathWrap.Once, rotations: false);
        // 30 steps of a third of a second make 10 s, past the closing time of 9 s. Ending on the
        // last added point would leave the object at C.
        for (int i = 0; i < 30; i++) world.Step(1f / 3f);
        Assert.True(follower.HasEnded);
        Assert.Equal(A, follower.Transform.Position);
    }

    /// <summary>Points a quarter second apart: a one-second frame crosses four of them.</summary>
    private static PathFollower Quarters(World world, PathWrap wrap)
    {
        var follower = world.CreateObject("Quick").AddComponent<PathFollower>();
        Vector3[] points = [A, B, C, new(0, 10, 0), new(0, 10, 10), new(5, 5, 5), new(-5, 0, 5)];
        // The times run 0, 0.25 and so on to 1.5, so one pass lasts 1.5 s, the length the looping
        // test folds by.
        for (int i = 0; i < points.Length; i++) follower.AddPoint(points[i], Rotations.FromEuler(0, 30 * i, 0), 0.25f * i);
        follower.Play(wrap, rotations: true);
        return follower;
    }

    [Fact]
    public void One_long_frame_across_three_segments_lands_where_the_curve_is_at_that_time()
    {
        var world = new World();
        var follower = Quarters(world, PathWrap.Once);
        // The short frame leaves the clock inside the first segment. The long one then goes from
        // 0.1 to 1.1 s, over the points at 0.25, 0.5, 0.75 and 1 s, and ends in the fifth segment.
        follower.Advance(0.1f);
        follower.Advance(1f);
        Near(follower.PositionAt(1.1f), follower.Transform.Position, 1e-5f);
        Assert.True(PathReference.SameRotation(follower.RotationAt(1.1f), follower.Transform.Rotation));

        var steady = Quarters(world, PathWrap.Once);
        // 110 frames of 0.01 s reach the same 1.1 s while crossing one point at a time, so the
        // place must not depend on how the time was cut up.
        for (int i = 0; i < 110; i++) steady.Advance(0.01f);
        Near(steady.Transform.Position, follower.Transform.Position, 1e-3f, "against a hundred short frames:");
    }

    /// <summary>
    /// With a pass of 1.5 s the sums fold to 0.1, 0 and 0.5 s: 1.6 is one pass and 0.1, 3 is two
    /// whole passes, and 2,000,000 is 1,333,333 passes and 0.5. The path is not closed, so in the
    /// second row the object must be at A and not at the last point.
    /// </summary>
    [Theory]
    [InlineData(0.5f, 1.1f)]
    [InlineData(1.5f, 1.5f)]
    [InlineData(1e6f, 1e6f)]
    public void A_looping_path_folds_a_long_frame_back_into_its_pass(float first, float second)
    {
        var world = new World();
        var follower = Quarters(world, PathWrap.Loop);
        follower.Advance(first);
        follower.Advance(second);
        float expected = (first + second) % 1.5f;
        Near(follower.PositionAt(expected), follower.Transform.Position, 0.05f, $"{first} + {second} s:");
        Assert.True(follower.IsPlaying);
    }

    /// <summary>
    /// 30 frames of 0.1 s at speed 2 give 6 s, still inside the 9 s pass, so no folding enters the
    /// result. The other speeds leave the clock at 0, yet Play accepts them.
    /// </summary>
    [Theory]
    [InlineData(2f, 6f)]
    [InlineData(0f, 0f)]
    [InlineData(-1f, 0f)]
    [InlineData(float.NaN, 0f)]
    [InlineData(float.PositiveInfinity, 0f)]
    public void Speed_scales_the_frame_time_and_anything_but_a_positive_number_holds_still(float speed, float expectedTime)
    {
        var (world, follower) = Abc(closed: true);
        follower.Speed = speed;
        follower.Play(PathWrap.Loop, rotations: false);
        for (int i = 0; i < 30; i++) world.Step(0.1f);
        Assert.Equal(expectedTime, follower.Time, 3);
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void Rotations_are_followed_only_when_asked(bool rotations)
    {
        var (world, follower) = Abc(closed: false);
        var own = Rotations.FromEuler(10, 20, 30);
        // Set before Play, so without rotations it has to survive both the placing at the first
        // point and the step.
        follower.Transform.Rotation = own;
        follower.Play(PathWrap.Once, rotations);
        world.Step(0.3f);
        var expected = rotations ? follower.RotationAt(0.3f) : own;
        Assert.True(PathReference.SameRotation(expected, follower.Transform.Rotation));
    }

    /// <summary>
    /// Each layout spans no time. The adding and closing calls themselves accept equal times; the
    /// refusal comes from Play.
    /// </summary>
    public static TheoryData<string, Action<PathFollower>> UnplayablePaths => new()
    {
        { "no points", _ => { } },
        { "one point", f => f.AddPoint(A, Quaternion.Identity, 0f) },
        { "points that take no time", f => { f.AddPoint(A, Quaternion.Identity, 2f); f.AddPoint(B, Quaternion.Identity, 2f); } },
        { "one point closed at its own time", f => { f.AddPoint(A, Quaternion.Identity, 0f); f.Close(0f); } },
    };

    [Theory]
    [MemberData(nameof(UnplayablePaths))]
    public void A_path_that_cannot_be_flown_is_refused_and_nothing_moves(string what, Action<PathFollower> layOut)
    {
        var world = new World();
        var follower = world.CreateObject("Butterfly").AddComponent<PathFollower>();
        // C is away from the first point A, so a Play that placed the object before refusing would
        // be noticed.
        follower.Transform.Position = C;
        layOut(follower);
        var e = Assert.Throws<InvalidOperationException>(() => follower.Play(PathWrap.Loop, false));
        Assert.Contains("Butterfly", e.Message);
        world.Step(0.1f);
        Assert.True(!follower.IsPlaying && follower.Transform.Position == C, what);
    }

    [Fact]
    public void Points_are_added_only_while_the_follower_is_configurable()
    {
        var (world, follower) = Abc(closed: false);
        follower.Play(PathWrap.Once, false);
        // 20 s lies after the path's end at 9 s, so the order of times cannot be the reason for
        // the refusal.
        Assert.Throws<InvalidOperationException>(() => follower.AddPoint(C, Quaternion.Identity, 20f));
        Assert.Throws<InvalidOperationException>(() => follower.Close(20f));
        // Having ended is not enough to make the follower configurable again; only the Reset below
        // does that here.
        for (int i = 0; i < 30; i++) world.Step(1f / 3f);
        Assert.True(follower.HasEnded);
        Assert.Throws<InvalidOperationException>(() => follower.AddPoint(C, Quaternion.Identity, 20f));

        follower.Reset();
        Assert.True(!follower.IsPlaying && !follower.HasEnded && !follower.IsPathClosed);
        Assert.Equal((0, 0f), (follower.PointCount, follower.Time));
        follower.AddPoint(B, Quaternion.Identity, 0f);
        follower.AddPoint(C, Quaternion.Identity, 1f);
        follower.Play(PathWrap.Once, false);
        // Play puts the object on the first point at once, without waiting for a step.
        Assert.Equal(B, follower.Transform.Position);
    }

    [Fact]
    public void A_path_played_again_starts_over_from_its_first_point()
    {
        var (world, follower) = Abc(closed: true);
        follower.Play(PathWrap.Loop, false);
        // Two seconds in, the object has left A and the clock is not 0, so the check below can
        // pass only if the second Play rewinds both.
        for (int i = 0; i < 10; i++) world.Step(0.2f);
        follower.Play(PathWrap.Once, false);
        Assert.Equal((0f, A), (follower.Time, follower.Transform.Position));
    }

    [Fact]
    public void A_child_follower_places_its_object_in_world_space()
    {
        var world = new World();
        var parent = world.CreateObject("Parent");
        // Were the path's position written as a local one, an x on the path would come out at 100
        // + 2x in the world, far outside the tolerance.
        parent.Transform.Position = new Vector3(100, 0, 0);
        parent.Transform.LocalScale = new Vector3(2, 2, 2);
        var follower = world.CreateObject("Child", parent).AddComponent<PathFollower>();
        follower.AddPoint(A, Quaternion.Identity, 0f);
        follower.AddPoint(B, Quaternion.Identity, 1f);
        follower.Play(PathWrap.Once, false);
        world.Step(0.3f);
        Near(follower.PositionAt(0.3f), follower.Transform.Position);
    }
}
