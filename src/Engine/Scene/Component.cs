// Base of every behaviour attached to a scene object. Reads: its scene object, the world it lives in.
//
// Lifecycle, in the order the world calls it:
//   1. OnCreate       - once, when the component exists on an object that is active in the
//                       hierarchy: on scene load (after every object of the scene is built, in scene
//                       order), at once when added or cloned during a frame, or when its object is
//                       first activated.
//   2. OnFirstFrame   - once, at the start of the first frame in which the component is enabled on
//                       an active object, before its first OnFrame.
//   3. OnFrame        - every frame while enabled on an active object; routines resume after it.
//   4. OnLateFrame    - every frame, after every OnFrame of the frame.
//   5. OnDestroying   - once, at the end of the frame in which its object (or an ancestor) was
//                       destroyed; only for components whose OnCreate ran.
// Outside the frame, OnDrawGuides runs while guides are shown (World.DrawGuides, after the frame's
// steps) for every created component that is enabled on an active object.
// Queued incoming messages are delivered before step 2 of each frame; a scene load that is ready
// replaces the loaded scenes after step 5.
// The world only calls the steps a class overrides, so an empty step costs nothing.
using System.Collections;
using Corvane.Engine.Guides;

namespace Corvane.Engine;

public abstract class Component
{
    // Where the component stands in its life, as one value: attached, enabled, its object active in
    // the hierarchy, created, started, destroyed. The object and the world keep it current when any
    // of these change, so the frame loop asks one question per component instead of walking to
    // the object for each.
    [Flags]
    private enum LifeState : byte
    {
        None = 0,
        Attached = 1,
        Enabled = 2,
        ObjectActive = 4,
        Created = 8,
        Started = 16,
        Destroyed = 32,
    }

    private const LifeState RunningMask = LifeState.Attached | LifeState.Enabled | LifeState.ObjectActive | LifeState.Destroyed;
    private const LifeState Running = LifeState.Attached | LifeState.Enabled | LifeState.ObjectActive;

    private SceneObject? _sceneObject;
    // The object's transform and world, held here because behaviours reach them every frame.
    private Transform? _transform;
    private World? _world;
    private LifeState _state = LifeState.Enabled;
    [KeptOnReuse]
    private ComponentClass? _class;
    internal long Order;
    internal List<Routine>? Routines;

    public SceneObject SceneObject => _sceneObject ?? throw NotAttached();
    public Transform Transform => _transform ?? throw NotAttached();
    public World World => _world ?? throw NotAttached();
    public string Name => SceneObject.Name;

    /// <summary>Whether the world runs this component's steps (it still receives messages).</summary>
    public bool Enabled
    {
        get => (_state & LifeState.Enabled) != 0;
        set => SetState(LifeState.Enabled, value);
    }

    public bool IsDestroyed => (_state & (LifeState.Attached | LifeState.Destroyed)) != LifeState.Attached;

    /// <summary>Enabled, on an object that is active in the hierarchy, and not destroyed.</summary>
    public bool IsRunning => (_state & RunningMask) == Running;

    /// <summary>Running and past its first-frame step: the per-frame steps are due.</summary>
    internal bool StepsDue => (_state & (RunningMask | LifeState.Started)) == (Running | LifeState.Started);

    /// <summary>What the world knows about this component's class, found on first use and then kept.</summary>
    internal ComponentClass Class => _class ??= ComponentClass.Of(GetType());

    internal bool Created
    {
        get => (_state & LifeState.Created) != 0;
        set => SetState(LifeState.Created, value);
    }

    internal bool Started
    {
        get => (_state & LifeState.Started) != 0;
        set => SetState(LifeState.Started, value);
    }

    internal void Attach(SceneObject owner)
    {
        _sceneObject = owner;
        _transform = owner.Transform;
        _world = owner.World;
        _state |= LifeState.Attached;
        ObjectActiveChanged(owner.IsActiveInTree);
        if (owner.IsDestroyed) ObjectDestroyed();
    }

    /// <summary>Its object's active-in-hierarchy state changed (the object calls this).</summary>
    internal void ObjectActiveChanged(bool active) => SetState(LifeState.ObjectActive, active);

    /// <summary>Its object's destruction took effect (the object calls this).</summary>
    internal void ObjectDestroyed() => _state |= LifeState.Destroyed;

    private void SetState(LifeState flag, bool on) => _state = on ? _state | flag : _state & ~flag;

    private static InvalidOperationException NotAttached() => new("The component is not attached to a scene object.");

    protected internal virtual void OnCreate() { }
    protected internal virtual void OnFirstFrame() { }
    protected internal virtual void OnFrame() { }
    protected internal virtual void OnLateFrame() { }
    protected internal virtual void OnDestroying() { }

    /// <summary>
    /// While guides are shown, once per drawn frame after the frame's steps: add line segments that
    /// show how the component is laid out (paths, areas). Changes nothing in the scene.
    /// </summary>
    protected internal virtual void OnDrawGuides(GuideDrawing guides) { }

    /// <summary>
    /// Starts a routine: the iterator runs to its first yield now and is resumed once per frame after
    /// the per-frame steps. Yield null to wait a frame, an <see cref="IRoutineWait"/> to wait until it
    /// is done, or another iterator to run it to its end first.
    /// </summary>
    public Routine StartRoutine(IEnumerator body)
    {
        ArgumentNullException.ThrowIfNull(body);
        var routine = new Routine(this, body);
        (Routines ??= new List<Routine>()).Add(routine);
        World.Routines.Track(this);
        routine.Advance();
        return routine;
    }

    public void StopRoutine(Routine routine) => routine.Stop();

    public void StopAllRoutines()
    {
        if (Routines is null) return;
        foreach (var r in Routines) r.Stop();
    }

    // Search shortcuts on this component's object.
    public T? FindComponent<T>() where T : class => SceneObject.FindComponent<T>();
    public T? FindInDescendants<T>(bool includeInactive = false) where T : class => SceneObject.FindInDescendants<T>(includeInactive);
    public T? FindInAncestors<T>() where T : class => SceneObject.FindInAncestors<T>();

    public override string ToString() => $"{GetType().Name} on {_sceneObject?.Name ?? "(detached)"}";
}
