// Keeps the player's own settings for the whole run (a playlist's next package keeps them): read
// at the start, put into effect, written a little after a change and at the end, and taken up
// when another player (one per monitor) saved the file. The settings window finds them here.
using Vesk.Desktop.Features;

namespace Vesk.Desktop.Preferences;

internal sealed class PlayerSettingsFeature : IWholeRunFeature
{
    private PlayerSettingsApplied? _applied;
    private PreferenceKeeping? _keeping;

    /// <summary>The settings; null until attached.</summary>
    public UserPreferences? Settings { get; private set; }

    public void Attach(PlayerContext context)
    {
        Settings = PlayerSettings.ForUser(context.Log);
        _applied = new PlayerSettingsApplied(Settings, context.Options, context.Audio, context.Drawing);
        _keeping = new PreferenceKeeping(Settings);
    }

    public void BeforeFrame(float frameSeconds) => _keeping?.AfterTime(frameSeconds);

    public void Detach()
    {
        _keeping?.Dispose();
        _keeping = null;
        _applied?.Dispose();
        _applied = null;
        Settings = null;
    }
}
