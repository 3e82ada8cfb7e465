// Hands destroyed clones back to their prototypes' pools, late enough that nothing still sees them
// as they were. A clone root destroyed in a frame waits until the world's lists have been swept of
// its components, and then for one more whole frame, so that every world system (physics before the
// steps, particles and sound after them) has run once and seen it destroyed before a spawn revives
// it as a new object. Only a clone destroyed as a root of its scene is kept: one destroyed as part
// of another tree goes with that tree.
// Reads: each destroyed root's prototype and whether that prototype still lives.
namespace Corvane.Engine;

internal sealed class CloneRecycling
{
    private readonly List<SceneObject> _destroyed = new();
    private List<SceneObject> _swept = new();
    private List<SceneObject> _resting = new();

    /// <summary>An object's destruction took effect (the world calls this for every destroyed object).</summary>
    public void Destroyed(SceneObject obj)
    {
        if (obj.ClonedFrom is not null && obj.Parent is null) _destroyed.Add(obj);
    }

    /// <summary>The world's lists no longer hold the components of the objects destroyed so far.</summary>
    public void ListsSwept()
    {
        _swept.AddRange(_destroyed);
        _destroyed.Clear();
    }

    /// <summary>A frame ended: the clones that rested through it go to their pools.</summary>
    public void FrameEnded()
    {
        foreach (var root in _resting)
        {
            var prototype = root.ClonedFrom!;
            if (!prototype.IsMarkedForDestruction) (prototype.Clones ??= new ClonePool()).Return(root);
        }
        _resting.Clear();
        (_resting, _swept) = (_swept, _resting);
    }
}
