// The motion of bodies checked against Newton: the integrator is semi-implicit Euler at the fixed
// step h, so after n steps under a constant acceleration a the velocity is exactly a·t (t = n·h)
// and the displacement is 0.5·a·t² plus the integrator's known lead of 0.5·a·t·h.
using System.Numerics;
using Corvane.Engine.Physics2D;

namespace Engine.Tests.Physics2D;

[Collection("Static state")]
public class MotionTests
{
    /// <summary>
    /// The frame times lie on both sides of the 0.02 s step, and one equals it, so a frame may hold
    /// no step, one or several.
    /// </summary>
    [Theory]
    [InlineData(1f, 3f, 0f, 1f / 60f)]
    [InlineData(2f, 3f, 0f, 1f / 30f)]
    [InlineData(0.25f, 0f, -1.5f, 1f / 50f)]
    [InlineData(5f, 10f, 4f, 1f / 24f)]
    public void A_constant_force_moves_a_body_as_F_equals_m_a_predicts(float mass, float fx, float fy, float frameTime)
    {
        var scene = new PhysicsScene();
        var body = scene.Body("Leaf", Vector2.Zero, mass);
        var force = new Vector2(fx, fy);

        // The force is added again for each frame because it lasts for one physics run only. The
        // four rows round to 120, 60, 100 and 48 frames, 2 s each.
        scene.Frames((int)MathF.Round(2f / frameTime), frameTime, () => body.AddForce(force));

        float h = scene.Physics.FixedStep;
        // The simulated time is counted in steps and not in frames, since time short of a whole
        // step is still waiting when the run ends.
        float t = scene.Physics.StepsTaken * h;
        Assert.InRange(t, 2f - 2 * frameTime, 2f + 1e-4f);
        var a = force / mass;
        AssertClose(a * t, body.Velocity, 1e-4f * (a.Length() + 1f));
        var predicted = 0.5f * a * t * t;
        var displacement = PhysicsScene.PlaneOf(body);
        // In the first row a is 3 and t about 2 s, so the formula predicts 6 units and the lead is
        // 0.5 · 3 · 2 · 0.02 = 0.06. The added 1e-4 leaves room for float rounding.
        float lead = 0.5f * a.Length() * t * h;
        Assert.InRange(Vector2.Distance(predicted, displacement), 0f, lead + 1e-4f);
        Assert.True(a == Vector2.Zero || Vector2.Dot(displacement, a) > 0f, "the body moves along the force");
    }

    [Fact]
    public void Gravity_and_gravity_scale_accelerate_as_g_times_the_scale()
    {
        var scene = new PhysicsScene(new Vector2(0f, -9.81f));
        var plain = scene.Body("Plain", new Vector2(-5f, 0f));
        // The mass of 3 must not show in the result: gravity gives an acceleration, so only the
        // scale changes the velocity.
        var light = scene.Body("Light", new Vector2(0f, 0f), mass: 3f);
        light.GravityScale = 0.25f;
        var floating = scene.Body("Floating", new Vector2(5f, 0f));
        floating.GravityScale = 0f;

        scene.Frames(30, 1f / 30f);

        float t = scene.Physics.StepsTaken * scene.Physics.FixedStep;
        Assert.Equal(-9.81f * t, plain.Velocity.Y, 3);
        Assert.Equal(-9.81f * 0.25f * t, light.Velocity.Y, 3);
        Assert.Equal(Vector2.Zero, floating.Velocity);
        Assert.Equal(new Vector2(5f, 0f), PhysicsScene.PlaneOf(floating));
    }

    [Fact]
    public void An_impulse_changes_the_velocity_at_once_by_impulse_over_mass()
    {
        var scene = new PhysicsScene();
        var body = scene.Body("Ball", Vector2.Zero, mass: 2f);
        // One frame lets the body join the physics world first, so the impulse can act without a
        // further frame: 4 / 2 = 2 and -2 / 2 = -1. It never shows up in PendingForce.
        scene.Frames(1, 1f / 30f);

        body.AddForce(new Vector2(4f, -2f), ForceKind.Impulse);

        AssertClose(new Vector2(2f, -1f), body.Velocity, 1e-5f);
        Assert.Equal(Vector2.Zero, body.PendingForce);
    }

    [Fact]
    public void An_impulse_given_before_the_body_joins_acts_when_it_joins()
    {
        var scene = new PhysicsScene();
        var body = scene.Body("Ball", Vector2.Zero, mass: 4f);
        // No frame has run yet, so the impulse must be kept until the body joins and then applied
        // once: 8 / 4 = 2.
        body.AddForce(new Vector2(8f, 0f), ForceKind.Impulse);

        scene.Frames(1, 1f / 50f);

        AssertClose(new Vector2(2f, 0f), body.Velocity, 1e-5f);
    }

    [Fact]
    public void A_continuous_force_acts_in_the_next_physics_run_only()
    {
        var scene = new PhysicsScene();
        var body = scene.Body("Ball", Vector2.Zero);
        body.AddForce(new Vector2(1f, 0f));
        Assert.Equal(new Vector2(1f, 0f), body.PendingForce);

        scene.Frames(1, 1f / 25f); // two fixed steps
        Assert.Equal(Vector2.Zero, body.PendingForce);
        // The force acts in both steps of the frame, giving 2 · 0.02 = 0.04 at mass 1, and is
        // cleared only afterwards.
        Assert.Equal(2 * scene.Physics.FixedStep, body.Velocity.X, 5);

        // Ten more frames without a force must leave the velocity alone, which also shows that a
        // body has no drag unless it is given some.
        scene.Frames(10, 1f / 25f);
        Assert.Equal(2 * scene.Physics.FixedStep, body.Velocity.X, 5);
    }

    [Fact]
    public void The_same_time_in_frames_of_different_length_gives_the_same_end_state()
    {
        // Builds a fresh scene for each call, so the two runs share nothing. It brings together
        // gravity, ground, spin, an effector and a force per frame.
        static (Vector3 Position, Quaternion Rotation, Vector2 Velocity) Run(int frames, float frameTime)
        {
            var scene = new PhysicsScene(new Vector2(0f, -9.81f));
            scene.Wall("Ground", new Vector2(0f, -3f), new Vector2(20f, 1f));
            var box = scene.Body("Crate", new Vector2(0f, 1f), mass: 2f, radius: 0f);
            box.Transform.SceneObject.AddComponent<BoxShape2D>().Size = new Vector2(1f, 0.5f);
            box.AngularVelocity = 40f;
            scene.Effector(new Vector2(3f, 0f), radius: 4f, magnitude: -5f, Falloff.InverseLinear);
            scene.Frames(frames, frameTime, () => box.AddForce(new Vector2(1.5f, 0f)));
            return (box.Transform.Position, box.Transform.Rotation, box.Velocity);
        }

        var at60 = Run(60, 1f / 60f);
        var at30 = Run(30, 1f / 30f);

        // Tuples compare without tolerance, so both runs must take the same steps under the same
        // forces, although one calls AddForce 60 times and the other 30.
        Assert.Equal(at60, at30);
        Assert.True(at60.Position.Y < 1f, "the crate has fallen");
    }

    [Fact]
    public void A_slow_frame_runs_at_most_the_capped_steps_and_drops_the_rest()
    {
        var scene = new PhysicsScene();
        scene.Body("Ball", Vector2.Zero);
        scene.Physics.MaxStepsPerFrame = 4;

        // A third of a second holds 16 whole steps, of which the cap lets 4 run.
        scene.Frames(1, 1f / 3f);
        Assert.Equal(4, scene.Physics.StepsTaken);

        // One step's worth of time adds exactly one step. Had the steps over the cap been kept,
        // this frame would run up to 4 more.
        scene.Frames(1, 1f / 50f);
        Assert.Equal(5, scene.Physics.StepsTaken);
    }

    [Fact]
    public void Short_frames_add_up_to_whole_steps()
    {
        var scene = new PhysicsScene();
        scene.Body("Ball", Vector2.Zero);

        // 0.01 s is half a step, so nothing runs until the second frame completes it. The next 100
        // frames add 1 s, or 50 steps, to make 51.
        scene.Frames(1, 0.01f);
        Assert.Equal(0, scene.Physics.StepsTaken);
        scene.Frames(1, 0.01f);
        Assert.Equal(1, scene.Physics.StepsTaken);
        scene.Frames(100, 0.01f);
        Assert.Equal(51, scene.Physics.StepsTaken);
    }

    [Fact]
    public void A_kinematic_body_moves_by_its_velocity_and_is_not_pushed()
    {
        var scene = new PhysicsScene(new Vector2(0f, -9.81f));
        var paddle = scene.Body("Paddle", Vector2.Zero, kind: BodyKind.Kinematic);
        paddle.Velocity = new Vector2(1f, 0f);
        // A dynamic body under the same gravity, whose fall shows that the paddle's steady height
        // is not due to missing gravity.
        var ball = scene.Body("Ball", new Vector2(1.2f, 0f));

        scene.Frames(50, 1f / 50f);

        Assert.Equal(new Vector2(1f, 0f), paddle.Velocity);
        Assert.Equal(1f, paddle.Transform.Position.X, 3);
        Assert.Equal(0f, paddle.Transform.Position.Y, 5);
        Assert.True(ball.Transform.Position.Y < -1f, "the dynamic body falls");
    }

    internal static void AssertClose(Vector2 expected, Vector2 actual, float tolerance)
    {
        // A NaN in either vector makes the comparison false, so a broken result fails and does not
        // slip through.
        Assert.True(Vector2.Distance(expected, actual) <= tolerance, $"expected {expected}, got {actual}");
    }
}
