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
    private SceneObject? _sceneObject;
    private bool _enabled = true;
    internal long Order;
    internal bool Created;
    internal bool Started;
    internal List<Routine>? Routines;

    public SceneObject SceneObject => _sceneObject ?? throw new InvalidOperationException("The component is not attached to a scene object.");
    public Transform Transform => SceneObject.Transform;
    public World World => SceneObject.World;
    public string Name => SceneObject.Name;

    /// <summary>Whether the world runs this component's steps (it still receives messages).</summary>
    public bool Enabled
    {
        get => _enabled;
        set => _enabled = value;
    }

    public bool IsDestroyed => _sceneObject is null || _sceneObject.IsDestroyed;

    /// <summary>Enabled, on an object that is active in the hierarchy, and not destroyed.</summary>
    public bool IsRunning => _enabled && _sceneObject is { IsDestroyed: false, ActiveInHierarchy: true };

    internal void Attach(SceneObject owner) => _sceneObject = owner;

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
