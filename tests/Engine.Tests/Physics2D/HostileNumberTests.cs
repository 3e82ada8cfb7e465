// Numbers that are not numbers, or too large to be, never reach the physics world: they are
// refused where they come in, or the body they broke is put back at rest, and the rest of the
// world goes on.
using System.Numerics;
using Corvane.Engine.Physics2D;

namespace Engine.Tests.Physics2D;

[Collection("Static state")]
public class HostileNumberTests
{
    /// <summary>
    /// The broken number stands in X in one row and in Y in another, so a check of a single
    /// component would not be enough.
    /// </summary>
    public static TheoryData<float, float> BrokenVectors => new()
    {
        { float.NaN, 0f },
        { 0f, float.PositiveInfinity },
        { float.NegativeInfinity, 1f },
    };

    [Theory]
    [MemberData(nameof(BrokenVectors))]
    public void A_force_velocity_or_gravity_that_is_not_finite_is_refused_and_changes_nothing(float x, float y)
    {
        var scene = new PhysicsScene();
        var body = scene.Body("Ball", Vector2.Zero);
        // A valid force is left pending first, so the end of the test can tell a refusal that
        // changes nothing from one that clears or spoils the sum.
        body.AddForce(new Vector2(1f, 0f));
        var broken = new Vector2(x, y);

        Assert.Throws<ArgumentOutOfRangeException>(() => body.AddForce(broken));
        Assert.Throws<ArgumentOutOfRangeException>(() => body.AddForce(broken, ForceKind.Impulse));
        Assert.Throws<ArgumentOutOfRangeException>(() => body.Velocity = broken);
        Assert.Throws<ArgumentOutOfRangeException>(() => scene.Physics.Gravity = broken);

        Assert.Equal(new Vector2(1f, 0f), body.PendingForce);
        Assert.Equal(Vector2.Zero, scene.Physics.Gravity);
    }

    [Fact]
    public void Forces_whose_sum_overflows_are_refused()
    {
        var body = new PhysicsScene().Body("Ball", Vector2.Zero);
        // 3e38 is below the largest float, about 3.4e38, so each argument is finite by itself.
        // Their sum of 6e38 would be infinite, so the sum must be checked before it is stored.
        body.AddForce(new Vector2(3e38f, 0f));
        Assert.Throws<ArgumentOutOfRangeException>(() => body.AddForce(new Vector2(3e38f, 0f)));
        Assert.Equal(new Vector2(3e38f, 0f), body.PendingForce);
    }

    [Fact]
    public void The_largest_finite_force_leaves_every_body_finite()
    {
        var scene = new PhysicsScene(new Vector2(0f, -9.81f));
        scene.Wall("Ground", new Vector2(0f, -1f), new Vector2(50f, 1f));
        // A mass of 0 goes together with the huge force, so plainly dividing force by mass would
        // give infinity.
        var wild = scene.Body("Wild", Vector2.Zero, mass: 0f);
        var calm = scene.Body("Calm", new Vector2(1.1f, 0f));

        // Each frame of 1/30 s holds at least one fixed step, which uses up the pending force. The
        // forces of successive frames therefore do not add up to an overflow, which AddForce would
        // refuse.
        scene.Frames(30, 1f / 30f, () => wild.AddForce(new Vector2(3e38f, -3e38f)));

        foreach (var body in new[] { wild, calm })
        {
            var p = body.Transform.Position;
            Assert.True(float.IsFinite(p.X) && float.IsFinite(p.Y), $"{body.Name} at {p}");
            Assert.True(float.IsFinite(body.Velocity.X) && float.IsFinite(body.Velocity.Y), $"{body.Name} moving {body.Velocity}");
        }
    }

    [Fact]
    public void A_transform_set_to_not_a_number_is_ignored_with_one_warning_and_the_body_puts_it_right()
    {
        var scene = new PhysicsScene(new Vector2(0f, -9.81f));
        var body = scene.Body("Ball", new Vector2(1f, 2f));
        // These frames give the body a good simulated position to be put back to before the
        // transform is broken.
        scene.Frames(2, 1f / 30f);

        for (int i = 0; i < 3; i++)
        {
            // Written anew before each of three frames, yet Assert.Single below allows exactly one
            // matching warning.
            body.Transform.Position = new Vector3(float.NaN, 0f, 0f);
            scene.Frames(1, 1f / 30f);
        }

        var p = body.Transform.Position;
        Assert.True(float.IsFinite(p.X) && float.IsFinite(p.Y), $"at {p}");
        // Gravity acts along Y only, so X must come back to its starting value of 1 while Y may
        // have fallen.
        Assert.Equal(1f, p.X, 4);
        Assert.Single(scene.Runner.Warnings, w => w.Text.Contains("RigidBody2D name=Ball"));
    }

    /// <summary>
    /// The rows mix NaN, infinity, zero, negative and huge values, so several fields are broken at
    /// once.
    /// </summary>
    [Theory]
    [InlineData(float.NaN, float.NaN, float.NaN)]
    [InlineData(0f, 0f, -1f)]
    [InlineData(-5f, float.PositiveInfinity, 0f)]
    [InlineData(3e38f, -1f, 1e30f)]
    public void Broken_field_values_still_simulate_a_finite_body(float mass, float radius, float drag)
    {
        var scene = new PhysicsScene(new Vector2(0f, -9.81f));
        var body = scene.Body("Odd", Vector2.Zero, radius: 0f);
        // Unlike AddForce and Velocity, these fields take a broken number without throwing, so it
        // has to be dealt with when the body is simulated.
        body.Mass = mass;
        body.LinearDrag = drag;
        body.AngularDrag = drag;
        body.GravityScale = drag;
        body.SceneObject.AddComponent<CircleShape2D>().Radius = radius;

        // The force is finite, so AddForce must accept it in each frame; it would throw if the
        // pending sum had stopped being finite.
        scene.Frames(20, 1f / 30f, () => body.AddForce(new Vector2(1f, 1f)));

        var p = body.Transform.Position;
        Assert.True(float.IsFinite(p.X) && float.IsFinite(p.Y), $"at {p}");
        Assert.Empty(scene.Runner.Errors);
    }

    /// <summary>
    /// The last row shows that the rate has an upper bound as well as having to be positive. A
    /// refused value leaves the default in place.
    /// </summary>
    [Theory]
    [InlineData(0f)]
    [InlineData(-1f)]
    [InlineData(float.NaN)]
    [InlineData(1e9f)]
    public void A_step_rate_out_of_range_is_refused(float rate)
    {
        var physics = new PhysicsScene().Physics;
        Assert.Throws<ArgumentOutOfRangeException>(() => physics.StepRate = rate);
        Assert.Equal(PhysicsWorld2D.DefaultStepRate, physics.StepRate);
    }
}
