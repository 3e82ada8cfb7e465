// The components that take part in one phase of the frame, kept in scene order (creation order).
// Components that join while the phase runs wait in a side list and are merged before the next
// run, so an iteration never sees the list shift under it. Destroyed entries are swept at the
// end of a frame in which something was destroyed. The per-frame list also notes each entry's
// batch (see BatchedFrameStepAttribute).
// Reads: each component's creation order, destroyed state and class.
using System.Runtime.InteropServices;

namespace Corvane.Engine;

internal sealed class PhaseList(bool batchesFrameSteps = false)
{
    private List<PhaseEntry> _items = new();
    private List<PhaseEntry> _spare = new();
    private readonly List<PhaseEntry> _incoming = new();

    public int Count => _items.Count;
    public Component this[int index] => _items[index].Component;

    /// <summary>
    /// The merged list as it stands, for a walk over it. Valid until the next merge or removal,
    /// which the world does only outside the walk (components joining meanwhile wait as incoming).
    /// </summary>
    public ReadOnlySpan<PhaseEntry> Items => CollectionsMarshal.AsSpan(_items);

    public void Add(Component component) =>
        _incoming.Add(new PhaseEntry(component, batchesFrameSteps ? component.Class.FrameBatch : FrameBatches.None));

    /// <summary>Brings components added since the last run into the list, keeping scene order.</summary>
    public void MergeIncoming()
    {
        if (_incoming.Count == 0) return;
        bool appendOnly = _items.Count == 0 || _incoming[0].Component.Order > _items[^1].Component.Order;
        if (appendOnly && IsSorted(_incoming))
        {
            _items.AddRange(_incoming);
        }
        else
        {
            _incoming.Sort(static (a, b) => a.Component.Order.CompareTo(b.Component.Order));
            _spare.Clear();
            int i = 0, j = 0;
            while (i < _items.Count || j < _incoming.Count)
            {
                if (j >= _incoming.Count || (i < _items.Count && _items[i].Component.Order < _incoming[j].Component.Order)) _spare.Add(_items[i++]);
                else _spare.Add(_incoming[j++]);
            }
            (_items, _spare) = (_spare, _items);
            _spare.Clear();
        }
        _incoming.Clear();
    }

    private static bool IsSorted(List<PhaseEntry> list)
    {
        for (int i = 1; i < list.Count; i++)
            if (list[i - 1].Component.Order > list[i].Component.Order) return false;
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
            if (items[mid].Component.Order < lowestOrder) lo = mid + 1;
            else hi = mid;
        }
        // The living entries move down in runs, each one block copy: moved one at a time, every entry
        // after a spawner's oldest culled clone costs a write barrier of its own, every frame.
        int write = lo, read = lo;
        while (read < items.Length)
        {
            while (read < items.Length && items[read].Component.IsDestroyed) read++;
            int start = read;
            while (read < items.Length && !items[read].Component.IsDestroyed) read++;
            if (start != write) items[start..read].CopyTo(items[write..]);
            write += read - start;
        }
        if (write < items.Length) _items.RemoveRange(write, items.Length - write);
        _incoming.RemoveAll(static e => e.Component.IsDestroyed);
    }

    public void RemoveAll(Predicate<Component> match)
    {
        RemoveAll(_items, match);
        RemoveAll(_incoming, match);
    }

    // In place and without a wrapping delegate: the start list drops its started components every
    // frame in which a clone starts.
    private static void RemoveAll(List<PhaseEntry> list, Predicate<Component> match)
    {
        var entries = CollectionsMarshal.AsSpan(list);
        int write = 0;
        for (int read = 0; read < entries.Length; read++)
            if (!match(entries[read].Component)) entries[write++] = entries[read];
        if (write < entries.Length) list.RemoveRange(write, entries.Length - write);
    }
}
