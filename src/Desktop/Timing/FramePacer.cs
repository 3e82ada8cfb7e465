// Keeps the frame loop at the world's target rate by sleeping until the next frame is due, so an
// idle wallpaper costs next to no CPU. Reads: the clock's TargetFrameRate and VSyncCount, the
// display's refresh rate.
using System.Diagnostics;
using Vesk.Desktop.Hosting;

namespace Vesk.Desktop.Timing;

internal sealed class FramePacer
{
    /// <summary>
    /// Share of the refresh-based interval that the timer waits while vertical sync is on: the swap
    /// itself waits out the rest, and the timer only matters where the driver ignores the sync
    /// (virtual displays), where it still keeps the loop from running flat out.
    /// </summary>
    public const double VSyncTimerShare = 0.9;

    /// <summary>Refreshes a frame waits for at most: a larger count is taken as this many.</summary>
    public const int MaxVSyncCount = 4;

    private readonly Func<TimeSpan> _now;
    private readonly Action<TimeSpan> _sleep;
    private TimeSpan _due;
    private bool _running;

    public FramePacer()
        : this(StopwatchNow(), static span => Thread.Sleep(span))
    {
    }

    public FramePacer(Func<TimeSpan> now, Action<TimeSpan> sleep)
    {
        _now = now ?? throw new ArgumentNullException(nameof(now));
        _sleep = sleep ?? throw new ArgumentNullException(nameof(sleep));
    }

    /// <summary>
    /// Time between frames: 1 / target rate when vertical sync is off (a target of 0 or less means
    /// one frame per refresh); with a sync count n (at most <see cref="MaxVSyncCount"/>), n refreshes,
    /// shortened by <see cref="VSyncTimerShare"/>.
    /// </summary>
    public static TimeSpan IntervalFor(int targetFrameRate, int vsyncCount, int refreshRate)
    {
        double refresh = refreshRate > 0 ? refreshRate : NativeWindow.AssumedRefreshRate;
        if (vsyncCount > 0) return TimeSpan.FromSeconds(Math.Min(vsyncCount, MaxVSyncCount) / refresh * VSyncTimerShare);
        if (targetFrameRate > 0) return TimeSpan.FromSeconds(1.0 / targetFrameRate);
        return TimeSpan.FromSeconds(1.0 / refresh);
    }

    /// <summary>Sleeps until the next frame is due; the first call after a start or restart returns at once.</summary>
    public void WaitForNextFrame(TimeSpan interval)
    {
        var now = _now();
        if (!_running)
        {
            _running = true;
            _due = now + interval;
            return;
        }
        if (_due > now)
        {
            _sleep(_due - now);
            now = _now();
        }
        // More than a frame late (a stall, a slow frame, a changed rate): count afresh from now
        // instead of rushing through frames to catch up.
        _due = now - _due > interval ? now + interval : _due + interval;
    }

    /// <summary>Forgets the schedule, e.g. after the loop was paused.</summary>
    public void Restart() => _running = false;

    private static Func<TimeSpan> StopwatchNow()
    {
        var watch = Stopwatch.StartNew();
        return () => watch.Elapsed;
    }
}
