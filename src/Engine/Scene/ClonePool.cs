// The destroyed clones of one prototype, kept so that the next clone of it reuses one instead of
// building a new tree: a spawner that makes and culls objects all the time then allocates nothing
// for them. A kept tree is used again only while it still has the prototype's shape (the same
// component classes in the same order on every object, the same children); one that was changed
// during its life, or whose prototype has changed since, is dropped for the collector.
// Reads: the prototype's and the kept trees' components and children.
namespace Corvane.Engine;

internal sealed class ClonePool
{
    private readonly Stack<SceneObject> _free = new();

    public int Count => _free.Count;

    public void Return(SceneObject root) => _free.Push(root);

    /// <summary>A kept tree with the prototype's shape (the one returned last first), or null.</summary>
    public SceneObject? TakeMatching(SceneObject prototype)
    {
        while (_free.TryPop(out var root))
            if (SameShape(prototype, root)) return root;
        return null;
    }

    private static bool SameShape(SceneObject prototype, SceneObject kept)
    {
        var components = prototype.Components;
        var keptComponents = kept.Components;
        if (components.Count != keptComponents.Count || prototype.Children.Count != kept.Children.Count) return false;
        for (int i = 0; i < components.Count; i++)
            if (components[i].GetType() != keptComponents[i].GetType()) return false;
        for (int i = 0; i < prototype.Children.Count; i++)
            if (!SameShape(prototype.Children[i], kept.Children[i])) return false;
        return true;
    }
}
