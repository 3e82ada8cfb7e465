/*
 * Pins down the rotation conventions of the engine: what Euler angles do to the axes, how they are
 * read back, how turns combine, and what looking at something means. The tables give inputs and
 * expected results as float arrays, which V turns into vectors and Near compares with a tolerance.
 * Where several sets of angles can describe one rotation, the tests compare quaternions and not
 * angles. Some cases go through Rotations alone, others also through a scene object's Transform,
 * so both must follow the same rules.
 */
using System.Numerics;
using Corvane.Engine;
using Corvane.Engine.Hosting;
using Corvane.Engine.Mathematics;

namespace Engine.Tests.Mathematics;

public sealed class RotationsTests
{
    /// <summary>
    /// Compares by distance. A result containing NaN fails as well, since a comparison with NaN is
    /// false.
    /// </summary>
    private static void Near(Vector3 expected, Vector3 actual, float tolerance = 1e-4f) =>
        Assert.True(Vector3.Distance(expected, actual) < tolerance, $"expected {expected}, got {actual}");

    private static Vector3 V(float[] xyz) => new(xyz[0], xyz[1], xyz[2]);

    // Euler angles (x pitch, y yaw, z roll) -> where +X (right), +Y (up) and +Z (forward) end up.
    // Roll about Z first, then pitch about X, then yaw about Y, all about fixed world axes.
    public static TheoryData<float[], float[], float[], float[]> AxesTable => new()
    {
        { [0, 0, 0], [1, 0, 0], [0, 1, 0], [0, 0, 1] },
        { [0, 90, 0], [0, 0, -1], [0, 1, 0], [1, 0, 0] },
        { [0, 180, 0], [-1, 0, 0], [0, 1, 0], [0, 0, -1] },
        { [90, 0, 0], [1, 0, 0], [0, 0, 1], [0, -1, 0] },
        { [-90, 0, 0], [1, 0, 0], [0, 0, -1], [0, 1, 0] },
        { [0, 0, 90], [0, 1, 0], [-1, 0, 0], [0, 0, 1] },
        { [90, 90, 0], [0, 0, -1], [1, 0, 0], [0, -1, 0] },
        { [0, 90, 90], [0, 1, 0], [0, 0, 1], [1, 0, 0] },
        { [90, 0, 90], [0, 0, 1], [-1, 0, 0], [0, -1, 0] },
    };

    [Theory]
    [MemberData(nameof(AxesTable))]
    public void Euler_angles_turn_the_axes_as_the_table_says(float[] angles, float[] right, float[] up, float[] forward)
    {
        // For angles 90, 90, 0 the pitch takes +Y to +Z and +Z to -Y, then the yaw takes that +Z
        // on to +X. So up ends at +X, forward at -Y, and right, moved by the yaw alone, at -Z.
        var q = Rotations.FromEuler(V(angles));
        Near(V(right), Vector3.Transform(Vector3.UnitX, q));
        Near(V(up), Vector3.Transform(Vector3.UnitY, q));
        Near(V(forward), Vector3.Transform(Vector3.UnitZ, q));

        var t = new World().CreateObject("T");
        // The same row again through Transform, whose Right, Up and Forward must agree with the
        // bare quaternion.
        t.Transform.EulerAngles = V(angles);
        Near(V(right), t.Transform.Right);
        Near(V(up), t.Transform.Up);
        Near(V(forward), t.Transform.Forward);
    }

    // Angles in -> the angles read back, each in [0, 360).
    public static TheoryData<float[], float[]> DecompositionTable => new()
    {
        { [30, 45, 60], [30, 45, 60] },
        { [0, -90, 0], [0, 270, 0] },
        { [-30, 0, 0], [330, 0, 0] },
        { [10, 370, -10], [10, 10, 350] },
        { [0, 0, 720], [0, 0, 0] },
        { [0, 359.99999f, 0], [0, 0, 0] },
        { [120, 0, 0], [60, 180, 180] },
        // Straight down or up, yaw and roll turn about one axis: it all reads as yaw.
        { [90, 30, 20], [90, 10, 0] },
        { [270, 30, 20], [270, 50, 0] },
    };

    [Theory]
    [MemberData(nameof(DecompositionTable))]
    public void Angles_read_back_in_zero_to_360(float[] angles, float[] expected)
    {
        // A pitch of 120 comes back as 60, 180, 180, another description of the same rotation. At
        // pitch 90 the roll is taken off the yaw, 30 - 20 = 10; at 270 it is added, 30 + 20 = 50.
        var read = Rotations.ToEuler(Rotations.FromEuler(V(angles)));
        Near(V(expected), read, 0.02f);
    }

    [Fact]
    public void Reading_back_always_gives_the_same_rotation_with_angles_in_range()
    {
        // The steps of 30 hit pitches of -90, 90 and 270 exactly, so the poles are part of the
        // sweep.
        for (float x = -180; x <= 360; x += 30)
            for (float y = -180; y <= 360; y += 45)
                for (float z = -180; z <= 360; z += 60)
                {
                    var q = Rotations.FromEuler(x, y, z);
                    var read = Rotations.ToEuler(q);
                    // The upper bound lies just under 360, so a full turn has to read as 0.
                    Assert.All(new[] { read.X, read.Y, read.Z }, a => Assert.InRange(a, 0f, 359.9999f));
                    var again = Rotations.FromEuler(read);
                    // A quaternion and its negative are the same rotation, hence the absolute
                    // value. The bound of 0.99999 allows a difference of about half a degree.
                    Assert.True(MathF.Abs(Quaternion.Dot(q, again)) > 0.99999f, $"({x}, {y}, {z}) read back as {read}");
                }
    }

    [Fact]
    public void Reading_back_stays_exact_near_straight_up_and_down()
    {
        foreach (float pole in new[] { 90f, 270f })
            for (float off = -0.6f; off <= 0.6f; off += 0.003f)
                for (float y = 0; y < 360; y += 41)
                    for (float z = 0; z < 360; z += 53)
                    {
                        var q = Rotations.FromEuler(pole + off, y, z);
                        var back = Rotations.FromEuler(Rotations.ToEuler(q));
                        // 0.9999995 is a turn of about 0.1 degree.
                        Assert.True(MathF.Abs(Quaternion.Dot(q, back)) > 0.9999995f, $"({pole + off}, {y}, {z}) read back as {Rotations.ToEuler(q)}");
                    }
    }

    [Fact]
    public void Turning_is_about_the_objects_own_axes_and_turning_in_world_about_the_world_axes()
    {
        var t = new World().CreateObject("T").Transform;
        t.EulerAngles = new Vector3(0, 90, 0);
        // After the yaw, forward is +X and right is -Z. Turning 90 about the object's own right
        // axis tips forward down to -Y and leaves right where it was.
        t.Turn(new Vector3(90, 0, 0));
        Near(new Vector3(0, -1, 0), t.Forward);
        Near(new Vector3(0, 0, -1), t.Right);

        t.EulerAngles = new Vector3(0, 90, 0);
        // About the world's X axis it is the other way round: forward lies on that axis and stays,
        // while right goes from -Z to +Y.
        t.TurnInWorld(new Vector3(90, 0, 0));
        Near(new Vector3(1, 0, 0), t.Forward);
        Near(new Vector3(0, 1, 0), t.Right);
    }

    /// <summary>
    /// Forward may have any length, as in 0, 0, 5. Up is a wish: for forward 0, 3, 3 and up +Y,
    /// what counts is the part of +Y at right angles to forward, which gives 0, 0.707, -0.707.
    /// </summary>
    public static TheoryData<float[], float[], float[], float[]> LookTable => new()
    {
        // forward, up -> expected forward, expected up
        { [0, 0, 5], [0, 1, 0], [0, 0, 1], [0, 1, 0] },
        { [5, 0, 0], [0, 1, 0], [1, 0, 0], [0, 1, 0] },
        { [0, 0, -2], [0, 1, 0], [0, 0, -1], [0, 1, 0] },
        { [0, 3, 3], [0, 1, 0], [0, 0.70710677f, 0.70710677f], [0, 0.70710677f, -0.70710677f] },
        { [1, 0, 0], [0, 0, 1], [1, 0, 0], [0, 0, 1] },
        // Up parallel to forward: the shortest turn of +Z onto forward.
        { [0, 4, 0], [0, 1, 0], [0, 1, 0], [0, 0, -1] },
        { [0, -4, 0], [0, 1, 0], [0, -1, 0], [0, 0, 1] },
    };

    [Theory]
    [MemberData(nameof(LookTable))]
    public void A_look_rotation_points_forward_and_keeps_up_as_close_as_it_can(float[] forward, float[] up, float[] expectForward, float[] expectUp)
    {
        var q = Rotations.LookRotation(V(forward), V(up));
        Near(V(expectForward), Vector3.Transform(Vector3.UnitZ, q));
        Near(V(expectUp), Vector3.Transform(Vector3.UnitY, q));
    }

    [Fact]
    public void Look_at_the_own_position_keeps_the_rotation_and_a_zero_forward_gives_identity()
    {
        // No direction can be taken from a zero vector, so the result is exactly the identity.
        Assert.Equal(Quaternion.Identity, Rotations.LookRotation(Vector3.Zero, Vector3.UnitY));

        var runner = new HeadlessRunner();
        var parent = runner.World.CreateObject("Parent");
        // The parent is moved and turned so that local and world values differ; mixing them up in
        // LookAt would show in the results.
        parent.Transform.Position = new Vector3(0, 0, 10);
        parent.Transform.EulerAngles = new Vector3(0, 45, 0);
        var t = runner.World.CreateObject("T", parent).Transform;
        t.LocalPosition = new Vector3(1, 1, 1);
        var before = t.Rotation;
        // The direction to the target is zero here, so the rotation must stay as it is and not
        // fall back to the identity as LookRotation does.
        t.LookAt(t.Position);
        Assert.Equal(before, t.Rotation);

        var target = t.Position + new Vector3(0, 0, -3);
        t.LookAt(target);
        // The target lies 3 units along world -Z, and forward must point there in world space in
        // spite of the parent's yaw of 45 degrees.
        Near(new Vector3(0, 0, -1), t.Forward);
        Near(Vector3.UnitY, t.Up);
    }
}
