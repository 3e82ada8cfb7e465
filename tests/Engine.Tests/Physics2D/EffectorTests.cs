// Point effectors push or pull the dynamic bodies whose centre lies in their area, by the force
// their falloff gives at that distance, and leave every body outside the area alone.
using System.Numerics;
using Corvane.Engine.Physics2D;

namespace Engine.Tests.Physics2D;

/// <summary>
/// Each test builds its own PhysicsScene, whose gravity is zero unless one is given, so any
/// velocity seen here comes from an effector.
/// </summary>
[Collection("Static state")]
public class EffectorTests
{
    /// <summary>
    /// A negative magnitude pulls towards the point and a positive one pushes away. With mass 2 and
    /// a step of 0.02 s the inside body ends at -30 / 2 · 0.02 = -0.3, or at 12 / 2 · 0.02 = 0.12.
    /// </summary>
    [Theory]
    [InlineData(-30f, -1f)]
    [InlineData(12f, 1f)]
    public void A_point_effector_pulls_or_pushes_bodies_in_its_area_and_not_outside(float magnitude, float sign)
    {
        var scene = new PhysicsScene();
        scene.Effector(Vector2.Zero, radius: 3f, magnitude);
        var inside = scene.Body("Inside", new Vector2(2f, 0f), mass: 2f, radius: 0.1f);
        var outside = scene.Body("Outside", new Vector2(0f, 5f), mass: 2f, radius: 0.1f);

        scene.Frames(1, 1f / 50f);

        // One fixed step of the constant force: dv = F / m · h, along the line from the point.
        float expected = sign * MathF.Abs(magnitude) / 2f * scene.Physics.FixedStep;
        Assert.Equal(expected, inside.Velocity.X, 5);
        Assert.Equal(0f, inside.Velocity.Y, 6);
        // Compared without tolerance: a body 5 units away from an area of radius 3 must not
        // receive even a tiny force.
        Assert.Equal(Vector2.Zero, outside.Velocity);
        Assert.Equal(new Vector2(0f, 5f), PhysicsScene.PlaneOf(outside));
    }

    [Fact]
    public void An_attracting_effector_gathers_bodies_towards_its_point()
    {
        var scene = new PhysicsScene();
        scene.Effector(new Vector2(1f, 1f), radius: 4f, magnitude: -30f);
        // The petals start 2, 3 and about 2.7 units from the point, all within the radius of 4.
        var petals = new[] { new Vector2(3f, 1f), new Vector2(1f, -2f), new Vector2(-1.5f, 2f) }
            .Select((p, i) => scene.Body($"Petal{i}", p, mass: 0.5f, radius: 0.05f)).ToArray();
        var before = petals.Select(p => Vector2.Distance(PhysicsScene.PlaneOf(p), new Vector2(1f, 1f))).ToArray();

        // The acceleration is 30 / 0.5 = 60, so within this third of a second a petal can pass the
        // point and come out on the other side. The check therefore asks only for a smaller
        // distance than at the start.
        scene.Frames(10, 1f / 30f);

        for (int i = 0; i < petals.Length; i++)
            Assert.True(Vector2.Distance(PhysicsScene.PlaneOf(petals[i]), new Vector2(1f, 1f)) < before[i], $"petal {i} came closer");
    }

    /// <summary>
    /// The rows fit magnitude / (1 + distance · scale), with the divisor squared for InverseSquare:
    /// -30 / 3 = -10, -30 / 2 = -15 and -30 / 9. The 1 in the divisor keeps the force at full
    /// strength, and finite, at distance 0.
    /// </summary>
    [Theory]
    [InlineData(Falloff.Constant, 2f, 1f, -30f)]
    [InlineData(Falloff.InverseLinear, 2f, 1f, -10f)]
    [InlineData(Falloff.InverseLinear, 2f, 0.5f, -15f)]
    [InlineData(Falloff.InverseSquare, 2f, 1f, -30f / 9f)]
    [InlineData(Falloff.InverseSquare, 0f, 1f, -30f)]
    public void The_falloff_weakens_the_force_with_distance(Falloff falloff, float distance, float scale, float expected)
    {
        // The radius is 1 and the distances go up to 2, so ForceAt gives the falloff alone and
        // does not cut off at the edge of the area.
        var effector = new PhysicsScene().Effector(Vector2.Zero, 1f, -30f, falloff);
        effector.DistanceScale = scale;
        Assert.Equal(expected, effector.ForceAt(distance), 5);
    }

    [Fact]
    public void The_falloff_acts_on_the_body_at_its_distance()
    {
        var scene = new PhysicsScene();
        var effector = scene.Effector(Vector2.Zero, radius: 5f, magnitude: 8f, Falloff.InverseSquare);
        var body = scene.Body("Ball", new Vector2(0f, 3f), mass: 1f, radius: 0.1f);

        scene.Frames(1, 1f / 50f);

        // With mass 1 the velocity after one step is the force times the step. The body sits
        // straight above the point, so the push shows in Y.
        Assert.Equal(effector.ForceAt(3f) * scene.Physics.FixedStep, body.Velocity.Y, 5);
    }

    [Fact]
    public void A_disabled_effector_or_one_without_an_area_moves_nothing()
    {
        var scene = new PhysicsScene();
        var disabled = scene.Effector(Vector2.Zero, radius: 3f, magnitude: -30f);
        disabled.Enabled = false;
        // No shape is added, so this effector has no area for a body to lie in, whatever its
        // magnitude.
        var bare = scene.World.CreateObject("Bare").AddComponent<PointEffector>();
        bare.ForceMagnitude = 50f;
        var body = scene.Body("Ball", new Vector2(1f, 0f));

        scene.Frames(5, 1f / 30f);

        Assert.Equal(Vector2.Zero, body.Velocity);
    }

    [Fact]
    public void An_effector_moved_by_code_pulls_where_it_now_is()
    {
        var scene = new PhysicsScene();
        var effector = scene.Effector(new Vector2(-20f, 0f), radius: 2f, magnitude: -30f);
        var body = scene.Body("Ball", new Vector2(10f, 0f), radius: 0.1f);
        // The body is 30 units away from an area of radius 2, so these frames show that it rests
        // before the move.
        scene.Frames(2, 1f / 30f);
        Assert.Equal(Vector2.Zero, body.Velocity);

        // Only the transform is changed. The body is now 1 unit from the point, and the next
        // physics run has to pick up the new place by itself.
        effector.Transform.Position = new Vector3(11f, 0f, 0f);
        scene.Frames(2, 1f / 30f);

        Assert.True(body.Velocity.X > 0f, "pulled towards the finger's new place");
    }
}
