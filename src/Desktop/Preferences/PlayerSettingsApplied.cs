// Puts the player's settings into effect: at the start, and again whenever one is changed in the
// settings window or by another player saving the file. A flag given on the command line holds
// for the run it was given to whatever is stored; a change made later (in the window) is the
// user's newer word and takes effect over it. Muting is at once; a full redraw counts from the
// next frame the drawing decides on.
using Vesk.Desktop.Audio;
using Vesk.Desktop.CommandLine;
using Vesk.Desktop.Rendering;

namespace Vesk.Desktop.Preferences;

internal sealed class PlayerSettingsApplied : IDisposable
{
    private readonly UserPreferences _settings;
    private readonly PlayerAudio? _audio;
    private readonly DrawOnDemand? _drawing;

    /// <param name="audio">The sound output to mute; null where the player plays none.</param>
    /// <param name="drawing">The drawing decisions to repaint whole; null where nothing draws.</param>
    public PlayerSettingsApplied(UserPreferences settings, PlayerOptions options, PlayerAudio? audio, DrawOnDemand? drawing)
    {
        _settings = settings;
        _audio = audio;
        _drawing = drawing;
        if (_audio is not null) _audio.Muted = options.Mute || PlayerSettings.IsOn(settings, PlayerSettings.Mute);
        if (_drawing is not null) _drawing.FullRedraw = options.FullRedraw || PlayerSettings.IsOn(settings, PlayerSettings.FullRedraw);
        settings.Changed += OnChanged;
    }

    private void OnChanged(string key, string value)
    {
        bool on = value == "True";
        switch (key)
        {
            case PlayerSettings.Mute when _audio is not null:
                _audio.Muted = on;
                break;
            case PlayerSettings.FullRedraw when _drawing is not null:
                _drawing.FullRedraw = on;
                break;
        }
    }

    public void Dispose() => _settings.Changed -= OnChanged;
}
