// A steady particle system (emitting as many as end) makes no garbage per frame: it runs for days.
using System.Numerics;
using Corvane.Engine;
using Corvane.Engine.Diagnostics;
using Corvane.Engine.Mathematics;
using Corvane.Engine.Particles;

namespace Engine.Tests.Particles;

/// <summary>
/// Runs three emitters of different shapes until births balance deaths, then counts the bytes
/// allocated by 300 further steps. The counter covers the calling thread alone, so only work the
/// step does on that thread is measured. Steps must come in this order: set up, warm up, read the
/// counter, step, read again, and only then assert.
/// </summary>
[Collection("Static state")]
public sealed class ParticleAllocationTests
{
    [Fact]
    public void A_steady_frame_of_particle_systems_allocates_nothing()
    {
        var world = new World();
        var log = new MemoryLogSink();
        world.Log.AddSink(log);
        var kinds = new[] { EmitterShapeKind.Cone, EmitterShapeKind.Box, EmitterShapeKind.Circle };
        var systems = new List<ParticleSystem>();
        for (int i = 0; i < kinds.Length; i++)
        {
            var s = world.CreateObject($"Emitter {i}").AddComponent<ParticleSystem>();
            s.Shape = new EmitterShape { Kind = kinds[i], Radius = 1f };
            s.Space = i % 2 == 0 ? ParticleSpace.World : ParticleSpace.Local;
            s.EmissionRate = 200f;
            s.StartLifetime = new FloatRange(0.5f, 1f);
            s.StartColor = new ColorRange(Color.White, Color.Red);
            s.Gravity = new Vector3(0f, -2f, 0f);
            systems.Add(s);
        }
        // Two seconds of warm-up, twice the longest lifetime, so one-off growth is over before the
        // count starts.
        for (int i = 0; i < 60; i++) world.Step(1f / 30f);

        long before = GC.GetAllocatedBytesForCurrentThread();
        for (int i = 0; i < 300; i++)
        {
            systems[0].Transform.Position = new Vector3(i * 0.01f, 0f, 0f);
            world.Step(1f / 30f);
        }
        // Taken before the asserts, whose own allocations would otherwise be counted.
        long allocated = GC.GetAllocatedBytesForCurrentThread() - before;

        // At 200 a second and lifetimes of 0.5 to 1 s, about 100 to 200 particles are alive.
        Assert.All(systems, s => Assert.InRange(s.ParticleCount, 80, 200));
        Assert.Empty(log.Entries);
        Assert.Equal(0, allocated);
    }
}
