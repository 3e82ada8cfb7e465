// Plays the phone's side in the player: the package's preferences with this user's values, and
// the endpoint that answers the scene's settings request and sends every change.
using Vesk.Desktop.Features;
using Vesk.Desktop.Preferences;

namespace Vesk.Desktop.Phone;

internal sealed class PhoneFeature : IPlayerFeature
{
    // Changes are written this long after the last write at the soonest, and always at exit; a
    // write that failed (and said so in the log) is tried again only after a longer pause.
    private const float SaveDelaySeconds = 0.5f;
    private const float RetryDelaySeconds = 30f;
    // How often the stored file is looked at for values another player of the package saved.
    private static readonly TimeSpan LookInterval = TimeSpan.FromSeconds(2);
    private float _sinceSave;
    private PreferenceFileWatch? _watch;
    private float _delay = SaveDelaySeconds;

    /// <summary>The phone's side; null until attached, or when no package is playing.</summary>
    public PhoneSide? Phone { get; private set; }

    public UserPreferences? Preferences => Phone?.Preferences;

    public void Attach(PlayerContext context)
    {
        if (context.Package is not { } package) return;
        var preferences = UserPreferences.ForPackage(package, context.Log);
        Phone = new PhoneSide(context.World, package.EventsObject, preferences);
        Phone.Connect();
        if (preferences.Store is { } store && preferences.Definitions.All.Count > 0) _watch = new PreferenceFileWatch(store, LookInterval);
        if (preferences.Definitions.All.Count > 0)
            context.Log.Info($"Preferences: {preferences.Definitions.All.Count} of '{package.Name}', kept in {UserFolders.ConfigFolder(package.Name)}.");
    }

    public void BeforeFrame(float frameSeconds)
    {
        if (_watch?.TakeChanged() == true) Preferences?.TakeStoredChanges();
        _sinceSave += frameSeconds;
        if (Preferences is not { HasUnsavedChanges: true } preferences || _sinceSave < _delay) return;
        preferences.SaveChanges();
        _sinceSave = 0;
        _delay = preferences.HasUnsavedChanges ? RetryDelaySeconds : SaveDelaySeconds;
    }

    public void Detach()
    {
        _watch?.Dispose();
        _watch = null;
        Preferences?.SaveChanges();
        Phone?.Dispose();
        Phone = null;
    }
}
