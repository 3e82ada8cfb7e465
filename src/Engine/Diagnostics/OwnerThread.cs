// The check behind "one thread only" in debug builds: the first call binds the calling thread, and
// a later call from another thread throws, naming both. Release builds compile the calls away, so
// the frame loop pays nothing for it.
// Reads: the calling thread's id.
using System.Diagnostics;

namespace Corvane.Engine.Diagnostics;

public sealed class OwnerThread
{
    private readonly string _what;
    private int _threadId;

    /// <param name="what">What is bound to its thread, as the error names it ("The world's frames").</param>
    public OwnerThread(string what) => _what = what;

    /// <exception cref="InvalidOperationException">Called on another thread than the first call (debug builds only).</exception>
    [Conditional("DEBUG")]
    public void Check()
    {
        int current = Environment.CurrentManagedThreadId;
        int owner = Interlocked.CompareExchange(ref _threadId, current, 0);
        if (owner != 0 && owner != current)
            throw new InvalidOperationException($"{_what} belong to thread {owner}, but thread {current} called.");
    }
}
