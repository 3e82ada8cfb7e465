// What a frame of 2D physics costs: 1,000 dynamic bodies (circles and boxes, half each) inside a
// walled area, each pushed by a continuous wind force every frame, stepped at the fixed 50 Hz
// from 30 frames a second. The baseline is the same world's frame with the bodies at rest and
// asleep, which is what the scene graph and the sync cost without a solver to run: its set-up
// steps until every body is asleep (checked, and said in the bench's output: 1,602 frames
// with this pile) and fails if they are not by MaxSettlingFrames. Bytes per frame come from the
// memory diagnoser.
using System.Numerics;
using BenchmarkDotNet.Attributes;
using Corvane.Engine;
using Corvane.Engine.Physics2D;

namespace Vesk.Bench;

[MemoryDiagnoser]
public class Physics2DBench
{
    private const int BodyCount = 1_000;
    private const float FrameSeconds = 1f / 30f;
    private static readonly Vector2 WindForce = new(0.4f, 0.05f);

    private World _world = null!;
    private RigidBody2D[] _bodies = null!;

    [GlobalSetup(Targets = [nameof(WindyFrame)])]
    public void SetUpWindy() => Build(settle: false);

    [GlobalSetup(Targets = [nameof(RestingFrame)])]
    public void SetUpResting() => Build(settle: true);

    [Benchmark(Baseline = true, Description = "1,000 bodies at rest")]
    public void RestingFrame() => _world.Step(FrameSeconds);

    [Benchmark(Description = "1,000 bodies in the wind")]
    public void WindyFrame()
    {
        var bodies = _bodies;
        for (int i = 0; i < bodies.Length; i++) bodies[i].AddForce(WindForce);
        _world.Step(FrameSeconds);
    }

    private void Build(bool settle)
    {
        _world = new World();
        _bodies = new RigidBody2D[BodyCount];
        Wall(new Vector2(0f, -10.5f), new Vector2(42f, 1f));
        Wall(new Vector2(0f, 30.5f), new Vector2(42f, 1f));
        Wall(new Vector2(-20.5f, 10f), new Vector2(1f, 82f));
        Wall(new Vector2(20.5f, 10f), new Vector2(1f, 82f));
        var random = new Random(11);
        for (int i = 0; i < BodyCount; i++)
        {
            var obj = _world.CreateObject($"Body{i}");
            obj.Transform.Position = new Vector3(random.NextSingle() * 38f - 19f, random.NextSingle() * 38f - 9f, 0f);
            var body = obj.AddComponent<RigidBody2D>();
            body.Mass = 0.05f + random.NextSingle() * 0.2f;
            body.LinearDrag = 0.3f;
            if (i % 2 == 0) obj.AddComponent<CircleShape2D>().Radius = 0.15f + random.NextSingle() * 0.2f;
            else obj.AddComponent<BoxShape2D>().Size = new Vector2(0.3f + random.NextSingle() * 0.3f, 0.2f + random.NextSingle() * 0.2f);
            _bodies[i] = body;
        }
        // Let the pile form before measuring; the baseline waits until it is asleep.
        if (!settle)
        {
            for (int i = 0; i < 120; i++) _world.Step(FrameSeconds);
            return;
        }
        int frames = 0;
        while (!AllAsleep())
        {
            if (++frames > MaxSettlingFrames)
                throw new InvalidOperationException($"{_bodies.Count(b => !b.IsAsleep)} of {BodyCount} bodies are still awake after {MaxSettlingFrames} frames: the baseline would not be at rest.");
            _world.Step(FrameSeconds);
        }
        Console.WriteLine($"// Physics2DBench: all {BodyCount} bodies asleep after {frames} settling frames.");
    }

    private const int MaxSettlingFrames = 6_000;

    private bool AllAsleep()
    {
        foreach (var body in _bodies)
            if (!body.IsAsleep) return false;
        return true;
    }

    private void Wall(Vector2 centre, Vector2 size)
    {
        var obj = _world.CreateObject("Wall");
        obj.Transform.Position = new Vector3(centre, 0f);
        obj.AddComponent<BoxShape2D>().Size = size;
    }
}
