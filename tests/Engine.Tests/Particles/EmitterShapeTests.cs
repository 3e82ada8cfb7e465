// Each emitter shape places its particles inside itself and sends them the way it says.
using System.Numerics;
using Corvane.Engine.Particles;

namespace Engine.Tests.Particles;

[Collection("Static state")]
public sealed class EmitterShapeTests
{
    /// <summary>
    /// Reads the particles straight after the burst, with no step between, so positions and
    /// velocities are those at birth. With a speed of 1, each velocity is also the direction given
    /// by the shape.
    /// </summary>
    private static Particle[] Emitted(EmitterShape shape)
    {
        var (_, system) = ParticleScene.Still(speed: 1f);
        system.Shape = shape;
        system.Emit(500);
        return system.Particles.ToArray();
    }

    [Fact]
    public void A_box_places_particles_inside_its_size_and_sends_them_along_z()
    {
        // Size is the full edge length, so the limits are half of it on each side.
        var particles = Emitted(new EmitterShape { Kind = EmitterShapeKind.Box, Size = new Vector3(2f, 4f, 6f) });
        Assert.All(particles, p =>
        {
            Assert.InRange(p.Position.X, -1f, 1f);
            Assert.InRange(p.Position.Y, -2f, 2f);
            Assert.InRange(p.Position.Z, -3f, 3f);
            Assert.Equal(Vector3.UnitZ, p.Velocity);
        });
        // Spread through the box, not heaped in the middle.
        Assert.True(particles.Max(p => p.Position.Y) > 1.5f && particles.Min(p => p.Position.Y) < -1.5f);
    }

    [Fact]
    public void A_circle_places_particles_inside_its_radius_in_the_plane_and_sends_them_outwards()
    {
        var particles = Emitted(new EmitterShape { Kind = EmitterShapeKind.Circle, Radius = 2f });
        Assert.All(particles, p =>
        {
            // Very close to the centre the outward check below is skipped, as a near-zero position
            // has no dependable direction. Elsewhere a dot product over 0.999 allows about 2.6
            // degrees of error.
            var flat = new Vector2(p.Position.X, p.Position.Y);
            Assert.InRange(flat.Length(), 0f, 2f + 1e-4f);
            Assert.Equal(0f, p.Position.Z);
            Assert.Equal(1f, p.Velocity.Length(), 4);
            Assert.Equal(0f, p.Velocity.Z);
            // Outward: the direction points the way of the position from the centre.
            if (flat.Length() > 1e-3f) Assert.True(Vector2.Dot(Vector2.Normalize(flat), new Vector2(p.Velocity.X, p.Velocity.Y)) > 0.999f);
        });
        // Some of the 500 must land near the rim, which fails if they bunch up in the middle.
        Assert.True(particles.Max(p => p.Position.Length()) > 1.8f);
    }

    /// <summary>
    /// An angle of 0 makes a straight beam and a radius of 0 a single point. In the last case every
    /// position is the same, yet directions must still fan out to nearly 60 degrees.
    /// </summary>
    [Theory]
    [InlineData(30f, 1f)]
    [InlineData(0f, 0.5f)]
    [InlineData(60f, 0f)]
    public void A_cone_places_particles_in_its_base_and_sends_them_within_its_angle(float angle, float radius)
    {
        var particles = Emitted(new EmitterShape { Kind = EmitterShapeKind.Cone, Angle = angle, Radius = radius });
        Assert.All(particles, p =>
        {
            Assert.InRange(new Vector2(p.Position.X, p.Position.Y).Length(), 0f, radius + 1e-4f);
            Assert.Equal(0f, p.Position.Z);
            // The angle to +z in degrees, from the cosine z / length. Rounding can push that
            // quotient just over 1, where Acos returns NaN, hence the clamp.
            float off = MathF.Acos(Math.Clamp(p.Velocity.Z / p.Velocity.Length(), -1f, 1f)) * 180f / MathF.PI;
            Assert.InRange(off, 0f, angle + 0.01f);
        });
        // The rim's particles leave at nearly the full angle.
        if (angle > 0f) Assert.Contains(particles, p => MathF.Acos(p.Velocity.Z) * 180f / MathF.PI > angle * 0.9f);
    }

    [Fact]
    public void A_cone_wider_than_a_plane_is_cut_so_particles_still_go_forwards()
    {
        // Past 90 degrees a cone would open backwards. Requiring z above zero means that the angle
        // used stays under 90.
        var particles = Emitted(new EmitterShape { Kind = EmitterShapeKind.Cone, Angle = 170f, Radius = 1f });
        Assert.All(particles, p => Assert.True(p.Velocity.Z > 0f, $"velocity {p.Velocity}"));
    }
}
