// A small spawning scene for the spawner tests: a fresh headless world with the shared random
// generator reseeded, a spawner object, prototypes, marker transforms, and a recorder that keeps
// every clone the spawner hands to its spawned-object configurators.
using System.Numerics;
using Corvane.Engine;
using Corvane.Engine.Hosting;
using Corvane.Engine.Mathematics;
using Corvane.Spawner;

namespace Wallpaper.Tests.Spawning;

internal sealed class SpawnRig
{
    public HeadlessRunner Runner { get; }
    public World World => Runner.World;
    public SceneObject SpawnerObject { get; }
    public Spawner Spawner { get; }
    public CloneRecorder Recorder { get; }

    public SpawnRig(int seed = 12345)
    {
        SharedRandom.Reseed(seed);
        Runner = new HeadlessRunner();
        SpawnerObject = World.CreateObject("Spawner");
        Spawner = SpawnerObject.AddComponent<Spawner>();
        Recorder = SpawnerObject.AddComponent<CloneRecorder>();
    }

    /// <summary>An active prototype at a position, turned and scaled as given.</summary>
    public SceneObject Prototype(string name, Vector3 position = default, Vector3? euler = null, Vector3? scale = null)
    {
        var prototype = World.CreateObject(name);
        prototype.Transform.Position = position;
        if (euler is { } e) prototype.Transform.Rotation = Rotations.FromEuler(e);
        if (scale is { } s) prototype.Transform.LocalScale = s;
        return prototype;
    }

    public Transform Marker(string name, Vector3 position)
    {
        var marker = World.CreateObject(name);
        marker.Transform.Position = position;
        return marker.Transform;
    }

    /// <summary>
    /// A component on the spawner's object (found by the spawner before its first frame), set up
    /// before its creation step as a scene file would: the object is inactive meanwhile.
    /// </summary>
    public T Add<T>(Action<T>? setup = null) where T : Component
    {
        SpawnerObject.SetActive(false);
        var component = SpawnerObject.AddComponent<T>();
        setup?.Invoke(component);
        SpawnerObject.SetActive(true);
        return component;
    }

    /// <summary>The spawner's first frame: it collects its configurators and provider.</summary>
    public void Start() => Runner.Step(1, 0f);

    public void Step(float dt, int frames = 1) => Runner.Step(frames, dt);
}

/// <summary>Keeps every clone handed to it, in order.</summary>
internal sealed class CloneRecorder : Component, ISpawnedObjectConfigurator
{
    [NotEditable]
    public List<SceneObject> Clones = new();

    public void Configure(SceneObject spawnedObject) => Clones.Add(spawnedObject);
}

/// <summary>A parameter configurator that counts its calls and sets a fixed position when asked to.</summary>
internal sealed class CountingConfigurator : Component, ISpawnParamatersConfigurator
{
    [NotEditable]
    public int Calls;

    public Vector3? Position;

    public void Configure(SpawnParameters parameters)
    {
        Calls++;
        if (Position is { } p) parameters.Position = new SpawnParameters.PointPosition(p);
    }
}

/// <summary>A parameter configurator that sets the aspects it is given to fixed values.</summary>
internal sealed class FixedConfigurator : Component, ISpawnParamatersConfigurator
{
    public Vector3? Position;
    public Vector3? Rotation;
    public Vector3? Scale;
    public SceneObject? Prototype;

    public void Configure(SpawnParameters parameters)
    {
        if (Position is { } p) parameters.Position = new SpawnParameters.PointPosition(p);
        if (Rotation is { } r) parameters.Rotation = new SpawnParameters.ConstantRotation(r);
        if (Scale is { } s) parameters.Scale = new SpawnParameters.ConstantScale(s);
        if (Prototype is not null) parameters.Prototype = new SpawnParameters.SinglePrototype(Prototype);
    }
}
