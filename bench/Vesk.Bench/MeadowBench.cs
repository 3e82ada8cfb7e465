// The meadow wallpaper under a heavy load, headless: 1,000 wind-blown 2D bodies (the scene's own
// petals and leaves, topped up with clones of its petal prototype that neither expire nor leave)
// and its pollen raised to 5,000 live particles, with the butterflies, the spawner and the
// culling running as in the package. The figures are the time and the bytes of one engine frame.
// The baseline is the same world stepped with no time passing: every step still runs over the
// same live objects, bodies and particles, but the physics takes no fixed step and nothing moves,
// spawns or dies, so the ratio is what the simulation adds.
using System.Numerics;
using BenchmarkDotNet.Attributes;
using Corvane.Engine;
using Corvane.Engine.Particles;
using Corvane.Engine.Physics2D;
using Corvane.Spawner;
using Corvane.Vesk.Behaviours;

namespace Vesk.Bench;

[MemoryDiagnoser]
public class MeadowBench
{
    public const int Bodies = 1_000;
    public const int Particles = 5_000;
    private const float Frame = 1f / 30f;
    private World _world = null!;

    [GlobalSetup]
    public void SetUp() => _world = Start();

    [GlobalCleanup]
    public void Check()
    {
        // The load the figures stand for: a run that lost its bodies or particles measured less.
        int bodies = _world.ComponentsOfKind<RigidBody2D>().Count;
        int particles = _world.FindFirst<ParticleSystem>()!.ParticleCount;
        if (bodies < Bodies * 0.95 || particles < Particles * 0.95)
            throw new InvalidOperationException($"The meadow ended the run with {bodies} bodies and {particles} particles.");
    }

    [Benchmark(Baseline = true, Description = "meadow 1k bodies 5k particles, time stopped")]
    public void Frozen() => _world.Step(0f);

    [Benchmark(Description = "meadow 1k bodies 5k particles, steady frame")]
    public void Steady() => _world.Step(Frame);

    public static World Start()
    {
        var runner = PackageRun.Start("meadow", seed: 3);
        var world = runner.World;

        var pollen = world.FindFirst<ParticleSystem>() ?? throw new InvalidOperationException("The meadow has no pollen.");
        pollen.MaxParticles = Particles;
        // Lifetimes of 7 to 13 s: 600 a second keep the pool full.
        pollen.EmissionRate = 600f;

        // Past the first minute the spawner's petals have reached their steady count.
        runner.Step(1800, Frame);
        AddPetals(world, Bodies - world.ComponentsOfKind<RigidBody2D>().Count);
        // The added petals fall and settle before the measuring starts.
        runner.Step(600, Frame);
        return world;
    }

    private static void AddPetals(World world, int count)
    {
        var prototype = world.FindByPath("Prototypes/Petal Pink") ?? throw new InvalidOperationException("The meadow has no pink petal.");
        for (int i = 0; i < count; i++)
        {
            var petal = world.Clone(prototype);
            petal.SetActive(true);
            // A grid over the ground's width and the sky above it, so the bodies start apart.
            petal.Transform.Position = new Vector3(-18f + 36f * (i % 100) / 100f, -3.5f + 0.4f * (i / 100), 0f);
            // Kept for the whole run: the figure is for a thousand bodies, not for fewer as they expire.
            petal.FindComponent<LifeTime>()!.Enabled = false;
            petal.FindComponent<DestroyOnOutOfBox>()!.Enabled = false;
        }
    }
}
