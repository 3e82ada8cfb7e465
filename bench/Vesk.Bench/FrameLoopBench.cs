// What one engine frame costs against the same work done by hand over plain arrays: 10,000 objects
// that each move along a velocity and bounce inside a box. The array loop is the floor (no objects,
// no lifecycle, no guards); the ratio says what the scene graph costs per frame. A second engine
// case clones and destroys a few hundred objects every frame, as a busy spawner does. A third runs
// the movers' own step by hand over an array of the components, without the world: no walk over
// objects can beat it, so it says how much of the ratio is the objects' memory and not the walk.
// The movers' steps are batched (BatchedFrameStepAttribute): they were made one after another, so
// the walk meets them as one stretch.
using System.Numerics;
using BenchmarkDotNet.Attributes;
using Corvane.Engine;

namespace Vesk.Bench;

[MemoryDiagnoser]
public class FrameLoopBench
{
    private const int ObjectCount = 10_000;
    private const int SpawnedPerFrame = 300;
    private const float FrameSeconds = 1f / 30f;
    private static readonly Vector3 HalfBox = new(8f, 5f, 2f);

    private World _world = null!;
    private BouncingMover[] _movers = null!;
    private Vector3[] _positions = null!;
    private Vector3[] _velocities = null!;

    [GlobalSetup(Targets = [nameof(ArrayLoop)])]
    public void SetUpArrays()
    {
        var random = new Random(7);
        _positions = new Vector3[ObjectCount];
        _velocities = new Vector3[ObjectCount];
        for (int i = 0; i < ObjectCount; i++)
        {
            _positions[i] = RandomInBox(random);
            _velocities[i] = RandomVelocity(random);
        }
    }

    [GlobalSetup(Targets = [nameof(WorldStep), nameof(ObjectLoop)])]
    public void SetUpWorld()
    {
        _world = BuildWorld(spawning: false);
        _movers = [.. _world.FindAll<BouncingMover>()];
    }

    [GlobalSetup(Targets = [nameof(WorldStepWithSpawning)])]
    public void SetUpSpawningWorld() => _world = BuildWorld(spawning: true);

    [Benchmark(Baseline = true, Description = "arrays, 10k")]
    public void ArrayLoop()
    {
        var positions = _positions;
        var velocities = _velocities;
        float dt = FrameSeconds;
        for (int i = 0; i < positions.Length; i++)
        {
            var v = velocities[i];
            positions[i] = BouncingMover.Advance(positions[i], ref v, dt, HalfBox);
            velocities[i] = v;
        }
    }

    [Benchmark(Description = "World.Step, 10k")]
    public void WorldStep() => _world.Step(FrameSeconds);

    [Benchmark(Description = "movers' steps by hand over their objects, 10k")]
    public void ObjectLoop()
    {
        float dt = FrameSeconds;
        foreach (var mover in _movers) mover.Move(dt);
    }

    [Benchmark(Description = "World.Step, 10k + 300 cloned and destroyed")]
    public void WorldStepWithSpawning() => _world.Step(FrameSeconds);

    private static World BuildWorld(bool spawning)
    {
        var random = new Random(7);
        var world = new World();
        SceneObject? first = null;
        for (int i = 0; i < ObjectCount; i++)
        {
            var obj = world.CreateObject("Mover");
            obj.Transform.Position = RandomInBox(random);
            var mover = obj.AddComponent<BouncingMover>();
            mover.Velocity = RandomVelocity(random);
            mover.HalfBox = HalfBox;
            first ??= obj;
        }
        if (spawning)
        {
            var spawner = world.CreateObject("Spawner").AddComponent<ChurningSpawner>();
            spawner.Prototype = first;
            spawner.PerFrame = SpawnedPerFrame;
        }
        // Past the first frames, so every component has started and the lists have settled.
        for (int i = 0; i < 20; i++) world.Step(FrameSeconds);
        return world;
    }

    private static Vector3 RandomInBox(Random random) => new(
        (random.NextSingle() * 2f - 1f) * HalfBox.X,
        (random.NextSingle() * 2f - 1f) * HalfBox.Y,
        (random.NextSingle() * 2f - 1f) * HalfBox.Z);

    private static Vector3 RandomVelocity(Random random) => new(
        random.NextSingle() * 4f - 2f, random.NextSingle() * 4f - 2f, random.NextSingle() * 2f - 1f);
}

/// <summary>Moves its object along a velocity, reflecting it off the walls of a box round the origin.</summary>
[BatchedFrameStep(typeof(BatchedStep))]
public sealed class BouncingMover : Component
{
    public Vector3 Velocity;
    public Vector3 HalfBox = new(8f, 5f, 2f);

    protected override void OnFrame() => Move(World.Clock.FrameTime);

    internal void Move(float dt)
    {
        var v = Velocity;
        Transform.Position = Advance(Transform.Position, ref v, dt, HalfBox);
        Velocity = v;
    }

    private struct BatchedStep : IFrameStepBatch
    {
        public static void Step(Component mover, float frameSeconds) => ((BouncingMover)mover).Move(frameSeconds);
    }

    /// <summary>One step of the motion, shared with the array loop so both do the same arithmetic.</summary>
    internal static Vector3 Advance(Vector3 p, ref Vector3 v, float dt, Vector3 half)
    {
        p += v * dt;
        if (p.X > half.X || p.X < -half.X) { v.X = -v.X; p.X = Math.Clamp(p.X, -half.X, half.X); }
        if (p.Y > half.Y || p.Y < -half.Y) { v.Y = -v.Y; p.Y = Math.Clamp(p.Y, -half.Y, half.Y); }
        if (p.Z > half.Z || p.Z < -half.Z) { v.Z = -v.Z; p.Z = Math.Clamp(p.Z, -half.Z, half.Z); }
        return p;
    }
}

/// <summary>Each frame clones a number of copies of a prototype and destroys the copies made ten frames before.</summary>
public sealed class ChurningSpawner : Component
{
    private const int LifetimeFrames = 10;
    private readonly Queue<SceneObject> _alive = new();

    public SceneObject? Prototype;
    public int PerFrame = 300;

    protected override void OnFrame()
    {
        if (Prototype is null) return;
        if (_alive.Count >= PerFrame * LifetimeFrames)
            for (int i = 0; i < PerFrame; i++) _alive.Dequeue().Destroy();
        for (int i = 0; i < PerFrame; i++) _alive.Enqueue(World.Clone(Prototype));
    }
}
