// Remembers which names (unknown setting keys, handler ids without a listener) were already
// reported, so each is told once rather than with every message that carries it. The names come
// from outside, so both how many are remembered and how much of each is kept are bounded: past
// the limit one last notice says that no more are reported, and nothing grows any further.
namespace Corvane.Common;

internal sealed class OncePerName
{
    private readonly HashSet<string> _told = new(StringComparer.Ordinal);
    private readonly int _capacity;
    private bool _full;

    public OncePerName(int capacity) => _capacity = Math.Max(1, capacity);

    public enum Verdict
    {
        /// <summary>Seen before (or after the limit): say nothing.</summary>
        Silent,

        /// <summary>New: report it.</summary>
        First,

        /// <summary>New, and the limit is reached: report it and say that no more will be.</summary>
        Last,
    }

    public Verdict See(string name)
    {
        if (_full) return Verdict.Silent;
        if (!_told.Add(LogText.Quote(name))) return Verdict.Silent;
        if (_told.Count < _capacity) return Verdict.First;
        _full = true;
        return Verdict.Last;
    }

    public void Clear()
    {
        _told.Clear();
        _full = false;
    }
}
