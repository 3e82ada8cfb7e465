// An ordered list of callbacks that any code may change while another part of the scene invokes it.
//
// Rules every hub and receiver of the wallpaper relies on:
//   - Add appends; Remove removes the last entry equal to the given callback (delegate equality:
//     same target and method); invoking calls the entries in the order they were added.
//   - An empty list and a list that was never filled behave the same: invoking does nothing.
//   - A change never edits the entries in place: it builds a new array and swaps it in with a
//     compare-and-swap, retried until no other change came in between. So a change made from
//     inside a callback (or from another thread) never disturbs an invocation in progress: an
//     invocation walks the array it read when it began.
//
// Invoke a list through its snapshot:
//     foreach (var callback in list.Snapshot) callback(a, b);
// The snapshot is the live array itself (no copy), so a steady invocation allocates nothing.
namespace Corvane.Common;

public sealed class CallbackList<T> where T : Delegate
{
    private T[] _entries = [];

    /// <summary>The entries as they stand now, in order of addition; later changes do not affect it.</summary>
    public ReadOnlySpan<T> Snapshot => Volatile.Read(ref _entries);

    public int Count => Volatile.Read(ref _entries).Length;

    public bool IsEmpty => Count == 0;

    public void Add(T callback)
    {
        ArgumentNullException.ThrowIfNull(callback);
        while (true)
        {
            var current = Volatile.Read(ref _entries);
            var next = new T[current.Length + 1];
            current.CopyTo(next, 0);
            next[^1] = callback;
            if (ReferenceEquals(Interlocked.CompareExchange(ref _entries, next, current), current)) return;
        }
    }

    /// <summary>Removes the last entry equal to the callback; false when there is none.</summary>
    public bool Remove(T? callback)
    {
        if (callback is null) return false;
        while (true)
        {
            var current = Volatile.Read(ref _entries);
            int index = Array.LastIndexOf(current, callback);
            if (index < 0) return false;
            T[] next;
            if (current.Length == 1)
            {
                next = [];
            }
            else
            {
                next = new T[current.Length - 1];
                Array.Copy(current, 0, next, 0, index);
                Array.Copy(current, index + 1, next, index, current.Length - index - 1);
            }
            if (ReferenceEquals(Interlocked.CompareExchange(ref _entries, next, current), current)) return true;
        }
    }

    public void Clear() => Interlocked.Exchange(ref _entries, []);
}
