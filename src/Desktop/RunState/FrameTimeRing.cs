// The times of the last frames in a fixed ring, for the frame rate and the frame-time percentiles
// that the state query reports. The frame loop adds one time a frame without allocating; another
// thread (a control connection) may read a summary at any time.
namespace Vesk.Desktop.RunState;

internal sealed class FrameTimeRing
{
    /// <summary>Ten seconds of frames at 30 a second, two at 150.</summary>
    public const int DefaultCapacity = 300;

    private readonly object _gate = new();
    private readonly float[] _seconds;
    private int _next;
    private int _count;

    public FrameTimeRing(int capacity = DefaultCapacity)
    {
        ArgumentOutOfRangeException.ThrowIfLessThan(capacity, 1);
        _seconds = new float[capacity];
    }

    public int Capacity => _seconds.Length;

    /// <summary>Keeps the time of one frame; times that are not finite and positive are left out.</summary>
    public void Add(float seconds)
    {
        if (!float.IsFinite(seconds) || seconds <= 0f) return;
        lock (_gate)
        {
            _seconds[_next] = seconds;
            _next = (_next + 1) % _seconds.Length;
            if (_count < _seconds.Length) _count++;
        }
    }

    /// <summary>Forgets every time kept (after a pause the old frames say nothing about the new ones).</summary>
    public void Clear()
    {
        lock (_gate) _next = _count = 0;
    }

    /// <summary>The frame rate and percentiles over the frames kept; all zero when none is.</summary>
    public FrameTimeSummary Summarise()
    {
        float[] sorted;
        lock (_gate)
        {
            sorted = new float[_count];
            // The oldest frames are overwritten first, so the kept ones are the first _count slots.
            Array.Copy(_seconds, sorted, _count);
        }
        if (sorted.Length == 0) return default;
        Array.Sort(sorted);
        double total = 0;
        foreach (var s in sorted) total += s;
        return new FrameTimeSummary(sorted.Length, sorted.Length / total, Rank(sorted, 0.50), Rank(sorted, 0.90), Rank(sorted, 0.99));
    }

    // Nearest rank: the smallest time that at least the share of frames does not exceed.
    private static double Rank(float[] sorted, double share)
    {
        int index = (int)Math.Ceiling(share * sorted.Length) - 1;
        return sorted[Math.Clamp(index, 0, sorted.Length - 1)];
    }
}

/// <param name="Frames">How many frame times the figures are taken over.</param>
/// <param name="FrameRate">Frames a second over those frames.</param>
internal readonly record struct FrameTimeSummary(int Frames, double FrameRate, double P50Seconds, double P90Seconds, double P99Seconds);
