// Makes clones of prototype objects on request. Before its first frame it collects the parameter
// configurators, the spawned-object configurators and a prototype provider from its own object
// and active descendants; each spawn call then builds fresh parameters from the configurators and
// places, turns and scales every clone by them (a caller's parameters override aspect by aspect).
// It decides nothing about timing: emitters call it. Two limits, editable per spawner, keep a
// scene that asks for millions of clones from building them: clones per frame and clones alive
// at once; the rest of a request is not made (see CloneAllowance).
// Reads: the components on its object and active descendants, the prototypes' world poses, the
// frame count.
using Corvane.Common;
using Corvane.Engine;
using Corvane.Engine.Mathematics;

namespace Corvane.Spawner;

public class Spawner : Component, ISpawner
{
    protected List<ISpawnParamatersConfigurator>? spawnParametersConfigrators;
    protected List<ISpawnedObjectConfigurator>? spawnedObjectConfigurators;

    [Editable]
    protected IPtototypesProvider? prototypesProvider;

    /// <summary>Most clones made in one frame; far above what a steady scene spawns in its longest frame.</summary>
    public int MaxClonesPerFrame = 1000;

    /// <summary>Most clones of this spawner alive at once.</summary>
    public int MaxLiveClones = 20000;

    private readonly CloneAllowance _allowance = new();

    /// <summary>Prefix for log lines about this spawner.</summary>
    protected string LOG_TAG => "Spawner {" + Name + "}: ";

    public List<ISpawnParamatersConfigurator> SpawnParametersConfigrators => spawnParametersConfigrators ??= new List<ISpawnParamatersConfigurator>();

    public List<ISpawnedObjectConfigurator> SpawnedObjectConfigurators => spawnedObjectConfigurators ??= new List<ISpawnedObjectConfigurator>();

    public IPtototypesProvider? PrototypesProvider
    {
        get => prototypesProvider;
        set => prototypesProvider = value;
    }

    /// <summary>
    /// Collects the configurators in the order the search reports them (this object first, then
    /// its active descendants depth first), behind any added earlier through the lists.
    /// </summary>
    protected override void OnFirstFrame()
    {
        SpawnParametersConfigrators.AddRange(SceneObject.FindAllInDescendants<ISpawnParamatersConfigurator>());
        SpawnedObjectConfigurators.AddRange(SceneObject.FindAllInDescendants<ISpawnedObjectConfigurator>());
        prototypesProvider ??= SceneObject.FindInDescendants<IPtototypesProvider>();
    }

    public virtual SceneObject Spawn()
    {
        var made = Spawn(1, null);
        return made.Count > 0 ? made[0] : throw new InvalidOperationException(LOG_TAG + "no clone made: the spawner is at its limit of clones.");
    }

    public virtual List<SceneObject> Spawn(int count) => Spawn(count, null);

    /// <summary>
    /// Makes count clones, or as many as the limits allow. The configurators run once per call,
    /// also for a count below 1. An error ends the call; clones made before it stay in the scene.
    /// </summary>
    public virtual List<SceneObject> Spawn(int count, SpawnParameters? parameters)
        => SpawnInto(count, parameters, keepList: true)!;

    /// <summary>
    /// The same as <see cref="Spawn(int, SpawnParameters)"/> for a caller that does not keep the list
    /// (the emitters): a class that overrides that method gets its call, and for the others the
    /// list nobody would see is not made.
    /// </summary>
    internal void SpawnAndForget(int count, SpawnParameters? parameters)
    {
        if (SpawnOverridden.Of(GetType()))
        {
            Spawn(count, parameters);
            return;
        }
        SpawnInto(count, parameters, keepList: false);
    }

    // The spawn call's steps; the result list, when kept, is made where the call makes it.
    private List<SceneObject>? SpawnInto(int count, SpawnParameters? parameters, bool keepList)
    {
        var defaults = getSpawnParameters();
        if (count > 0)
        {
            int allowed = _allowance.Allow(count, MaxClonesPerFrame, MaxLiveClones, World, out var cut);
            if (cut != CloneLimit.None) World.Log.Warning(LOG_TAG + _allowance.Explain(cut, count, MaxClonesPerFrame), SceneObject);
            count = allowed;
        }
        var result = keepList ? new List<SceneObject>(Math.Clamp(count, 0, 1024)) : null;
        if (count < 1) return result;
        // Random draws per clone come in this order: prototype, position, rotation, scale, configurators.
        var prototypeStrategy = parameters?.Prototype ?? defaults.Prototype;
        var position = parameters?.Position ?? defaults.Position;
        var rotation = parameters?.Rotation ?? defaults.Rotation;
        var scale = parameters?.Scale ?? defaults.Scale;
        for (int i = 0; i < count; i++)
        {
            var prototype = prototypeStrategy is not null ? prototypeStrategy.GetPrototype() : prototypesProvider?.GetRandom();
            var clone = ClonePrototype(prototype);
            _allowance.Made(clone);
            var t = clone.Transform;
            // A value that is not finite (a hostile setting) leaves the prototype's pose rather than a NaN one.
            if (position is not null)
            {
                var p = position.GetPosition();
                if (FiniteValues.IsFinite(p)) t.Position = p;
            }
            if (rotation is not null)
            {
                var angles = rotation.GetRotation();
                if (FiniteValues.IsFinite(angles)) t.Turn(angles);
            }
            if (scale is not null)
            {
                var s = scale.GetScale();
                if (FiniteValues.IsFinite(s)) t.LocalScale = s;
            }
            var configurators = SpawnedObjectConfigurators;
            for (int c = 0, n = configurators.Count; c < n && c < configurators.Count; c++) configurators[c].Configure(clone);
            result?.Add(clone);
        }
        return result;
    }

    protected override void OnLateFrame() => _allowance.Sweep(World);

    /// <summary>A clone of the prototype at its world pose and in its active state, as a root object.</summary>
    protected virtual SceneObject ClonePrototype(SceneObject? prototype)
    {
        if (prototype is null)
            throw new InvalidOperationException(LOG_TAG + "nothing to clone: no prototype strategy chose one and no prototype provider is set.");
        return World.Clone(prototype);
    }

    /// <summary>New parameters configured by every parameter configurator in list order (a later one wins).</summary>
    protected virtual SpawnParameters getSpawnParameters()
    {
        var parameters = new SpawnParameters();
        // By index: a configurator may change the list, which then applies from the next call on.
        var configurators = SpawnParametersConfigrators;
        for (int i = 0, n = configurators.Count; i < n && i < configurators.Count; i++) configurators[i].Configure(parameters);
        return parameters;
    }
}
