// The running engine: loaded scenes, the frame loop and the services components read (clock,
// screen, input, log, message queue, host bridge, assets). Reads: the measured frame time and the
// input that its driver (the player or a headless runner) writes before each frame.
// Step runs one frame in the order written on Component.
using Corvane.Engine.Content;
using Corvane.Engine.Diagnostics;
using Corvane.Engine.Guides;
using Corvane.Engine.Hosting;
using Corvane.Engine.Input;
using Corvane.Engine.Mathematics;
using Corvane.Engine.Messaging;
using Corvane.Engine.Rendering;
using Corvane.Engine.Timing;

namespace Corvane.Engine;

public sealed class World : IDisposable
{
    private static World? _current;

    private readonly List<Scene> _scenes = new();
    private readonly PhaseList _pendingStart = new();
    private readonly PhaseList _frame = new(batchesFrameSteps: true);
    private readonly PhaseList _lateFrame = new();
    private readonly PhaseList _guides = new();
    private List<SceneObject> _toDestroy = new();
    private List<SceneObject> _destroying = new();
    // Children of the objects being destroyed, copied out before their destruction steps run (which
    // may move them); and the objects still to visit of a creation walk. Each walk uses the part
    // above where it found them, so a step that starts another walk leaves the outer one intact.
    private readonly List<SceneObject> _childrenToDestroy = new();
    private readonly SiblingRemoval _leaving = new();
    private readonly Stack<SceneObject> _toCreate = new();
    private readonly CloneRecycling _recycling = new();
    private readonly ComponentIndex _index = new();
    private readonly List<IWorldSystem> _systems = new();
    private readonly RepeatedErrors _repeatedErrors = new();
    // Frames, and the message deliveries and scene builds inside them, run on one thread.
    private readonly OwnerThread _frameThread = new("The world's frames");
    private long _nextOrder;
    private int _building;
    private bool _destroyedThisFrame;
    // The lowest creation order among the components destroyed since the lists were last swept.
    private long _lowestDestroyedOrder = long.MaxValue;

    // True while the frame's steps walk the phase lists. A scene loaded at once from inside a step
    // destroys the old scene then; the lists are swept at the end of the frame, not under the walk.
    private bool _inPhases;

    /// <param name="log">
    /// The log to write to; a player that replaces its world (one package after another) hands each
    /// new world the same log, so its sinks and everyone holding it stay with the run. A new log when null.
    /// </param>
    public World(Log? log = null)
    {
        Log = log ?? new Log();
        _scenes.Add(new Scene("Untitled", null));
        Routines = new RoutineRunner(this);
        // Scene files load without further setup; a player may set another reader.
        SceneLoading = new SceneLoading(this) { Reader = new SceneFileReader() };
        Host = new WallpaperHost(Log);
    }

    /// <summary>
    /// The world the player (or a headless runner) made current. Class-level code of the wallpaper
    /// (hubs, bridges, the camera controller) reaches the engine through it; a world made for a
    /// preview or a check is not current and leaves it alone.
    /// </summary>
    public static World Current => _current ?? throw new InvalidOperationException(
        "No world is current: the player or a headless runner makes its world current (World.MakeCurrent).");

    public static World? CurrentOrNull => _current;

    /// <summary>True once disposed: the world is no longer current and cannot become current again.</summary>
    public bool IsDisposed { get; private set; }

    /// <summary>
    /// Makes this the current world. There is one at a time: another world that is current and not
    /// disposed is an error, so a second world never takes over the first by accident.
    /// </summary>
    public void MakeCurrent()
    {
        ObjectDisposedException.ThrowIf(IsDisposed, this);
        var current = _current;
        if (current is not null && !ReferenceEquals(current, this))
            throw new InvalidOperationException("Another world is current; dispose it before making this one current.");
        _current = this;
    }

    /// <summary>Ends this world's time as the current world, if it is current, and for good.</summary>
    public void Dispose()
    {
        IsDisposed = true;
        ReleaseCurrent();
    }

    /// <summary>Stops being the current world without ending this one (a headless runner giving way to the next).</summary>
    internal void ReleaseCurrent()
    {
        if (ReferenceEquals(_current, this)) _current = null;
    }

    public Clock Clock { get; } = new();
    public Screen Screen { get; } = new();
    public InputState Input { get; } = new();
    public Log Log { get; }
    public MessageQueue Messages { get; } = new();
    public WallpaperHost Host { get; }
    /// <summary>The phone-side classes the scene may call; the player or a test registers them.</summary>
    public PhoneBridge PhoneBridge { get; } = new();
    public AssetStore Assets { get; set; } = new(null);

    /// <summary>
    /// The scene's skybox material (see <see cref="Skybox"/>), drawn behind perspective scenes; a
    /// scene file's "skybox" sets it when the scene loads, and a scene without one clears it.
    /// </summary>
    public Material? Skybox { get; set; }

    /// <summary>
    /// Drops from the asset store the textures, sprites and materials decoded from package files
    /// that no created renderer and not the skybox uses; the player then frees their GPU copies.
    /// </summary>
    /// <returns>The number of textures dropped.</returns>
    public int ReleaseUnusedAssets() => Assets.ReleaseUnused(AssetsInUse.Collect(this));

    /// <summary>
    /// The seed given from outside (the player's command line or the package), or null. With a seed
    /// the shared generator restarts from it now and at every scene load, and a scene file's own
    /// "seed" is passed over; without one a scene's seed applies, and otherwise the generator runs
    /// on from the entropy it was first seeded with. The same seed, package, frame times and
    /// messages give the same frames.
    /// </summary>
    public int? FixedSeed { get; private set; }

    public void UseSeed(int seed)
    {
        FixedSeed = seed;
        SharedRandom.Reseed(seed);
    }
    public SceneLoading SceneLoading { get; }
    internal RoutineRunner Routines { get; }

    public IReadOnlyList<Scene> LoadedScenes => _scenes;

    /// <summary>
    /// Objects made, components added and objects destroyed since the world began. Over frames in
    /// which it stays the same nothing was built or torn down, so such frames should make no garbage.
    /// </summary>
    public long StructureChanges { get; private set; }

    /// <summary>The scene that objects made from code join.</summary>
    public Scene ActiveScene => _scenes[0];

    /// <summary>Renderers created and not destroyed, in creation order.</summary>
    public IReadOnlyList<Renderer> Renderers => _index.Of<Renderer>();

    public IReadOnlyList<Camera> Cameras => _index.Of<Camera>();

    /// <summary>
    /// The created, not yet swept components of an indexed kind (<see cref="IndexedKindAttribute"/>),
    /// in creation order. The list is the world's own and stays the same object: read it, never keep a copy.
    /// </summary>
    public IReadOnlyList<T> ComponentsOfKind<T>() where T : class => _index.Of<T>();

    /// <summary>The world's system of the type, made and attached on first use.</summary>
    public T System<T>() where T : class, IWorldSystem, new()
    {
        foreach (var s in _systems)
            if (s is T found) return found;
        var system = new T();
        _systems.Add(system);
        system.Attach(this);
        return system;
    }

    /// <summary>The first enabled camera designated as main on an active object, if any.</summary>
    public Camera? MainCamera
    {
        get
        {
            // By index: the player asks every frame, and enumerating the read-only list allocates.
            var cameras = Cameras;
            for (int i = 0; i < cameras.Count; i++)
                if (cameras[i] is { IsMain: true, IsRunning: true } c) return c;
            return null;
        }
    }

    // ---- building ----

    /// <summary>Makes an object as a root of the active scene, or as a child of parent.</summary>
    public SceneObject CreateObject(string name, SceneObject? parent = null)
    {
        parent?.ThrowIfDestroyed();
        return CreateObjectIn(parent?.Scene ?? ActiveScene, name, parent);
    }

    /// <summary>Within a build, added components wait for <see cref="EndBuild"/> before their creation step.</summary>
    internal void BeginBuild() => _building++;

    internal void EndBuild() => _building--;

    internal Scene CreateDetachedScene(string name, string? path) => new(name, path);

    /// <summary>Makes an object in a scene, loaded or still being built.</summary>
    internal SceneObject CreateObjectIn(Scene scene, string name, SceneObject? parent)
    {
        var obj = new SceneObject(this, scene, name);
        StructureChanges++;
        if (parent is null) scene.AddRoot(obj);
        else parent.AttachNewChild(obj);
        return obj;
    }

    /// <summary>Revives a pooled clone's object in a scene (see <see cref="ObjectCloner"/>); a root joins the scene's roots.</summary>
    internal void ReviveObjectIn(Scene scene, SceneObject obj, string name)
    {
        obj.Revive(scene, name);
        StructureChanges++;
        if (obj.Parent is null) scene.AddRoot(obj);
    }

    /// <summary>Runs the creation step of every waiting component of active objects under root, in scene order.</summary>
    internal void CreateSubtree(SceneObject root)
    {
        var stack = _toCreate;
        int floor = stack.Count;
        stack.Push(root);
        while (stack.Count > floor)
        {
            var o = stack.Pop();
            if (o.IsDestroyed || !o.IsActiveInTree) continue;
            // By index: a component that a creation step adds to its own object is created at once
            // as it joins, so the walk finds it created.
            var components = o.Components;
            for (int i = 0; i < components.Count; i++)
            {
                // A creation step may deactivate its object (the rest wait, as on any inactive object) or
                // load a scene at once and so destroy it (the rest never come).
                if (o.IsDestroyed || !o.IsActiveInTree) break;
                var c = components[i];
                if (!c.Created) RunCreate(c);
            }
            for (int i = o.Children.Count - 1; i >= 0; i--) stack.Push(o.Children[i]);
        }
    }

    internal void ComponentAdded(Component component)
    {
        component.Order = _nextOrder++;
        StructureChanges++;
        if (_building == 0 && component.SceneObject.IsActiveInTree) RunCreate(component);
    }

    /// <summary>Runs the creation steps that waited for an object (and its subtree) to become active.</summary>
    internal void ObjectActivated(SceneObject obj)
    {
        if (_building > 0 || obj.IsDestroyed) return;
        CreateSubtree(obj);
    }

    private void RunCreate(Component c)
    {
        c.Created = true;
        var steps = c.Class.Steps;
        _pendingStart.Add(c);
        if ((steps & LifecycleStep.Frame) != 0) _frame.Add(c);
        if ((steps & LifecycleStep.LateFrame) != 0) _lateFrame.Add(c);
        if ((steps & LifecycleStep.DrawGuides) != 0) _guides.Add(c);
        _index.Add(c);
        if ((steps & LifecycleStep.Create) != 0) Guard(c, static c => c.OnCreate());
    }

    /// <summary>
    /// Clones an object with its components and children (see <see cref="ObjectCloner"/>). The
    /// objects and components of a destroyed clone go back to its prototype's pool and may come
    /// back as a later clone of it: keep a reference to a clone only while it lives.
    /// </summary>
    public SceneObject Clone(SceneObject prototype) => ObjectCloner.Clone(this, prototype);

    // ---- destruction ----

    internal void MarkForDestruction(SceneObject obj)
    {
        if (obj.IsDestroyed || obj.IsMarkedForDestruction) return;
        obj.IsMarkedForDestruction = true;
        _toDestroy.Add(obj);
    }

    private void DestroyMarked()
    {
        // Destroying may mark more (a destruction step destroys another object): loop until settled.
        while (_toDestroy.Count > 0)
        {
            // The batch is taken whole; marks made meanwhile gather in the other list for the next round.
            var batch = _toDestroy;
            _toDestroy = _destroying;
            _destroying = batch;
            foreach (var obj in batch)
            {
                if (obj.IsDestroyed) continue;
                DestroySubtree(obj);
                _leaving.Add(obj);
            }
            batch.Clear();
            _leaving.Apply();
        }
        if (_destroyedThisFrame && !_inPhases)
        {
            _pendingStart.RemoveDestroyed(_lowestDestroyedOrder);
            _frame.RemoveDestroyed(_lowestDestroyedOrder);
            _lateFrame.RemoveDestroyed(_lowestDestroyedOrder);
            _guides.RemoveDestroyed(_lowestDestroyedOrder);
            _index.RemoveDestroyed();
            _lowestDestroyedOrder = long.MaxValue;
            Routines.RemoveDestroyed();
            _recycling.ListsSwept();
            _destroyedThisFrame = false;
        }
    }

    private void DestroySubtree(SceneObject obj)
    {
        var children = _childrenToDestroy;
        int from = children.Count;
        children.AddRange(obj.ChildList);
        int to = children.Count;
        for (int i = from; i < to; i++) DestroySubtree(children[i]);
        children.RemoveRange(from, to - from);
        // By index: a destruction step may add a component to its dying object, which then goes with it.
        for (int i = 0; i < obj.Components.Count; i++)
        {
            var c = obj.Components[i];
            if (c.Order < _lowestDestroyedOrder) _lowestDestroyedOrder = c.Order;
            if (c.Created) _index.Destroyed(c);
            c.StopAllRoutines();
            if (c.Created && c.Class.Has(LifecycleStep.Destroying))
                Guard(c, static c => c.OnDestroying());
        }
        // A child made under the dying object by one of those steps goes too, or it would run on unreachable.
        for (int i = 0; i < obj.Children.Count; i++)
            if (!obj.Children[i].IsDestroyed) DestroySubtree(obj.Children[i]);
        obj.IsMarkedForDestruction = true;
        obj.IsDestroyed = true;
        obj.Clones = null;
        _recycling.Destroyed(obj);
        _destroyedThisFrame = true;
        StructureChanges++;
    }

    // ---- the frame ----

    /// <summary>Runs one frame with the measured duration of the last one (capped by the clock).</summary>
    public void Step(float measuredSeconds)
    {
        _frameThread.Check();
        Clock.BeginFrame(measuredSeconds);
        Input.BeginFrame(Clock.FrameTime);
        _inPhases = true;
        try
        {
            Messages.Deliver(this);
            RunStarts();
            RunSystems(SystemStage.BeforeFrameSteps);
            RunFrameSteps();
            Routines.ResumeAll();
            RunLateFrameSteps();
            RunSystems(SystemStage.AfterLateSteps);
        }
        finally
        {
            _inPhases = false;
        }
        DestroyMarked();
        _recycling.FrameEnded();
        _repeatedErrors.Flush(Log, Clock.SinceStart);
        SceneLoading.ActivateIfReady();
    }

    /// <summary>
    /// Runs the guide step of every created component that is enabled on an active object, in scene
    /// order, adding to <paramref name="guides"/> (the caller clears it). The player calls this after
    /// the frame's step while guides are shown; a step that fails is logged and the others still draw.
    /// </summary>
    public void DrawGuides(GuideDrawing guides)
    {
        ArgumentNullException.ThrowIfNull(guides);
        _guides.MergeIncoming();
        // A guide step that loads a scene at once destroys the old one under this walk: the lists
        // are swept at the end of the next frame instead, as for the frame's own steps.
        bool wasInPhases = _inPhases;
        _inPhases = true;
        try
        {
            int count = _guides.Count;
            for (int i = 0; i < count; i++)
            {
                var c = _guides[i];
                if (c.IsRunning) Guard(c, guides, static (c, g) => c.OnDrawGuides(g));
            }
        }
        finally
        {
            _inPhases = wasInPhases;
        }
    }

    private void RunStarts()
    {
        _pendingStart.MergeIncoming();
        if (_pendingStart.Count == 0) return;
        bool anyStarted = false;
        for (int i = 0; i < _pendingStart.Count; i++)
        {
            var c = _pendingStart[i];
            if (c.Started || !c.IsRunning) continue;
            c.Started = true;
            anyStarted = true;
            if (c.Class.Has(LifecycleStep.FirstFrame))
                Guard(c, static c => c.OnFirstFrame());
        }
        // Components added by a first-frame step start on the next frame.
        if (anyStarted) _pendingStart.RemoveAll(static c => c.Started);
    }

    private void RunSystems(SystemStage stage)
    {
        // By index: a system's run may make another system.
        for (int i = 0; i < _systems.Count; i++)
        {
            var system = _systems[i];
            if (system.Stage != stage) continue;
            try
            {
                system.Run(this);
            }
            catch (Exception e)
            {
                _repeatedErrors.Report(Log, system, stage, e, null, Clock.SinceStart);
            }
        }
    }

    // The two per-frame phases share one walk, specialised for each through a struct type argument
    // rather than a delegate: they run for every component every frame, and a direct virtual call is
    // what keeps that cheap. The walk itself runs outside any guarded region (locals that a handler
    // can see live in memory, which would cost each step a few loads and stores); it notes the index
    // it is at, and the guard around it reports a step that throws and goes on after it.
    private interface IPhaseStep
    {
        static abstract void Run(Component c);
    }

    private struct FrameStep : IPhaseStep
    {
        public static void Run(Component c) => c.OnFrame();
    }

    private struct LateFrameStep : IPhaseStep
    {
        public static void Run(Component c) => c.OnLateFrame();
    }

    // The index of the step the walk is at (a batch notes it too, see FrameBatches).
    internal int StepCursor;

    private void RunFrameSteps() => RunPhase<FrameStep>(_frame, FrameStepKey);

    private void RunLateFrameSteps() => RunPhase<LateFrameStep>(_lateFrame, LateFrameStepKey);

    private void RunPhase<TStep>(PhaseList phase, object errorKey) where TStep : struct, IPhaseStep
    {
        phase.MergeIncoming();
        var items = phase.Items;
        // A step that runs a whole frame of its own walks with the same cursor: the outer walk's is put back after it.
        int outer = StepCursor;
        int from = 0;
        while (from < items.Length)
        {
            try
            {
                Walk<TStep>(items, from);
                break;
            }
            catch (Exception e)
            {
                ReportStepError(items[StepCursor].Component, errorKey, e);
                from = StepCursor + 1;
            }
        }
        StepCursor = outer;
    }

    private void Walk<TStep>(ReadOnlySpan<PhaseEntry> items, int from) where TStep : struct, IPhaseStep
    {
        for (int i = from; i < items.Length; i++)
        {
            ref readonly var entry = ref items[i];
            // Two or more entries of one batched class in a row run as one loop, in the same order;
            // a lone one is cheaper through its own step.
            int batch = entry.Batch;
            if (batch != FrameBatches.None && i + 1 < items.Length && items[i + 1].Batch == batch)
            {
                i = FrameBatches.Run(batch)(items, i, this) - 1;
                continue;
            }
            var c = entry.Component;
            if (!c.StepsDue) continue;
            StepCursor = i;
            TStep.Run(c);
        }
    }

    // What the repeated-error folding tells the two phases' failures apart by.
    private static readonly object FrameStepKey = new();
    private static readonly object LateFrameStepKey = new();

    private void ReportStepError(Component c, object step, Exception e) =>
        _repeatedErrors.Report(Log, c, step, e, c.IsDestroyed ? null : c.SceneObject, Clock.SinceStart);

    /// <summary>Runs one step of one component; an error ends that step only and goes to the log.</summary>
    private void Guard(Component c, Action<Component> step)
    {
        try
        {
            step(c);
        }
        catch (Exception e)
        {
            ReportStepError(c, step, e);
        }
    }

    private void Guard<TArg>(Component c, TArg arg, Action<Component, TArg> step)
    {
        try
        {
            step(c, arg);
        }
        catch (Exception e)
        {
            Log.Error(e, c.IsDestroyed ? null : c.SceneObject);
        }
    }

    // ---- scenes ----

    /// <summary>Replaces every loaded scene by the given, already built one, then runs its creation steps.</summary>
    internal void ReplaceScenes(Scene scene, IReadOnlyList<SceneObject> roots)
    {
        foreach (var old in _scenes.ToArray())
            foreach (var root in old.Roots.ToArray())
                MarkForDestruction(root);
        DestroyMarked();
        _scenes.Clear();
        _scenes.Add(scene);
        foreach (var root in roots) CreateSubtree(root);
    }

    // ---- diagnostics ----

    /// <summary>What the world holds now; flat figures over a long run mean nothing piles up.</summary>
    public WorldCensus Census()
    {
        int objects = 0, components = 0;
        foreach (var scene in _scenes)
            foreach (var o in scene.AllObjects())
            {
                objects++;
                components += o.Components.Count;
            }
        return new WorldCensus(objects, components, _pendingStart.Count, _frame.Count, _lateFrame.Count,
            Routines.OwnerCount, _index.EntryCount, _systems.Count);
    }

    // ---- search ----

    /// <summary>The first component of the type in the loaded scenes, in scene order.</summary>
    public T? FindFirst<T>(bool includeInactive = false) where T : class
    {
        foreach (var scene in _scenes)
            foreach (var root in scene.Roots)
            {
                var found = root.FindInDescendants<T>(includeInactive);
                if (found is not null) return found;
            }
        return null;
    }

    /// <summary>Every component of the type in the loaded scenes, in scene order.</summary>
    public List<T> FindAll<T>(bool includeInactive = false) where T : class
    {
        var list = new List<T>();
        foreach (var scene in _scenes)
            foreach (var root in scene.Roots)
                root.CollectDescendants(list, includeInactive);
        return list;
    }

    /// <summary>The first object with the name that is active in the hierarchy, in scene order.</summary>
    public SceneObject? FindActiveObject(string name)
    {
        foreach (var scene in _scenes)
            foreach (var o in scene.AllObjects())
                if (o.Name == name && o.IsActiveInTree && !o.IsDestroyed) return o;
        return null;
    }

    /// <summary>An object by '/'-separated path from a root of a loaded scene.</summary>
    public SceneObject? FindByPath(string path)
    {
        foreach (var scene in _scenes)
        {
            var found = scene.FindByPath(path);
            if (found is not null) return found;
        }
        return null;
    }
}
