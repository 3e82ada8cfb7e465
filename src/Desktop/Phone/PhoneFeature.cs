// Plays the phone's side in the player: the package's preferences with this user's values, and
// the endpoint that answers the scene's settings request and sends every change.
using Vesk.Desktop.Features;
using Vesk.Desktop.Preferences;

namespace Vesk.Desktop.Phone;

internal sealed class PhoneFeature : IPlayerFeature
{
    private PreferenceKeeping? _keeping;

    /// <summary>The phone's side; null until attached, or when no package is playing.</summary>
    public PhoneSide? Phone { get; private set; }

    public UserPreferences? Preferences => Phone?.Preferences;

    public void Attach(PlayerContext context)
    {
        if (context.Package is not { } package) return;
        var preferences = UserPreferences.ForPackage(package, context.Log);
        Phone = new PhoneSide(context.World, package.EventsObject, preferences);
        Phone.Connect();
        _keeping = new PreferenceKeeping(preferences);
        if (preferences.Definitions.All.Count > 0)
            context.Log.Info($"Preferences: {preferences.Definitions.All.Count} of '{package.Name}', kept in {UserFolders.ConfigFolder(package.Name)}.");
    }

    public void BeforeFrame(float frameSeconds) => _keeping?.AfterTime(frameSeconds);

    public void Detach()
    {
        _keeping?.Dispose();
        _keeping = null;
        Phone?.Dispose();
        Phone = null;
    }
}
