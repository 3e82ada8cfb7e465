// How many particles a system emits, and what holds them back: the rate per second with its
// carried fraction, the maximum count, a duration, Stop and Play.
using Corvane.Engine.Diagnostics;
using Corvane.Engine.Particles;

namespace Engine.Tests.Particles;

/// <summary>
/// xUnit does not run the tests of one collection in parallel with each other, which matters to
/// tests that share static state.
/// </summary>
[Collection("Static state")]
public sealed class EmissionTests
{
    /// <summary>
    /// The frame rates cover several particles a frame (10 / 3) and far less than one (10 / 144 =
    /// 0.07), where nothing would come out unless the fraction were carried over.
    /// </summary>
    [Theory]
    [InlineData(10f, 3)]
    [InlineData(10f, 7)]
    [InlineData(10f, 24)]
    [InlineData(10f, 25)]
    [InlineData(10f, 30)]
    [InlineData(10f, 60)]
    [InlineData(10f, 144)]
    [InlineData(2.5f, 30)]
    [InlineData(0.5f, 60)]
    public void A_rate_per_second_gives_that_many_in_every_second_of_a_minute(float rate, int framesPerSecond)
    {
        var (world, system) = ParticleScene.Make(s =>
        {
            s.EmissionRate = rate;
            // The lifetime outlasts the minute and the maximum lies above the 600 particles of the
            // highest rate, so the live count equals the number emitted.
            s.StartLifetime = 1000f;
            s.MaxParticles = 10_000;
        });
        float dt = 1f / framesPerSecond;
        for (int second = 1; second <= 60; second++)
        {
            ParticleScene.Run(world, framesPerSecond, dt);
            // A rate of 2.5 gives 2 after one second and 5 after two. The small addend keeps a
            // product just under a whole number from being floored to the one below.
            Assert.Equal((int)MathF.Floor(rate * second + 1e-3f), system.ParticleCount);
        }
    }

    [Fact]
    public void A_changed_rate_counts_from_the_change_on()
    {
        var (world, system) = ParticleScene.Make(s =>
        {
            s.EmissionRate = 10f;
            s.StartLifetime = 1000f;
        });
        // 300 frames are 10 seconds, so 100 particles come out here and 40 after the change.
        // Applying the new rate to the whole 20 seconds would give 80.
        ParticleScene.Run(world, 300, 1f / 30f);
        system.EmissionRate = 4f;
        ParticleScene.Run(world, 300, 1f / 30f);
        Assert.Equal(100 + 40, system.ParticleCount);
    }

    [Fact]
    public void The_maximum_count_holds_against_a_high_rate_and_a_burst()
    {
        // About 33 particles are due each frame, so the system is full by the second. They live
        // for 15 frames, so within the 120 frames old ones end and their places are refilled.
        var (world, system) = ParticleScene.Make(s =>
        {
            s.EmissionRate = 1000f;
            s.MaxParticles = 50;
            s.StartLifetime = 0.5f;
        });
        for (int i = 0; i < 120; i++)
        {
            world.Step(1f / 30f);
            Assert.InRange(system.ParticleCount, 0, 50);
        }
        Assert.Equal(50, system.ParticleCount);
        // A direct burst ignores the rate but not the maximum.
        system.Emit(500);
        Assert.Equal(50, system.ParticleCount);
    }

    [Fact]
    public void A_full_system_does_not_save_up_what_it_could_not_emit()
    {
        var (world, system) = ParticleScene.Make(s =>
        {
            s.EmissionRate = 100f;
            s.MaxParticles = 5;
            s.StartLifetime = 1000f;
        });
        ParticleScene.Run(world, 30, 1f / 30f);
        // Frees plenty of room. Whether 3 or 4 particles join next depends on the fraction carried
        // over.
        system.MaxParticles = 1000;
        world.Step(1f / 30f);
        // One frame's worth (100 / 30 = 3.3) joins, not the 95 that were turned away.
        Assert.InRange(system.ParticleCount, 5 + 3, 5 + 4);
    }

    [Fact]
    public void A_lower_maximum_drops_particles_at_once()
    {
        var (world, system) = ParticleScene.Still();
        system.Emit(40);
        system.MaxParticles = 10;
        // The count is read after a step, so the test leaves open whether the setter or the step
        // drops the surplus.
        world.Step(1f / 30f);
        Assert.Equal(10, system.ParticleCount);
    }

    [Fact]
    public void A_maximum_beyond_the_limit_keeps_the_limit_and_says_so_once()
    {
        var (world, system) = ParticleScene.Still();
        var log = new MemoryLogSink();
        // The sink is attached before the maximum is raised, so it sees a warning from the setter,
        // the burst or the steps.
        world.Log.AddSink(log);
        system.MaxParticles = int.MaxValue;
        system.Emit(ParticleSystem.MaxParticlesLimit + 10);
        // Several frames run so that a warning repeated each frame would fail the check for a
        // single one.
        ParticleScene.Run(world, 3, 1f / 30f);
        Assert.Equal(ParticleSystem.MaxParticlesLimit, system.ParticleCount);
        Assert.Single(log.OfLevel(LogLevel.Warning));
    }

    [Theory]
    [InlineData(float.NaN)]
    [InlineData(float.NegativeInfinity)]
    [InlineData(-10f)]
    [InlineData(0f)]
    public void A_rate_that_is_not_a_positive_number_emits_nothing(float rate)
    {
        var (world, system) = ParticleScene.Make(s => s.EmissionRate = rate);
        ParticleScene.Run(world, 90, 1f / 30f);
        Assert.Equal(0, system.ParticleCount);
    }

    [Fact]
    public void An_endless_rate_fills_the_system_to_its_maximum_and_no_further()
    {
        var (world, system) = ParticleScene.Make(s =>
        {
            // Infinity times the frame time is still infinite, so the number emitted has to come
            // from the room left.
            s.EmissionRate = float.PositiveInfinity;
            s.MaxParticles = 200;
        });
        ParticleScene.Run(world, 5, 1f / 30f);
        Assert.Equal(200, system.ParticleCount);
    }

    [Fact]
    public void A_system_that_does_not_loop_emits_for_its_duration_then_stops_by_itself()
    {
        var (world, system) = ParticleScene.Make(s =>
        {
            s.Looping = false;
            s.Duration = 2f;
            s.EmissionRate = 10f;
            s.StartLifetime = 1000f;
        });
        // This runs for 5 seconds, but only the first 2 emit: 2 * 10 = 20.
        ParticleScene.Run(world, 150, 1f / 30f);
        Assert.Equal(20, system.ParticleCount);
        Assert.False(system.IsPlaying);

        // Play starts the duration again, so one more second adds 10 to the 20 still alive.
        system.Play();
        ParticleScene.Run(world, 30, 1f / 30f);
        Assert.Equal(30, system.ParticleCount);
    }

    [Fact]
    public void A_stopped_system_keeps_its_particles_until_they_end_and_plays_again_on_play()
    {
        var (world, system) = ParticleScene.Make(s =>
        {
            s.EmissionRate = 10f;
            s.StartLifetime = 1f;
        });
        ParticleScene.Run(world, 15, 1f / 30f);
        system.Stop();
        int stopped = system.ParticleCount;
        Assert.True(stopped > 0);
        // No particle is a second old yet, so a changed count would mean that Stop removed some or
        // let more out.
        world.Step(1f / 30f);
        Assert.Equal(stopped, system.ParticleCount);
        // 40 more frames are 1.33 seconds, longer than the lifetime of the youngest particle.
        ParticleScene.Run(world, 40, 1f / 30f);
        Assert.Equal(0, system.ParticleCount);

        system.Play();
        ParticleScene.Run(world, 15, 1f / 30f);
        Assert.Equal(5, system.ParticleCount);
    }

    [Fact]
    public void Clear_removes_every_live_particle()
    {
        var (world, system) = ParticleScene.Still();
        system.Emit(12);
        system.Clear();
        // The step shows that nothing cleared comes back on the next update.
        world.Step(1f / 30f);
        Assert.Equal(0, system.ParticleCount);
    }

    [Fact]
    public void A_disabled_system_neither_emits_nor_ages_its_particles()
    {
        var (world, system) = ParticleScene.Make(s => s.StartLifetime = 1f);
        ParticleScene.Run(world, 15, 1f / 30f);
        int count = system.ParticleCount;
        system.Enabled = false;
        // 90 frames are three lifetimes, so ageing would have ended the particles counted above.
        ParticleScene.Run(world, 90, 1f / 30f);
        Assert.Equal(count, system.ParticleCount);
    }
}
