// A system's randomness is its own, seeded from the shared generator when it is made: the same
// seed gives the same particles, whatever else draws random numbers in between.
using System.Numerics;
using Corvane.Engine.Mathematics;
using Corvane.Engine.Particles;

namespace Engine.Tests.Particles;

/// <summary>
/// Compares whole particle arrays from separate runs to show that the seed alone decides them.
/// RunSeeded reseeds the shared generator, builds a world, steps it for three seconds and returns a
/// snapshot; the second test instead reseeds two systems directly. The shared generator is static,
/// so the collection attribute matters: a parallel test drawing from it could change the seed a new
/// system receives.
/// </summary>
[Collection("Static state")]
public sealed class RepeatabilityTests
{
    private static Particle[] RunSeeded(int seed, bool drawInBetween)
    {
        // Must come before Make, because a system takes its seed from the shared generator when it
        // is created.
        SharedRandom.Reseed(seed);
        var (world, system) = ParticleScene.Make(s =>
        {
            s.EmissionRate = 40f;
            s.StartSize = new FloatRange(0.1f, 1f);
            s.StartSpeed = new FloatRange(1f, 3f);
            s.StartLifetime = new FloatRange(1f, 4f);
            s.StartColor = new ColorRange(Color.Red, Color.Blue);
            s.Shape = new EmitterShape { Kind = EmitterShapeKind.Cone, Angle = 40f, Radius = 1f };
            s.Gravity = new Vector3(0f, -1f, 0f);
        });
        for (int i = 0; i < 90; i++)
        {
            // Moves the shared generator on in each frame; a system still drawing from it would
            // end up with different particles.
            if (drawInBetween) SharedRandom.Value();
            world.Step(1f / 30f);
        }
        return system.Particles.ToArray();
    }

    [Fact]
    public void Worlds_seeded_alike_give_the_same_particles_and_other_draws_do_not_disturb_them()
    {
        var first = RunSeeded(42, drawInBetween: false);
        var second = RunSeeded(42, drawInBetween: true);
        Assert.NotEmpty(first);
        Assert.Equal(first, second);
        // Guards against ranges or seeds being ignored, which would make the equality above hold
        // trivially.
        Assert.NotEqual(first, RunSeeded(43, drawInBetween: false));
    }

    [Fact]
    public void Two_systems_given_one_seed_emit_alike()
    {
        var (world, a) = ParticleScene.Make(s => s.StartSize = new FloatRange(0f, 1f));
        var b = world.CreateObject("Twin").AddComponent<ParticleSystem>();
        b.StartSize = a.StartSize;
        // The two were created one after the other and so drew different seeds; reseeding both
        // before the first step brings them level.
        a.Reseed(7);
        b.Reseed(7);
        for (int i = 0; i < 30; i++) world.Step(1f / 30f);
        Assert.NotEmpty(a.Particles.ToArray());
        Assert.Equal(a.Particles.ToArray(), b.Particles.ToArray());
    }
}
