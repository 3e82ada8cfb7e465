// When the values of a UserPreferences are written and looked for again: a change is written a
// little after the last write at the soonest (dragging a slider does not write every frame) and
// always at the end; a write that failed (and said so in the log) is tried again only after a
// longer pause. The stored file is looked at every little while for values another player saved.
namespace Vesk.Desktop.Preferences;

internal sealed class PreferenceKeeping : IDisposable
{
    private const float SaveDelaySeconds = 0.5f;
    private const float RetryDelaySeconds = 30f;
    private static readonly TimeSpan LookInterval = TimeSpan.FromSeconds(2);

    private readonly UserPreferences _preferences;
    private PreferenceFileWatch? _watch;
    private float _sinceSave;
    private float _delay = SaveDelaySeconds;

    public PreferenceKeeping(UserPreferences preferences)
    {
        _preferences = preferences;
        if (preferences.Store is { } store && preferences.Definitions.All.Count > 0) _watch = new PreferenceFileWatch(store, LookInterval);
    }

    /// <summary>Once a frame, on the thread that changes the values.</summary>
    public void AfterTime(float seconds)
    {
        if (_watch?.TakeChanged() == true) _preferences.TakeStoredChanges();
        _sinceSave += seconds;
        if (!_preferences.HasUnsavedChanges || _sinceSave < _delay) return;
        _preferences.SaveChanges();
        _sinceSave = 0;
        _delay = _preferences.HasUnsavedChanges ? RetryDelaySeconds : SaveDelaySeconds;
    }

    /// <summary>Stops looking and writes what is left.</summary>
    public void Dispose()
    {
        _watch?.Dispose();
        _watch = null;
        _preferences.SaveChanges();
    }
}
