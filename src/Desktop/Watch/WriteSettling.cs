// When a burst of writes to a package is over: editors save through a temporary file and a rename,
// some in several writes, so each event only pushes the moment on; the change counts once nothing
// has come for the settling time. Times are milliseconds of any steady clock, given by the caller
// (the watch's event thread and the frame thread both touch it).
namespace Vesk.Desktop.Watch;

internal sealed class WriteSettling
{
    /// <summary>How long the folder must stay quiet after the last event before the change is taken.</summary>
    public const long SettleMilliseconds = 300;

    private readonly object _gate = new();
    private long _lastEvent;
    private bool _pending;

    /// <summary>Something changed at <paramref name="now"/>.</summary>
    public void Touch(long now)
    {
        lock (_gate)
        {
            _pending = true;
            _lastEvent = Math.Max(_lastEvent, now);
        }
    }

    /// <summary>True once for each burst, when it has been quiet for the settling time.</summary>
    public bool TakeSettled(long now)
    {
        lock (_gate)
        {
            if (!_pending || now - _lastEvent < SettleMilliseconds) return false;
            _pending = false;
            return true;
        }
    }
}
