// The preferences of one package as they stand for this user: the package's definitions with the
// user's stored values, each checked against its definition. Changes are announced to listeners
// at once (the phone's side sends them on to the scene) and written by SaveChanges, which the
// player calls a little later, so dragging a slider does not write the file every frame. Only the
// values changed here are written: another player of the package keeps the ones it changed, and
// TakeStoredChanges brings the ones it stored into this player (and so into its scene).
// Main thread only: a change from another thread is refused in debug builds.
using Corvane.Engine.Content;
using Corvane.Engine.Diagnostics;

namespace Vesk.Desktop.Preferences;

internal sealed class UserPreferences
{
    private readonly PreferenceStore? _store;
    private readonly Log _log;
    private readonly Dictionary<string, string> _current = new(StringComparer.Ordinal);
    private readonly OwnerThread _changeThread = new("Preference changes");
    // Values set since the last write, by key; a write puts only these over what the file holds.
    private readonly Dictionary<string, string> _changes = new(StringComparer.Ordinal);
    // The version of the file last read or written here.
    private (DateTime, long)? _seen;

    /// <param name="store">Where values are kept; null keeps them in memory only.</param>
    public UserPreferences(PreferenceDefinitions definitions, PreferenceStore? store, Log log)
    {
        Definitions = definitions;
        _store = store;
        _log = log;
        _seen = store?.Stamp();
        var stored = store?.Load() ?? new(StringComparer.Ordinal);
        foreach (var definition in definitions.All)
        {
            if (!stored.TryGetValue(definition.Key, out var text))
            {
                _current[definition.Key] = definition.Default;
                continue;
            }
            var value = definition.Normalize(text, out var problem);
            if (problem is not null) _log.Warning($"Preferences: stored value of '{definition.Key}': {problem}.");
            _current[definition.Key] = value;
        }
    }

    public PreferenceDefinitions Definitions { get; }

    /// <summary>Where the values are kept; null when only in memory.</summary>
    public PreferenceStore? Store => _store;

    /// <summary>
    /// The package's preferences with the values this user stored for it. A package without a
    /// preferences file has none; one whose file is wrong is reported and runs with none.
    /// </summary>
    public static UserPreferences ForPackage(WallpaperPackage package, Log log, Func<string, string?>? environment = null)
    {
        var definitions = PreferenceDefinitions.Empty;
        if (package.PreferencesFile is { } file)
        {
            try
            {
                definitions = PreferenceDefinitions.Load(package.Assets, file);
            }
            catch (Exception e) when (e is IOException or InvalidDataException or UnauthorizedAccessException or ArgumentException)
            {
                log.Error($"Preferences: {e.Message} The wallpaper runs without preferences.");
            }
        }
        var store = new PreferenceStore(UserFolders.ConfigFolder(package.Name, environment), log);
        return new UserPreferences(definitions, store, log);
    }

    /// <summary>Raised with (key, canonical value) after a value changed.</summary>
    public event Action<string, string>? Changed;

    /// <summary>The current value texts in definition order.</summary>
    public IEnumerable<KeyValuePair<string, string>> Values =>
        Definitions.All.Select(d => new KeyValuePair<string, string>(d.Key, _current[d.Key]));

    public string Get(string key) =>
        _current.TryGetValue(key, out var value) ? value : throw new KeyNotFoundException($"The package defines no preference '{key}'.");

    /// <summary>
    /// Sets a preference from any value text: it is checked (clamped into range with a log line)
    /// and announced if it changed. A text that is no value of the preference is refused with a log
    /// line and the value stays as it was. Returns the value now in effect.
    /// </summary>
    public string Set(string key, string text)
    {
        _changeThread.Check();
        var definition = Definitions.Find(key) ?? throw new KeyNotFoundException($"The package defines no preference '{key}'.");
        if (!definition.TryNormalize(text, out var value, out var problem))
        {
            _log.Warning($"Preferences: '{key}': {problem}; refused, the value stays '{_current[key]}'.");
            return _current[key];
        }
        if (problem is not null) _log.Warning($"Preferences: '{key}': {problem}.");
        if (_current[key] == value) return value;
        _current[key] = value;
        _changes[key] = value;
        Changed?.Invoke(key, value);
        return value;
    }

    /// <summary>Whether a change waits to be written.</summary>
    public bool HasUnsavedChanges => _changes.Count > 0;

    /// <summary>Writes the values changed since the last write; a failed write is logged and tried again next time.</summary>
    public void SaveChanges()
    {
        if (_changes.Count == 0) return;
        if (!(_store?.Save(_changes) ?? true)) return;
        _changes.Clear();
    }

    /// <summary>
    /// When the file has been written since this player last looked (by another player of the
    /// package), takes each stored value that differs from the one here and that this player has
    /// not changed since its last write, and announces it.
    /// </summary>
    public void TakeStoredChanges()
    {
        if (_store is null) return;
        var stamp = _store.Stamp();
        if (stamp is null || stamp == _seen) return;
        _seen = stamp;
        var stored = _store.Load(quiet: true);
        foreach (var definition in Definitions.All)
        {
            var key = definition.Key;
            if (_changes.ContainsKey(key) || !stored.TryGetValue(key, out var text)) continue;
            var value = definition.Normalize(text, out var problem);
            if (problem is not null) _log.Warning($"Preferences: stored value of '{key}': {problem}.");
            if (_current[key] == value) continue;
            _current[key] = value;
            Changed?.Invoke(key, value);
        }
    }
}
