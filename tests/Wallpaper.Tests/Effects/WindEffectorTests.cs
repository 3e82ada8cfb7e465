// The wind on 2D bodies: each frame adds wind × frame time as a continuous force, and a body
// driven by it moves as the physics predicts.
using System.Numerics;
using Corvane.Engine;
using Corvane.Engine.Physics2D;
using Wallpaper.Tests.Common;

using Corvane.Vesk;

namespace Wallpaper.Tests.Effects;

/// <summary>
/// Wind2D.Wind is static and set by these tests, so they must not run beside others that use it;
/// the shared collection sees to that.
/// </summary>
[Collection("Static state")]
public class WindEffectorTests
{
    private readonly HubHarness _hub = new();

    private RigidBody2D AddLeaf(float mass = 1f, string name = "Leaf")
    {
        var obj = _hub.World.CreateObject(name);
        var body = obj.AddComponent<RigidBody2D>();
        body.Mass = mass;
        obj.AddComponent<CircleShape2D>().Radius = 0.1f;
        obj.AddComponent<Wind2DEffector>();
        return body;
    }

    /// <summary>
    /// 3 × 0.02 = 0.06. The value is the same after each of three frames, so the force is used up
    /// between frames and does not pile up to 0.18.
    /// </summary>
    [Fact]
    public void A_wind_of_3_and_a_frame_of_002_seconds_add_the_continuous_force_006_each_frame()
    {
        _hub.World.System<PhysicsWorld2D>().Gravity = Vector2.Zero;
        Wind2D.Wind = new Vector2(3f, 0f);
        var leaf = AddLeaf();

        for (int frame = 0; frame < 3; frame++)
        {
            _hub.Runner.Step(1, 0.02f);
            Assert.Equal(0.06f, leaf.PendingForce.X, 6);
            Assert.Equal(0f, leaf.PendingForce.Y);
        }
    }

    [Theory]
    [InlineData(1f, 0.02f)]
    [InlineData(0.2f, 0.02f)]
    [InlineData(0.5f, 1f / 30f)]
    public void A_body_in_a_steady_wind_moves_as_F_equals_m_a_predicts(float mass, float frameTime)
    {
        var physics = _hub.World.System<PhysicsWorld2D>();
        physics.Gravity = Vector2.Zero;
        Wind2D.Wind = new Vector2(3f, 0f);
        var leaf = AddLeaf(mass);

        _hub.Runner.Step(1, frameTime);
        // Counted after the first frame, because its fixed steps ran before any wind force was
        // pending.
        long stepsBeforeWind = physics.StepsTaken;
        _hub.Runner.Step((int)MathF.Round(2f / frameTime), frameTime);

        // The force of each frame acts in the fixed steps of the next one.
        float h = physics.FixedStep;
        float t = (physics.StepsTaken - stepsBeforeWind) * h;
        // For a mass of 0.2 and frames of 0.02 s this is 3 × 0.02 / 0.2 = 0.3, so the speed after
        // 2 s is about 0.6.
        float a = 3f * frameTime / mass;
        Assert.Equal(a * t, leaf.Velocity.X, 3);
        float x = leaf.Transform.Position.X;
        // Fixed steps miss the ideal 0.5·a·t² by a little; a·t·h is the way covered in one step at
        // the final speed, and the range allows two of these below and one above.
        Assert.InRange(x, 0.5f * a * t * t - 2 * a * t * h, 0.5f * a * t * t + a * t * h);
        Assert.Empty(_hub.LoggedErrors);
    }

    [Fact]
    public void An_effector_without_a_body_fails_every_frame_and_moves_nothing()
    {
        Wind2D.Wind = new Vector2(3f, 0f);
        var obj = _hub.World.CreateObject("Bare");
        obj.AddComponent<Wind2DEffector>();

        _hub.Runner.Step(3);

        Assert.Equal(Vector3.Zero, obj.Transform.Position);
        // Needed beside Assert.All, which passes on an empty list.
        Assert.NotEmpty(_hub.LoggedErrors);
        Assert.All(_hub.LoggedErrors, e => Assert.Contains("Wind2DEffector name=Bare", e.Message));
    }

    [Fact]
    public void A_scene_file_blows_a_petal_with_its_wind()
    {
        _hub.Runner.LoadSceneText("""
            { "objects": [
              { "name": "Wind", "components": [ { "type": "Wind2D", "fields": { "windForce": [30, 0] } } ] },
              { "name": "Ground", "position": [0, -1, 0],
                "components": [ { "type": "BoxShape2D", "fields": { "Size": [40, 1], "Friction": 0 } } ] },
              { "name": "Petal", "position": [0, 0, 0],
                "components": [
                  { "type": "RigidBody2D", "fields": { "Mass": 0.1, "LinearDrag": 0.5 } },
                  { "type": "CircleShape2D", "fields": { "Radius": 0.2 } },
                  { "type": "Wind2DEffector" } ] }
            ] }
            """);

        _hub.Runner.Step(60);

        var petal = _hub.World.FindByPath("Petal")!.Transform.Position;
        Assert.True(petal.X > 0.5f, $"blown along the wind to {petal}");
        // The ground's top lies at -1 + 0.5 = -0.5, and the petal of radius 0.2 rests with its
        // centre at -0.3.
        Assert.Equal(-0.3f, petal.Y, 1);
        Assert.Empty(_hub.LoggedErrors);
    }
}
