/*
 * Checks the path curve's positions, rotations, joints and refusals against an independent
 * reference calculation and hand-worked numbers. Most cases build the three-node curve with Abc,
 * sample it by path time and compare through Near or the reference's rotation test. Points go in
 * by rising time, and Close adds the first point again at the end, after which the curve takes no
 * more until Reset. The joint tests estimate velocity from sampled positions, since they read the
 * curve only through its points and poses.
 */
using System.Numerics;
using Corvane.Engine.Mathematics;
using Corvane.Engine.Paths;

namespace Engine.Tests.Paths;

/// <summary>
/// The curve against the formulas: the three nodes A (0,0,0), B (10,0,0), C (10,10,0) closed at
/// times 0, 3, 6 and 9, and open at 0, 4.5 and 9.
/// </summary>
public sealed class PathCurveTests
{
    private static readonly Vector3 A = new(0, 0, 0);
    private static readonly Vector3 B = new(10, 0, 0);
    private static readonly Vector3 C = new(10, 10, 0);

    /// <summary>
    /// Rotations may be left out or given in part; nodes without one get the identity. Closing adds
    /// a fourth point, so the closed curve has three segments and the open one two.
    /// </summary>
    private static PathCurve Abc(bool closed, params Quaternion[] rotations)
    {
        var curve = new PathCurve();
        var positions = new[] { A, B, C };
        // Both forms end at 9: three steps of 3 with the closing one, or two steps of 4.5.
        float step = closed ? 3f : 4.5f;
        for (int i = 0; i < 3; i++) curve.AddPoint(positions[i], rotations.Length > i ? rotations[i] : Quaternion.Identity, step * i);
        if (closed) curve.Close(9f);
        return curve;
    }

    /// <summary>
    /// A NaN distance makes the comparison false, so a position of NaN fails here instead of
    /// slipping through.
    /// </summary>
    private static void Near(Vector3 expected, Vector3 actual, float tolerance = 1e-4f, string what = "") =>
        Assert.True(Vector3.Distance(expected, actual) <= tolerance, $"{what} expected {expected}, got {actual}");

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void The_points_are_at_their_times(bool closed)
    {
        var curve = Abc(closed);
        float[] times = closed ? [0, 3, 6, 9] : [0, 4.5f, 9];
        // The closing point counts as a point of its own, which is why A stands twice and Count is
        // 4.
        Vector3[] at = closed ? [A, B, C, A] : [A, B, C];
        Assert.Equal(at.Length, curve.Count);
        Assert.Equal(closed, curve.IsClosed);
        for (int i = 0; i < at.Length; i++)
        {
            Assert.Equal(times[i], curve[i].Time);
            Near(at[i], curve.PositionAt(times[i]), what: $"point {i}:");
        }
    }

    [Theory]
    [InlineData(true, 0.5f)]
    [InlineData(true, 0.25f)]
    [InlineData(true, 0.9f)]
    [InlineData(false, 0.5f)]
    [InlineData(false, 0.3f)]
    public void Every_segment_follows_Catmull_Rom_with_the_outer_neighbours(bool closed, float u)
    {
        var curve = Abc(closed);
        Vector3[] points = closed ? [A, B, C, A] : [A, B, C];
        for (int i = 0; i + 1 < points.Length; i++)
        {
            // Turns the fraction u into path time. On the closed curve, segment 1 at 0.25 is 3 +
            // 0.25 * 3 = 3.75.
            float time = curve[i].Time + u * (curve[i + 1].Time - curve[i].Time);
            Near(PathReference.Position(points, closed, i, u), curve.PositionAt(time), what: $"segment {i} at {u}:");
        }
    }

    [Fact]
    public void The_closed_outer_neighbours_are_the_first_point_moved_towards_its_neighbours()
    {
        // Before A: A moved towards C by |AB| = 10; after the closing A: A moved towards B by |CA|.
        var (before, after) = PathReference.Neighbours([A, B, C, A], closed: true);
        // C lies on the diagonal, so ten units towards it is about (7.07, 7.07, 0).
        Near(new Vector3(10 / MathF.Sqrt(2), 10 / MathF.Sqrt(2), 0), before);
        // B lies along x and |CA| is √200, so the point is about (14.14, 0, 0).
        Near(new Vector3(10 * MathF.Sqrt(2), 0, 0), after);
        // The first segment's midpoint with that neighbour: (p0·-1 + p1·9 + p2·9 - p3) / 16 with p0 = before, p3 = C.
        var expected = (-before + 9 * A + 9 * B - C) / 16f;
        // Time 1.5 is the middle of the segment from 0 to 3. The sum gives ((90 - 7.07 - 10) / 16,
        // (-7.07 - 10) / 16), about (4.56, -1.07, 0).
        Near(expected, Abc(closed: true).PositionAt(1.5f));
    }

    [Fact]
    public void The_closing_joint_keeps_its_direction_and_its_speed_follows_the_segment_lengths()
    {
        var curve = Abc(closed: true);
        // Velocities in path time on either side of the joint at A (t = 9 ending, t = 0 starting).
        var end = OneSidedVelocity(curve, 9f, -H);
        var start = OneSidedVelocity(curve, 0f, H);
        // Only directions are compared, because the speeds differ here by a factor of √2.
        Near(Vector3.Normalize(end), Vector3.Normalize(start), 1e-3f, "direction:");
        // With these neighbours each side's tangent is half its own segment's length times the same
        // direction: |CA| / |AB| = √2 (both segments take 3 s).
        Assert.Equal(MathF.Sqrt(2f), end.Length() / start.Length(), 3);
        // The reference gives velocity per unit of u. Segment 2 lasts 3 s, so dividing by 3 turns
        // it into path time.
        var reference = PathReference.Velocity([A, B, C, A], true, 2, 1.0) / 3f;
        Near(reference, end, 2e-3f, "end velocity:");
    }

    [Fact]
    public void A_closing_joint_between_segments_of_equal_length_and_time_is_smooth_in_velocity_too()
    {
        var curve = new PathCurve();
        Vector3[] square = [new(0, 0, 0), new(4, 0, 0), new(4, 4, 0), new(0, 4, 0)];
        for (int i = 0; i < square.Length; i++) curve.AddPoint(square[i], Quaternion.Identity, i);
        // The closing side is 4 long and takes 1 s like the others, so the outer neighbours fall
        // exactly on the square's own corners. The velocity at the joint is then half the way from
        // (0,4,0) to (4,0,0), which is (2, -2, 0) from both sides.
        curve.Close(4f);
        var end = OneSidedVelocity(curve, 4f, -H);
        var start = OneSidedVelocity(curve, 0f, H);
        Near(start, end, 2e-3f, "velocity across the joint:");
        // No division by a duration is needed, as a segment of one second makes u and path time
        // the same.
        Near(PathReference.Velocity([.. square, square[0]], true, 0, 0.0), start, 2e-3f, "start velocity:");
    }

    /// <summary>
    /// Time step of the velocity estimate, which samples up to twice this far and so stays well
    /// inside segments of 1 or 3 s. A much smaller step would magnify float rounding, since the
    /// difference is divided by it.
    /// </summary>
    private const float H = 0.01f;

    /// <summary>The velocity at a time from points on one side of it only (second-order differences), towards later times when ahead is positive.</summary>
    private static Vector3 OneSidedVelocity(PathCurve curve, float time, float ahead) =>
        (-3f * curve.PositionAt(time) + 4f * curve.PositionAt(time + ahead) - curve.PositionAt(time + 2f * ahead)) / (2f * ahead);

    /// <summary>
    /// NaN is neither before nor after any time, yet it must land on the first point like the early
    /// times.
    /// </summary>
    [Theory]
    [InlineData(-1f)]
    [InlineData(0f)]
    [InlineData(float.NaN)]
    [InlineData(float.NegativeInfinity)]
    public void Times_at_or_before_the_start_give_the_first_point(float time)
    {
        Near(A, Abc(closed: true).PositionAt(time));
    }

    [Theory]
    [InlineData(true, 9f)]
    [InlineData(true, 1e30f)]
    [InlineData(true, float.PositiveInfinity)]
    [InlineData(false, 9f)]
    [InlineData(false, 12f)]
    public void Times_at_or_past_the_end_give_the_last_point(bool closed, float time)
    {
        // The last point of the closed curve is A again: time past the end is held there and not
        // wrapped round to a new lap.
        Near(closed ? A : C, Abc(closed).PositionAt(time));
    }

    [Fact]
    public void Rotations_follow_squad_between_the_point_rotations()
    {
        Quaternion[] q = [Rotations.FromEuler(0, 0, 0), Rotations.FromEuler(0, 90, 0), Rotations.FromEuler(40, 170, 20)];
        var open = Abc(false, q);
        var closed = Abc(true, q);
        // The reference works on its own quaternion type, so the inputs are converted once here.
        var r = q.Select(PathReference.Q.From).ToArray();
        foreach (float u in new[] { 0.25f, 0.5f, 0.8f })
        {
            // Open: the end rotations are their own outer neighbours.
            Assert.True(PathReference.SameRotation(PathReference.Squad(r[0], r[0], r[1], r[2], u), open.RotationAt(4.5f * u)), $"open, first segment at {u}");
            Assert.True(PathReference.SameRotation(PathReference.Squad(r[0], r[1], r[2], r[2], u), open.RotationAt(4.5f + 4.5f * u)), $"open, last segment at {u}");
            // Closed: the neighbours go round the joint.
            Assert.True(PathReference.SameRotation(PathReference.Squad(r[2], r[0], r[1], r[2], u), closed.RotationAt(3f * u)), $"closed, first segment at {u}");
            // The closing segment turns from r[2] to r[0] between 6 and 9; its outer neighbours
            // are r[1] before it and r[1] again after the joint.
            Assert.True(PathReference.SameRotation(PathReference.Squad(r[1], r[2], r[0], r[1], u), closed.RotationAt(6f + 3f * u)), $"closed, closing segment at {u}");
        }
    }

    [Fact]
    public void A_rotation_given_on_the_far_side_is_turned_so_the_step_takes_the_shorter_way()
    {
        var a = Rotations.FromEuler(0, 10, 0);
        var b = Rotations.FromEuler(0, 50, 0);
        var curve = new PathCurve();
        curve.AddPoint(A, a, 0f);
        // A negated quaternion is the same rotation with the opposite sign. Blended as given, the
        // 40 degree step would go the other way round, so the curve has to flip the sign on
        // storing, which the dot product shows.
        curve.AddPoint(B, Quaternion.Negate(b), 1f);
        Assert.True(Quaternion.Dot(curve[0].Rotation, curve[1].Rotation) > 0f);
        // Halfway is 30 degrees of yaw, not the long way round through 210.
        Assert.True(PathReference.SameRotation(Rotations.FromEuler(0, 30, 0), curve.RotationAt(0.5f)), Rotations.ToEuler(curve.RotationAt(0.5f)).ToString());
    }

    [Fact]
    public void A_path_of_one_point_closed_stays_on_that_point_without_NaN()
    {
        var curve = new PathCurve();
        curve.AddPoint(B, Rotations.FromEuler(0, 90, 0), 0f);
        // Both ends of the only segment lie on B. Its length is zero, so normalising a direction
        // along it would give NaN.
        curve.Close(10f);
        foreach (float t in new[] { 0f, 2.5f, 5f, 9.99f })
        {
            Near(B, curve.PositionAt(t));
            Assert.True(PathReference.SameRotation(Rotations.FromEuler(0, 90, 0), curve.RotationAt(t)));
        }
    }

    [Fact]
    public void Points_at_one_place_in_a_row_give_no_NaN()
    {
        var curve = new PathCurve();
        curve.AddPoint(A, Quaternion.Identity, 0f);
        curve.AddPoint(A, Quaternion.Identity, 1f);
        curve.AddPoint(B, Quaternion.Identity, 2f);
        // Same place and same time as the point before: equal times are accepted, and this segment
        // has neither length nor duration to divide by.
        curve.AddPoint(B, Quaternion.Identity, 2f);
        curve.Close(3f);
        // Steps of 0.125 are exact in binary, so the samples hit the joints at 1, 2 and 3 exactly.
        for (float t = 0f; t <= 3f; t += 0.125f) Assert.True(FiniteValues.IsFinite(curve.PositionAt(t)) && FiniteValues.IsFinite(curve.RotationAt(t)), $"NaN at {t}");
    }

    /// <summary>
    /// Each action runs on a curve that already has points at times 0 and 1, so 0.5 goes back in
    /// time. The default quaternion is all zeros and has no direction to normalise. The components
    /// of 3e38 are finite, but their squares overflow to infinity.
    /// </summary>
    public static TheoryData<string, Action<PathCurve>> RefusedPoints => new()
    {
        { "a position of NaN", c => c.AddPoint(new Vector3(float.NaN, 0, 0), Quaternion.Identity, 2f) },
        { "an infinite position", c => c.AddPoint(new Vector3(0, float.PositiveInfinity, 0), Quaternion.Identity, 2f) },
        { "a time of NaN", c => c.AddPoint(C, Quaternion.Identity, float.NaN) },
        { "an infinite time", c => c.AddPoint(C, Quaternion.Identity, float.PositiveInfinity) },
        { "a time before the last point's", c => c.AddPoint(C, Quaternion.Identity, 0.5f) },
        { "a zero rotation", c => c.AddPoint(C, default, 2f) },
        { "a rotation of NaN", c => c.AddPoint(C, new Quaternion(float.NaN, 0, 0, 1), 2f) },
        { "a rotation too long to measure", c => c.AddPoint(C, new Quaternion(3e38f, 3e38f, 0, 0), 2f) },
        { "a joining time before the last point's", c => c.Close(0.5f) },
        { "a joining time of NaN", c => c.Close(float.NaN) },
    };

    [Theory]
    [MemberData(nameof(RefusedPoints))]
    public void Points_that_cannot_be_flown_are_refused_and_the_path_stays_as_it_was(string what, Action<PathCurve> add)
    {
        var curve = new PathCurve();
        curve.AddPoint(A, Quaternion.Identity, 0f);
        curve.AddPoint(B, Quaternion.Identity, 1f);
        // Assert.Throws wants exactly this type; a derived exception such as
        // ArgumentOutOfRangeException would fail the test.
        Assert.Throws<ArgumentException>(() => add(curve));
        Assert.True(curve.Count == 2 && !curve.IsClosed, what);
    }

    [Fact]
    public void A_closed_path_takes_no_more_points_until_it_is_reset()
    {
        var curve = Abc(closed: true);
        Assert.Throws<InvalidOperationException>(() => curve.AddPoint(C, Quaternion.Identity, 10f));
        Assert.Throws<InvalidOperationException>(() => curve.Close(10f));
        // Reset empties the curve and lifts the closed state. With no point left there is no
        // position to give and nothing to close, so both calls throw until a point is added.
        curve.Reset();
        Assert.Equal(0, curve.Count);
        Assert.False(curve.IsClosed);
        Assert.Throws<InvalidOperationException>(() => curve.PositionAt(0f));
        Assert.Throws<InvalidOperationException>(() => curve.Close(1f));
        curve.AddPoint(C, Quaternion.Identity, 0f);
        // A single open point is a valid path: time 5 is past its only time, 0, and gives that
        // point.
        Near(C, curve.PositionAt(5f));
    }

    [Fact]
    public void Rotations_are_stored_as_unit_quaternions()
    {
        var curve = new PathCurve();
        // Length 5 along w, so normalising gives (0, 0, 0, 1).
        curve.AddPoint(A, new Quaternion(0, 0, 0, 5), 0f);
        Assert.Equal(Quaternion.Identity, curve[0].Rotation);
    }
}
