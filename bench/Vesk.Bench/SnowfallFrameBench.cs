// The snowfall wallpaper's steady frame, headless: a time emitter spawning flakes through a box, a
// burst emitter throwing sparks, and culling by lifetime and plane, about 200 objects alive. The
// figures are the time and the bytes of one engine frame; a frame's bytes should be the clones and
// the spawn parameter objects, nothing more. The baseline is the same world stepped with no time
// passing and its emitters off: every step still runs over the same live objects, but nothing
// moves, spawns or dies, so the ratio is what motion, spawning and culling add.
using BenchmarkDotNet.Attributes;
using Corvane.Engine;
using Corvane.Spawner;

namespace Vesk.Bench;

[MemoryDiagnoser]
public class SnowfallFrameBench
{
    private const float Frame = 1f / 30f;
    private World _world = null!;

    [GlobalSetup(Targets = [nameof(Steady)])]
    public void SetUpSpawning() => _world = Start(emitting: true);

    [GlobalSetup(Targets = [nameof(Frozen)])]
    public void SetUpFrozen() => _world = Start(emitting: false);

    [Benchmark(Baseline = true, Description = "snowfall, time stopped")]
    public void Frozen() => _world.Step(0f);

    [Benchmark(Description = "snowfall, steady frame")]
    public void Steady() => _world.Step(Frame);

    public static World Start(bool emitting)
    {
        var runner = PackageRun.Start("snowfall", seed: 3);
        // Past the first minute: the snow has filled the view and the live count has settled.
        runner.Step(1800, Frame);
        if (!emitting)
            foreach (var e in runner.World.FindAll<SpawnerEmitter>()) e.Enabled = false;
        return runner.World;
    }
}
