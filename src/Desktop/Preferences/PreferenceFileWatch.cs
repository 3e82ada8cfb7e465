// Looks at the stored preferences file every little while for a save of another player of the
// package. The look runs on a timer thread, so the frame loop spends nothing on it (no file
// call, no allocation); the loop only asks whether the file has changed since it last asked.
namespace Vesk.Desktop.Preferences;

internal sealed class PreferenceFileWatch : IDisposable
{
    private readonly PreferenceStore _store;
    private readonly Timer _timer;
    private readonly object _gate = new();
    private (DateTime, long)? _last;
    private int _changed;

    public PreferenceFileWatch(PreferenceStore store, TimeSpan interval)
    {
        _store = store;
        _last = store.Stamp();
        _timer = new Timer(_ => Look(), null, interval, interval);
    }

    /// <summary>Whether the file has been written since the last call (this player's own saves included).</summary>
    public bool TakeChanged() => Interlocked.Exchange(ref _changed, 0) == 1;

    private void Look()
    {
        var stamp = _store.Stamp();
        lock (_gate)
        {
            if (stamp == _last) return;
            _last = stamp;
        }
        Interlocked.Exchange(ref _changed, 1);
    }

    public void Dispose() => _timer.Dispose();
}
