// The bytes that the responses of one fetcher's requests may hold at once. Each request takes
// what its body needs through its own lease before the bytes are read, and the lease gives it all
// back when the request's worker is done with it, so many large responses at once are refused
// rather than run the process out of memory.
// Reads: nothing; any thread may take and give.
using Corvane.Engine.Hosting;

namespace Corvane.Engine.Requests;

public sealed class ResponseMemory
{
    private long _inUse;

    public ResponseMemory(long limit)
    {
        ArgumentOutOfRangeException.ThrowIfNegative(limit);
        Limit = limit;
    }

    public long Limit { get; }

    /// <summary>Bytes taken by leases and not yet given back.</summary>
    public long InUse => Interlocked.Read(ref _inUse);

    public ResponseLease Lease() => new(this);

    internal bool TryTake(long bytes)
    {
        while (true)
        {
            long now = Interlocked.Read(ref _inUse);
            if (bytes > Limit - now) return false;
            if (Interlocked.CompareExchange(ref _inUse, now + bytes, now) == now) return true;
        }
    }

    internal void Give(long bytes) => Interlocked.Add(ref _inUse, -bytes);
}

/// <summary>One request's share of its fetcher's <see cref="ResponseMemory"/>; disposing gives all of it back.</summary>
public sealed class ResponseLease : IDisposable
{
    private readonly ResponseMemory _memory;
    private long _held;

    internal ResponseLease(ResponseMemory memory) => _memory = memory;

    public long Held => Interlocked.Read(ref _held);

    /// <exception cref="HttpTransportException">The bytes would take the responses in flight past their limit.</exception>
    public void Take(long bytes)
    {
        ArgumentOutOfRangeException.ThrowIfNegative(bytes);
        if (!_memory.TryTake(bytes))
            throw new HttpTransportException($"the responses in flight would hold more than the {_memory.Limit} bytes allowed at once");
        Interlocked.Add(ref _held, bytes);
    }

    public void Give(long bytes)
    {
        ArgumentOutOfRangeException.ThrowIfNegative(bytes);
        bytes = Math.Min(bytes, Interlocked.Read(ref _held));
        Interlocked.Add(ref _held, -bytes);
        _memory.Give(bytes);
    }

    public void Dispose() => _memory.Give(Interlocked.Exchange(ref _held, 0));
}
