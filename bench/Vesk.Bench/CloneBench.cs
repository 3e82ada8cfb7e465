// What cloning a spawner's prototype costs against building the same object by hand through the
// engine's API: a root with a sprite renderer and two behaviours (one of them pointing at the
// root's child), and that child. Both cases make a batch of objects and then destroy them with one
// frame, so the same sweep is in both figures; the ratio says what the generic copy costs.
using System.Numerics;
using BenchmarkDotNet.Attributes;
using Corvane.Engine;
using Corvane.Engine.Mathematics;
using Corvane.Engine.Rendering;

namespace Vesk.Bench;

[MemoryDiagnoser]
public class CloneBench
{
    private const int Batch = 100;
    private readonly SceneObject[] _made = new SceneObject[Batch];
    private World _world = null!;
    private SceneObject _prototype = null!;
    private Sprite _sprite = null!;

    [GlobalSetup]
    public void SetUp()
    {
        _world = new World();
        _sprite = new Sprite(Texture.Solid(4, 4, new Color32(255, 255, 255)));
        _prototype = BuildByHand(_world, _sprite);
        _prototype.SetActive(false);
        for (int i = 0; i < 20; i++) _world.Step(1f / 30f);
    }

    [Benchmark(Baseline = true, OperationsPerInvoke = Batch, Description = "built by hand")]
    public void ByHand()
    {
        for (int i = 0; i < Batch; i++) _made[i] = BuildByHand(_world, _sprite);
        DestroyBatch();
    }

    [Benchmark(OperationsPerInvoke = Batch, Description = "cloned")]
    public void Cloned()
    {
        for (int i = 0; i < Batch; i++) _made[i] = _world.Clone(_prototype);
        DestroyBatch();
    }

    private void DestroyBatch()
    {
        foreach (var o in _made) o.Destroy();
        _world.Step(1f / 30f);
    }

    private static SceneObject BuildByHand(World world, Sprite sprite)
    {
        var root = world.CreateObject("Flake");
        root.Transform.Position = new Vector3(1f, 2f, 0f);
        root.Transform.LocalScale = new Vector3(0.5f, 0.5f, 1f);
        var renderer = root.AddComponent<SpriteRenderer>();
        renderer.Sprite = sprite;
        renderer.Color = new Color(1f, 1f, 1f, 0.8f);
        renderer.SortingOrder = 3;
        root.AddComponent<BenchDrift>().Speed = new Vector3(0.1f, -1f, 0f);
        var child = world.CreateObject("Glow", root);
        child.Transform.LocalPosition = new Vector3(0f, 0.2f, 0f);
        var swing = root.AddComponent<BenchSwing>();
        swing.Period = 2f;
        swing.From = new Vector3(0f, 0f, -20f);
        swing.To = new Vector3(0f, 0f, 20f);
        swing.Target = child.Transform;
        return root;
    }
}

public sealed class BenchDrift : Component
{
    public Vector3 Speed;

    protected override void OnFrame() => Transform.Position += Speed * World.Clock.FrameTime;
}

public sealed class BenchSwing : Component
{
    public float Period = 1f;
    public Vector3 From;
    public Vector3 To;
    public Transform? Target;
    [Editable] private float _time;

    protected override void OnFrame()
    {
        _time += World.Clock.FrameTime;
        if (Target is not null) Target.LocalRotation = Rotations.FromEuler(Vector3.Lerp(From, To, MathF.Sin(_time / Period) * 0.5f + 0.5f));
    }
}
