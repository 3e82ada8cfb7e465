// The components that take part in one phase of the frame, kept in scene order (creation order).
// Components that join while the phase runs wait in a side list and are merged before the next
// run, so an iteration never sees the list shift under it. Destroyed entries are swept at the
// end of a frame in which something was destroyed.
// Reads: each component's creation order and destroyed state.
using System.Runtime.InteropServices;

namespace Corvane.Engine;

internal sealed class PhaseList
{
    private List<Component> _items = new();
    private List<Component> _spare = new();
    private readonly List<Component> _incoming = new();

    public int Count => _items.Count;
    public Component this[int index] => _items[index];

    /// <summary>
    /// The merged list as it stands, for a walk over it. Valid until the next merge or removal,
    /// which the world does only outside the walk (components joining meanwhile wait as incoming).
    /// </summary>
    public ReadOnlySpan<Component> Items => CollectionsMarshal.AsSpan(_items);

    public void Add(Component component) => _incoming.Add(component);

    /// <summary>Brings components added since the last run into the list, keeping scene order.</summary>
    public void MergeIncoming()
    {
        if (_incoming.Count == 0) return;
        bool appendOnly = _items.Count == 0 || _incoming[0].Order > _items[^1].Order;
        if (appendOnly && IsSorted(_incoming))
        {
            _items.AddRange(_incoming);
        }
        else
        {
            _incoming.Sort(static (a, b) => a.Order.CompareTo(b.Order));
            _spare.Clear();
            int i = 0, j = 0;
            while (i < _items.Count || j < _incoming.Count)
            {
                if (j >= _incoming.Count || (i < _items.Count && _items[i].Order < _incoming[j].Order)) _spare.Add(_items[i++]);
                else _spare.Add(_incoming[j++]);
            }
            (_items, _spare) = (_spare, _items);
            _spare.Clear();
        }
        _incoming.Clear();
    }

    private static bool IsSorted(List<Component> list)
    {
        for (int i = 1; i < list.Count; i++)
            if (list[i - 1].Order > list[i].Order) return false;
        return true;
    }

    /// <summary>
    /// Sweeps out destroyed components, none of which is older than <paramref name="lowestOrder"/>
    /// (the lowest creation order among them): the list is in that order, so the components made
    /// before the oldest destroyed one are passed over, and a spawner culling its clones costs a walk
    /// over the entries from its oldest culled clone on, not over the whole scene.
    /// </summary>
    public void RemoveDestroyed(long lowestOrder)
    {
        var items = CollectionsMarshal.AsSpan(_items);
        int lo = 0, hi = items.Length;
        while (lo < hi)
        {
            int mid = lo + ((hi - lo) >> 1);
            if (items[mid].Order < lowestOrder) lo = mid + 1;
            else hi = mid;
        }
        int write = lo;
        for (int read = lo; read < items.Length; read++)
        {
            var c = items[read];
            if (!c.IsDestroyed) items[write++] = c;
        }
        if (write < items.Length) _items.RemoveRange(write, items.Length - write);
        _incoming.RemoveAll(static c => c.IsDestroyed);
    }

    public void RemoveAll(Predicate<Component> match)
    {
        _items.RemoveAll(match);
        _incoming.RemoveAll(match);
    }
}
