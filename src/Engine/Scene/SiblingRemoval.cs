// Takes destroyed objects out of their parents' children and their scenes' roots together, once a
// round of destruction is done: each list is compacted in one pass from its first removed entry,
// where taking them out one at a time would shift a long list of roots once for every object a
// spawner culls, and a pass that asked every entry whether it leaves would visit every object.
// Reads: each leaving object's list (found through its parent or scene) and its sibling number.
using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;

namespace Corvane.Engine;

internal sealed class SiblingRemoval
{
    private readonly List<SceneObject> _objects = new();
    private readonly List<(List<SceneObject> List, int Index)> _leaving = new();
    private readonly List<int> _indices = new();

    /// <summary>The destroyed object leaves its list at the next <see cref="Apply"/>.</summary>
    public void Add(SceneObject obj) => _objects.Add(obj);

    public void Apply()
    {
        // Found now: destruction steps run since Add may have moved other objects in these lists.
        foreach (var obj in _objects)
        {
            var list = obj.Siblings;
            int index = SiblingList.IndexOf(list, obj);
            if (index >= 0) _leaving.Add((list, index));
        }
        _objects.Clear();
        if (_leaving.Count == 0) return;
        if (AllInOneList())
        {
            // The usual round: culled roots of one scene, or children of one parent.
            _indices.Clear();
            foreach (var (_, index) in _leaving) _indices.Add(index);
            _indices.Sort();
            Compact(_leaving[0].List, _indices);
            _leaving.Clear();
            return;
        }
        // Entries of one list come together (ordered by the list's identity hash, then by index).
        _leaving.Sort(static (a, b) =>
        {
            int byList = RuntimeHelpers.GetHashCode(a.List).CompareTo(RuntimeHelpers.GetHashCode(b.List));
            return byList != 0 ? byList : a.Index.CompareTo(b.Index);
        });
        var entries = CollectionsMarshal.AsSpan(_leaving);
        for (int start = 0; start < entries.Length; start++)
        {
            var list = entries[start].List;
            if (list is null) continue;
            // Two lists may share a hash: take this list's entries from the run of its hash only.
            int hash = RuntimeHelpers.GetHashCode(list);
            _indices.Clear();
            for (int i = start; i < entries.Length && RuntimeHelpers.GetHashCode(entries[i].List ?? list) == hash; i++)
            {
                if (!ReferenceEquals(entries[i].List, list)) continue;
                _indices.Add(entries[i].Index);
                entries[i].List = null!;
            }
            Compact(list, _indices);
        }
        _leaving.Clear();
    }

    private bool AllInOneList()
    {
        var first = _leaving[0].List;
        foreach (var (list, _) in _leaving)
            if (!ReferenceEquals(list, first)) return false;
        return true;
    }

    /// <summary>Removes the entries at the indices (ascending), keeping the order of the rest.</summary>
    private static void Compact(List<SceneObject> list, List<int> indices)
    {
        var items = CollectionsMarshal.AsSpan(list);
        int write = indices[0];
        for (int k = 0; k < indices.Count; k++)
        {
            int from = indices[k] + 1;
            int to = k + 1 < indices.Count ? indices[k + 1] : items.Length;
            items[from..to].CopyTo(items[write..]);
            write += to - from;
        }
        list.RemoveRange(write, items.Length - write);
    }
}
