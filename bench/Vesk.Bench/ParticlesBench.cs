// What a frame of 5,000 live particles costs: the engine's particle simulation (ageing, gravity,
// the velocity module, swap-removal of ended particles and emission of as many new ones) against
// the same motion done by hand over a plain struct array, which is the floor. Held steady: each
// system emits as many per second as end, so the live count stays near 5,000 and no frame should
// allocate.
using System.Numerics;
using BenchmarkDotNet.Attributes;
using Corvane.Engine;
using Corvane.Engine.Mathematics;
using Corvane.Engine.Particles;

namespace Vesk.Bench;

[MemoryDiagnoser]
public class ParticlesBench
{
    private const int ParticleCount = 5_000;
    private const float Lifetime = 2f;
    private const float FrameSeconds = 1f / 30f;
    private static readonly Vector3 Gravity = new(0f, -1f, 0f);

    private World _world = null!;
    private Particle[] _particles = null!;

    [GlobalSetup(Targets = [nameof(ArrayLoop)])]
    public void SetUpArray()
    {
        var random = new ParticleRandom(7);
        _particles = new Particle[ParticleCount];
        for (int i = 0; i < ParticleCount; i++)
            _particles[i] = new Particle
            {
                Velocity = new Vector3(random.Range(-1f, 1f), random.Range(0f, 2f), 0f),
                Lifetime = Lifetime,
                Age = random.Range(0f, Lifetime),
                Size = 0.1f,
                Color = Color.White,
            };
    }

    [GlobalSetup(Targets = [nameof(OneSystem)])]
    public void SetUpOneSystem() => _world = BuildWorld(systems: 1);

    [GlobalSetup(Targets = [nameof(TenSystems)])]
    public void SetUpTenSystems() => _world = BuildWorld(systems: 10);

    [Benchmark(Baseline = true, Description = "struct array, 5k")]
    public void ArrayLoop()
    {
        var particles = _particles;
        float dt = FrameSeconds;
        var half = Gravity * (0.5f * dt);
        var step = Gravity * dt;
        for (int i = 0; i < particles.Length; i++)
        {
            ref var p = ref particles[i];
            p.Age += dt;
            // Recycled in place, standing in for the end of one particle and the start of another.
            if (p.Age >= p.Lifetime)
            {
                p.Age = 0f;
                p.Position = Vector3.Zero;
            }
            p.Position += (p.Velocity + half) * dt;
            p.Velocity += step;
        }
    }

    [Benchmark(Description = "World.Step, 5k particles in 1 system")]
    public void OneSystem() => _world.Step(FrameSeconds);

    [Benchmark(Description = "World.Step, 5k particles in 10 systems")]
    public void TenSystems() => _world.Step(FrameSeconds);

    private static World BuildWorld(int systems)
    {
        SharedRandom.Reseed(7);
        var world = new World();
        int each = ParticleCount / systems;
        for (int i = 0; i < systems; i++)
        {
            var s = world.CreateObject($"Particles {i}").AddComponent<ParticleSystem>();
            s.MaxParticles = each;
            s.EmissionRate = each / Lifetime;
            s.StartLifetime = Lifetime;
            s.StartSpeed = new FloatRange(0.5f, 2f);
            s.StartSize = new FloatRange(0.05f, 0.2f);
            s.Gravity = Gravity;
            s.Shape = new EmitterShape { Kind = EmitterShapeKind.Circle, Radius = 1f };
            s.Space = i % 2 == 0 ? ParticleSpace.World : ParticleSpace.Local;
        }
        // Past one lifetime, so the systems are full and emit as many as end.
        for (int i = 0; i < 90; i++) world.Step(FrameSeconds);
        return world;
    }
}
