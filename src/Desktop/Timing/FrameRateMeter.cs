// Counts the frames of a run against the wall clock, after the first few (the window opening and
// the first uploads are slow and say nothing about pacing), for the average rate the player
// reports at its end with --stats. Reads: the time of each frame's start.
using System.Diagnostics;

namespace Vesk.Desktop.Timing;

internal sealed class FrameRateMeter
{
    /// <summary>Frames at the start of a run that are not counted.</summary>
    public const int WarmUpFrames = 5;

    private readonly Func<TimeSpan> _now;
    private readonly int _warmUp;
    private int _seen;
    private TimeSpan _first;
    private TimeSpan _last;

    public FrameRateMeter()
        : this(StopwatchNow(), WarmUpFrames)
    {
    }

    public FrameRateMeter(Func<TimeSpan> now, int warmUpFrames)
    {
        _now = now ?? throw new ArgumentNullException(nameof(now));
        ArgumentOutOfRangeException.ThrowIfNegative(warmUpFrames);
        _warmUp = warmUpFrames;
    }

    /// <summary>Frame intervals counted so far (one fewer than the frames after the warm-up).</summary>
    public int Intervals => Math.Max(0, _seen - _warmUp - 1);

    public TimeSpan Elapsed => Intervals > 0 ? _last - _first : TimeSpan.Zero;

    /// <summary>Frames a second over the counted frames; 0 before two have been counted.</summary>
    public double AverageRate => Elapsed > TimeSpan.Zero ? Intervals / Elapsed.TotalSeconds : 0;

    /// <summary>Marks the start of a frame.</summary>
    public void Frame()
    {
        var now = _now();
        if (_seen < int.MaxValue) _seen++;
        if (_seen == _warmUp + 1) _first = now;
        _last = now;
    }

    private static Func<TimeSpan> StopwatchNow()
    {
        var watch = Stopwatch.StartNew();
        return () => watch.Elapsed;
    }
}
