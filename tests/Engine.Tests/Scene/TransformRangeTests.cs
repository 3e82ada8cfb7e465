/*
 * Drives a parent and child transform to finite local values whose composed world value exceeds
 * float range, then checks both the value read back and the errors captured by a memory sink.
 * xUnit builds a new instance for each case, so every test starts with a fresh world, an unmoved
 * pair and its own sink. Tests arrange local values, read or write world values, and count errors
 * last.
 */
using System.Numerics;
using Corvane.Engine;
using Corvane.Engine.Diagnostics;
using Corvane.Engine.Mathematics;

namespace Engine.Tests.Scene;

/// <summary>Finite local values whose composition down the hierarchy passes the single-precision range.</summary>
public sealed class TransformRangeTests
{
    private readonly World _world = new();
    private readonly MemoryLogSink _log = new();
    private readonly Transform _parent;
    private readonly Transform _child;

    public TransformRangeTests()
    {
        _world.Log.AddSink(_log);
        _parent = _world.CreateObject("Parent").Transform;
        _child = _world.CreateObject("Child", _parent.SceneObject).Transform;
    }

    private IReadOnlyList<LogEntry> Errors => _log.OfLevel(LogLevel.Error);

    /// <summary>
    /// With float.MaxValue near 3.4e38, the cases give 6e38, -6e38 and 1e40. In the last, turning
    /// (3e38, 3e38) by 45 degrees puts about 4.24e38 on Y, though no scale or parent offset is
    /// involved.
    /// </summary>
    public static TheoryData<string, Action<Transform, Transform>> Overflows => new()
    {
        { "parent and child at 3e38", (p, c) => { p.LocalPosition = new Vector3(3e38f, 0, 0); c.LocalPosition = new Vector3(3e38f, 0, 0); } },
        { "child at 3e38 under a parent moved there later", (p, c) => { c.LocalPosition = new Vector3(0, -3e38f, 0); p.LocalPosition = new Vector3(0, -3e38f, 0); } },
        { "a parent's scale times a child's offset", (p, c) => { p.LocalScale = new Vector3(1e20f); c.LocalPosition = new Vector3(0, 0, 1e20f); } },
        { "a parent's turn of a child far along two axes", (p, c) => { c.LocalPosition = new Vector3(3e38f, 3e38f, 0); p.LocalRotation = Quaternion.CreateFromAxisAngle(Vector3.UnitZ, MathF.PI / 4); } },
    };

    [Theory]
    [MemberData(nameof(Overflows))]
    public void A_world_position_past_the_range_is_held_finite_with_one_error_naming_the_object(string what, Action<Transform, Transform> arrange)
    {
        arrange(_parent, _child);

        // Repeated reads must stay finite without adding errors: six reads here, one entry
        // expected below.
        for (int frame = 0; frame < 3; frame++)
        {
            Assert.True(FiniteValues.IsFinite(_child.Position), $"{what}: {_child.Position}");
            Assert.True(FiniteValues.IsFinite(_child.TransformPoint(Vector3.One)), what);
        }
        var error = Assert.Single(Errors);
        Assert.Contains("'Parent/Child'", error.Text, StringComparison.Ordinal);
        Assert.Contains("position", error.Text, StringComparison.Ordinal);
    }

    [Fact]
    public void The_held_value_is_the_largest_finite_one_on_the_side_it_overflowed()
    {
        _parent.LocalPosition = new Vector3(3e38f, -3e38f, 1f);
        _child.LocalPosition = new Vector3(3e38f, -3e38f, 2f);
        // Components are limited separately: X and Y reach 6e38 and -6e38, while Z remains the
        // plain sum 1 + 2 = 3.
        Assert.Equal(new Vector3(float.MaxValue, -float.MaxValue, 3f), _child.Position);
    }

    [Fact]
    public void A_grandchild_under_a_held_child_is_held_too_and_named_for_itself()
    {
        var grandchild = _world.CreateObject("Leaf", _child.SceneObject).Transform;
        _parent.LocalPosition = new Vector3(3e38f, 0, 0);
        grandchild.LocalPosition = new Vector3(3e38f, 0, 0);

        // The child adds no offset, so it stays in range at 3e38. Only the leaf's sum, 6e38,
        // overflows, hence a single error bearing the leaf's path.
        Assert.Equal(float.MaxValue, grandchild.Position.X);
        Assert.Equal(3e38f, _child.Position.X);
        Assert.Contains("'Parent/Child/Leaf'", Assert.Single(Errors).Text, StringComparison.Ordinal);
    }

    [Fact]
    public void A_world_scale_past_the_range_is_held_finite_with_one_error()
    {
        _parent.LocalScale = new Vector3(1e20f, 1f, 1f);
        _child.LocalScale = new Vector3(1e20f, 1f, 1f);

        Assert.Equal(new Vector3(float.MaxValue, 1f, 1f), _child.WorldScale);
        // The product on X is 1e20 * 1e20 = 1e40. Reading again must give the same value and no
        // second error.
        Assert.Equal(new Vector3(float.MaxValue, 1f, 1f), _child.WorldScale);
        Assert.Contains("world scale of 'Parent/Child'", Assert.Single(Errors).Text, StringComparison.Ordinal);
    }

    [Fact]
    public void A_value_back_in_range_that_leaves_it_again_is_reported_again()
    {
        _parent.LocalPosition = new Vector3(3e38f, 0, 0);
        _child.LocalPosition = new Vector3(3e38f, 0, 0);
        _ = _child.Position;
        _child.LocalPosition = Vector3.Zero;
        // World X goes 6e38, 3e38, 6e38. This in-range read separates two overflows, so two errors
        // are expected.
        Assert.Equal(3e38f, _child.Position.X);
        _child.LocalPosition = new Vector3(3e38f, 0, 0);
        _ = _child.Position;
        Assert.Equal(2, Errors.Count);
    }

    [Fact]
    public void A_world_write_whose_local_value_would_be_out_of_range_is_refused_with_one_error()
    {
        // Under this scale a world value of 1e10 needs a local one of 1e10 / 1e-30 = 1e40, for
        // position and scale alike.
        _parent.LocalScale = new Vector3(1e-30f);
        _child.LocalPosition = new Vector3(1f, 2f, 3f);

        _child.Position = new Vector3(1e10f, 0, 0);
        _child.Position = new Vector3(1e10f, 0, 0);
        _child.SetWorldScale(new Vector3(1e10f));

        Assert.Equal(new Vector3(1f, 2f, 3f), _child.LocalPosition);
        Assert.Equal(Vector3.One, _child.LocalScale);
        // Three refused writes leave two errors: the repeated position write adds none, and the
        // scale write is reported separately.
        Assert.Equal(2, Errors.Count);
        Assert.All(Errors, e => Assert.Contains("'Parent/Child' cannot take the world", e.Text, StringComparison.Ordinal));
    }

    [Fact]
    public void Values_in_range_write_no_error()
    {
        _parent.LocalPosition = new Vector3(1e38f, 0, 0);
        _parent.LocalScale = new Vector3(1e19f);
        _child.LocalPosition = new Vector3(1e19f, 0, 0);
        // 1e38 + 1e19 * 1e19 = 2e38 is still in range. Floats there lie about 2e31 apart, so the
        // tolerance allows for rounding.
        Assert.Equal(2e38f, _child.Position.X, 1e33f);
        _child.Position = new Vector3(5f, 0, 0);
        Assert.Empty(Errors);
    }
}
