// Where particles go: start speed along the shape's direction, the velocity-over-lifetime module's
// speed multiplier and constant velocity, gravity, simulation space, the emitter's final pose of
// the frame, start sizes and colours, and lifetimes that end particles.
using System.Numerics;
using Corvane.Engine;
using Corvane.Engine.Mathematics;
using Corvane.Engine.Particles;

namespace Engine.Tests.Particles;

/// <summary>
/// Tests of an exact path emit by hand from ParticleScene.Still, whose particles leave along +z,
/// run a whole number of Dt steps and compare the position with a formula.
/// </summary>
[Collection("Static state")]
public sealed class MotionTests
{
    /// <summary>
    /// 30 steps make one simulated second.
    /// </summary>
    private const float Dt = 1f / 30f;

    /// <summary>
    /// Checks the distance between the points, with room for the rounding that builds up over many
    /// steps.
    /// </summary>
    private static void AssertNear(Vector3 expected, Vector3 actual, float tolerance = 1e-3f) =>
        Assert.True(Vector3.Distance(expected, actual) <= tolerance, $"expected {expected}, got {actual}");

    /// <summary>
    /// A multiplier of 0 holds the particle still and a negative one sends it backwards: 2 * -1 *
    /// 1.5 ends at z = -3.
    /// </summary>
    [Theory]
    [InlineData(2f, 1f, 1f)]
    [InlineData(2f, 3f, 1f)]
    [InlineData(2f, 0.5f, 2f)]
    [InlineData(2f, 0f, 1f)]
    [InlineData(2f, -1f, 1.5f)]
    public void A_particle_travels_start_speed_times_the_speed_multiplier_times_the_time(float speed, float multiplier, float seconds)
    {
        var (world, system) = ParticleScene.Still(speed);
        system.VelocityOverLifetime.SpeedMultiplier = multiplier;
        system.Emit(1);
        // Rounds because the quotient may fall just short of a whole number, and a plain cast
        // would then lose a frame. The expected distance uses frames * Dt, so both sides cover the
        // same time.
        int frames = (int)MathF.Round(seconds / Dt);
        ParticleScene.Run(world, frames, Dt);
        AssertNear(new Vector3(0f, 0f, speed * multiplier * frames * Dt), system.Particles[0].Position);
    }

    [Fact]
    public void A_changed_multiplier_changes_the_speed_of_particles_already_out()
    {
        var (world, system) = ParticleScene.Still(speed: 1f);
        system.Emit(1);
        ParticleScene.Run(world, 30, Dt);
        system.VelocityOverLifetime.SpeedMultiplier = 2f;
        ParticleScene.Run(world, 30, Dt);
        // One second at speed 1 and one at speed 2 make 3. A multiplier fixed at emission would
        // leave the particle at 2.
        AssertNear(new Vector3(0f, 0f, 1f + 2f), system.Particles[0].Position);
    }

    [Fact]
    public void Gravity_and_the_constant_velocity_add_up_as_the_motion_laws_say_and_the_multiplier_scales_both()
    {
        var (world, system) = ParticleScene.Still(speed: 1f);
        system.Gravity = new Vector3(0f, -9.8f, 0f);
        system.VelocityOverLifetime.Linear = new Vector3(0.5f, 0f, 0f);
        system.VelocityOverLifetime.SpeedMultiplier = 2f;
        system.Emit(1);
        ParticleScene.Run(world, 45, Dt);
        float t = 45 * Dt;
        // At t = 1.5 the fall is 0.5 * 9.8 * 2.25 = 11.025, doubled to 22.05. The tolerance
        // demands the exact law: moving each step by its end velocity alone would overshoot by
        // about 0.49.
        var expected = 2f * (new Vector3(0.5f * t, -0.5f * 9.8f * t * t, 1f * t));
        AssertNear(expected, system.Particles[0].Position);
    }

    [Fact]
    public void Local_particles_move_and_turn_with_the_emitter_and_world_particles_stay_behind()
    {
        var (world, local) = ParticleScene.Still(speed: 1f);
        var worldSpace = world.CreateObject("World emitter").AddComponent<ParticleSystem>();
        worldSpace.EmissionRate = 0f;
        // Both systems use the same shape, so their particles set out the same way and only Space
        // tells them apart.
        worldSpace.Shape = local.Shape;
        worldSpace.StartSpeed = 1f;
        worldSpace.Space = ParticleSpace.World;
        local.Emit(1);
        worldSpace.Emit(1);
        // One step passes in the old pose before the emitters move; the 29 that follow complete
        // one second.
        world.Step(Dt);

        // Turned so its +z points along world +y, then moved.
        var turn = Rotations.FromEuler(new Vector3(-90f, 0f, 0f));
        foreach (var s in new[] { local, worldSpace })
        {
            s.Transform.Rotation = turn;
            s.Transform.Position = new Vector3(10f, 0f, 0f);
        }
        ParticleScene.Run(world, 29, Dt);

        // The particle has gone 1 unit along the emitter's own z, which now points up, and the
        // move adds 10 on x.
        AssertNear(new Vector3(10f, 1f, 0f), local.WorldPositionOf(local.Particles[0]));
        // The world particle keeps the heading it had when it left, so turning and moving the
        // emitter does not affect it.
        AssertNear(new Vector3(0f, 0f, 1f), worldSpace.WorldPositionOf(worldSpace.Particles[0]));
    }

    [Fact]
    public void World_particles_leave_from_the_emitter_where_the_late_steps_put_it()
    {
        var (world, system) = ParticleScene.Make(s =>
        {
            s.Space = ParticleSpace.World;
            // 30 a second for a step of 1/30 second gives one particle.
            s.EmissionRate = 30f;
            s.StartSpeed = 0f;
            // With a box of no size and no speed, the particle stays where it was born, so its
            // position shows where the emitter was at that moment.
            s.Shape = new EmitterShape { Kind = EmitterShapeKind.Box, Size = Vector3.Zero };
        });
        system.SceneObject.AddComponent<LatePlacer>().Target = new Vector3(5f, 6f, 7f);
        world.Step(Dt);
        Assert.Equal(1, system.ParticleCount);
        AssertNear(new Vector3(5f, 6f, 7f), system.Particles[0].Position);
    }

    /// <summary>
    /// Moves its object only in the late step, so a system that emitted before the late steps would
    /// leave its particle at the old place.
    /// </summary>
    private sealed class LatePlacer : Component
    {
        public Vector3 Target;

        protected internal override void OnLateFrame() => Transform.Position = Target;
    }

    [Fact]
    public void Start_size_lifetime_and_colour_come_from_their_constants_or_inside_their_ranges()
    {
        var (world, constant) = ParticleScene.Still();
        // A single number converts to a range, and every particle then gets exactly that value.
        constant.StartSize = 0.3f;
        constant.StartColor = Color.Red;
        constant.Emit(20);
        Assert.All(constant.Particles.ToArray(), p => Assert.Equal((0.3f, Color.Red), (p.Size, p.Color)));

        var ranged = world.CreateObject("Ranged").AddComponent<ParticleSystem>();
        ranged.EmissionRate = 0f;
        ranged.StartSize = new FloatRange(0.2f, 0.5f);
        ranged.StartLifetime = new FloatRange(1f, 2f);
        ranged.StartColor = new ColorRange(Color.Black, Color.White);
        ranged.Emit(200);
        var particles = ranged.Particles.ToArray();
        Assert.All(particles, p =>
        {
            Assert.InRange(p.Size, 0.2f, 0.5f);
            Assert.InRange(p.Lifetime, 1f, 2f);
            Assert.InRange(p.Color.R, 0f, 1f);
            // A blend of black and white is grey: the channels move together.
            Assert.Equal(p.Color.R, p.Color.G, 5);
        });
        // The range is 0.3 wide, so a spread over 0.2 among 200 particles rules out one value used
        // for all.
        Assert.True(particles.Max(p => p.Size) - particles.Min(p => p.Size) > 0.2f, "sizes should spread over the range");
    }

    [Fact]
    public void A_new_size_scales_what_comes_out_next_not_what_is_out()
    {
        var (world, system) = ParticleScene.Still();
        system.StartSize = new FloatRange(1f, 2f);
        system.Emit(1);
        // Scaled returns a new range, here 3 to 6, which has to be assigned back. It does not
        // overlap 1 to 2, so old and new particles cannot be mistaken for each other.
        system.StartSize = system.StartSize.Scaled(3f);
        system.Emit(50);
        var particles = system.Particles.ToArray();
        // The burst is added after the earlier particle, which keeps index 0.
        Assert.InRange(particles[0].Size, 1f, 2f);
        Assert.All(particles[1..], p => Assert.InRange(p.Size, 3f, 6f));
        _ = world;
    }

    [Fact]
    public void A_particle_ends_when_its_lifetime_is_over()
    {
        var (world, system) = ParticleScene.Still(lifetime: 1f);
        system.Emit(3);
        // 27 frames are 0.9 seconds and 33 are 1.1, so the three frames of margin on each side
        // keep rounding out of the result.
        ParticleScene.Run(world, 27, Dt);
        Assert.Equal(3, system.ParticleCount);
        ParticleScene.Run(world, 6, Dt);
        Assert.Equal(0, system.ParticleCount);
    }

    [Fact]
    public void Particles_of_mixed_lifetimes_end_each_at_its_own_time_and_the_rest_stay_intact()
    {
        var (world, system) = ParticleScene.Still(speed: 1f);
        // The lifetime is read at emission, so one system holds mixed ones. Those that end sit
        // before, between and after the two that last, which shows up removal that skips or
        // overwrites a neighbour.
        foreach (var lifetime in new[] { 0.5f, 3f, 1f, 3f, 0.2f })
        {
            system.StartLifetime = lifetime;
            system.Emit(1);
        }
        ParticleScene.Run(world, 45, Dt);
        var left = system.Particles.ToArray();
        Assert.Equal([3f, 3f], left.Select(p => p.Lifetime));
        // Survivors must have moved for exactly 1.5 seconds, so removing others may neither skip
        // nor repeat their update.
        Assert.All(left, p => AssertNear(new Vector3(0f, 0f, 45 * Dt), p.Position));
    }

    /// <summary>
    /// The two large values are finite but close to the float limit of about 3.4e38, so doubling
    /// one or multiplying two overflows to infinity.
    /// </summary>
    [Theory]
    [InlineData(float.NaN)]
    [InlineData(float.PositiveInfinity)]
    [InlineData(-3e38f)]
    [InlineData(3e38f)]
    public void Numbers_that_are_not_finite_never_reach_a_particle(float bad)
    {
        var (world, system) = ParticleScene.Make(s =>
        {
            s.EmissionRate = 30f;
            s.StartSpeed = bad;
            s.StartSize = bad;
            s.Gravity = new Vector3(bad, 0f, 0f);
            s.VelocityOverLifetime.Linear = new Vector3(0f, bad, 0f);
            s.VelocityOverLifetime.SpeedMultiplier = bad;
            s.Shape = new EmitterShape { Kind = EmitterShapeKind.Cone, Angle = bad, Radius = bad };
        });
        ParticleScene.Run(world, 30, Dt);
        Assert.All(system.Particles.ToArray(), p =>
        {
            // A NaN or infinite component makes the sum non-finite, so one check covers all three.
            Assert.True(float.IsFinite(p.Position.X + p.Position.Y + p.Position.Z), $"position {p.Position}");
            Assert.True(float.IsFinite(p.Size) && p.Size >= 0f, $"size {p.Size}");
        });
    }

    [Fact]
    public void The_bounds_hold_every_particle_quad()
    {
        var (world, system) = ParticleScene.Make(s =>
        {
            s.StartSize = 0.5f;
            s.EmissionRate = 100f;
            s.Shape = new EmitterShape { Kind = EmitterShapeKind.Circle, Radius = 2f };
        });
        // Moves the emitter off the origin, so bounds left in local space would miss the
        // particles.
        system.Transform.Position = new Vector3(3f, 0f, 0f);
        ParticleScene.Run(world, 20, Dt);
        var bounds = system.WorldBounds;
        // Corners a hair inside each quad, clear of rounding at the box's faces.
        Assert.All(system.Particles.ToArray(), p =>
        {
            // The bounds are in world space, so the particle's position is converted before the
            // two are compared.
            var centre = system.WorldPositionOf(p);
            Assert.True(bounds.Contains(centre + new Vector3(0.249f)) && bounds.Contains(centre - new Vector3(0.249f)), $"{centre} outside {bounds}");
        });
    }
}
