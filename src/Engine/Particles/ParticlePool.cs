// Fixed-capacity storage of a particle system's live particles: one struct array, the live ones
// packed at its front. An ended particle is replaced by the last live one, so removal is O(1) and
// nothing is allocated once the array exists; the array changes only when the capacity does.
// Reads: nothing.
namespace Corvane.Engine.Particles;

internal sealed class ParticlePool
{
    private Particle[] _items = Array.Empty<Particle>();

    public int Count { get; private set; }

    public int Capacity => _items.Length;

    public Span<Particle> Live => _items.AsSpan(0, Count);

    /// <summary>Sets the capacity; live particles beyond a smaller one are dropped (the newest go).</summary>
    public void Resize(int capacity)
    {
        if (capacity == _items.Length) return;
        var items = new Particle[capacity];
        Count = Math.Min(Count, capacity);
        Array.Copy(_items, items, Count);
        _items = items;
    }

    /// <summary>A slot for a new particle, or false when the pool is full.</summary>
    public bool TryAdd(out int index)
    {
        index = Count;
        if (Count == _items.Length) return false;
        Count++;
        return true;
    }

    public ref Particle this[int index] => ref _items[index];

    public void RemoveAt(int index)
    {
        Count--;
        if (index != Count) _items[index] = _items[Count];
    }

    public void Clear() => Count = 0;
}
