using Corvane.Engine;
using Corvane.Engine.Diagnostics;
using Vesk.Desktop.Audio;
using Vesk.Desktop.CommandLine;
using Vesk.Desktop.Features;
using Vesk.Desktop.Preferences;
using Vesk.Desktop.Rendering;

namespace Desktop.Tests.Preferences;

/// <summary>
/// The player's settings in effect: the stored ones at the start with a command-line flag over
/// them for its run, and a change (in the settings window) reaching the sound output at once and
/// the drawing's next decision.
/// </summary>
public sealed class PlayerSettingsAppliedTests : IDisposable
{
    private readonly PlayerSettingsFolder _folder = new();
    private readonly Log _log = new();
    private readonly World _world = new();

    public void Dispose()
    {
        _world.Dispose();
        _folder.Dispose();
    }

    private UserPreferences Open() => _folder.Open(_log);

    private void Store(bool mute, bool fullRedraw) =>
        _folder.Write($$"""{"mute": {{(mute ? "true" : "false")}}, "fullRedraw": {{(fullRedraw ? "true" : "false")}}}""");

    [Theory]
    // stored, on the command line -> in effect
    [InlineData(false, false, false)]
    [InlineData(true, false, true)]
    [InlineData(false, true, true)]
    [InlineData(true, true, true)]
    public void At_the_start_a_flag_on_the_command_line_wins_over_the_stored_setting(bool stored, bool flag, bool expected)
    {
        Store(stored, stored);
        var settings = Open();
        using var audio = PlayerAudio.Start(_world, null);
        var drawing = new DrawOnDemand();

        using var applied = new PlayerSettingsApplied(settings, new PlayerOptions { Mute = flag, FullRedraw = flag }, audio, drawing);

        Assert.Equal(expected, audio.Muted);
        Assert.Equal(expected, drawing.FullRedraw);
        // The flag holds for its run only: the stored setting stays as it was.
        settings.SaveChanges();
        Assert.Equal(stored ? "True" : "False", Open().Get(PlayerSettings.Mute));
    }

    [Fact]
    public void A_change_of_mute_reaches_the_sound_output_at_once_and_is_stored()
    {
        var settings = Open();
        using var audio = PlayerAudio.Start(_world, null);
        using var applied = new PlayerSettingsApplied(settings, new PlayerOptions(), audio, new DrawOnDemand());
        Assert.False(audio.Muted);

        settings.Set(PlayerSettings.Mute, "True");
        Assert.True(audio.Muted);
        settings.SaveChanges();
        Assert.Equal("True", Open().Get(PlayerSettings.Mute));

        // Given --mute, the window's switch still unmutes: the later word is the user's.
        using var flagged = new PlayerSettingsApplied(Open(), new PlayerOptions { Mute = true }, audio, null);
        Assert.True(audio.Muted);
        settings.Set(PlayerSettings.Mute, "False");
        Assert.False(audio.Muted);
    }

    [Fact]
    public void A_change_of_full_redraw_makes_the_next_frame_repaint_the_whole_window()
    {
        var settings = Open();
        var drawing = new DrawOnDemand();
        using var applied = new PlayerSettingsApplied(settings, new PlayerOptions(), null, drawing);
        var features = new FeatureSet([], _log);
        // The first frame repaints all; once it is drawn, an unchanged frame has nothing to repaint.
        drawing.ShouldDraw(_world, features, 64, 48, force: false);
        drawing.Drawn();
        drawing.ShouldDraw(_world, features, 64, 48, force: false);
        Assert.False(drawing.Damage.IsFull);

        settings.Set(PlayerSettings.FullRedraw, "True");
        drawing.ShouldDraw(_world, features, 64, 48, force: false);
        Assert.True(drawing.Damage.IsFull);

        settings.Set(PlayerSettings.FullRedraw, "False");
        drawing.ShouldDraw(_world, features, 64, 48, force: false);
        Assert.False(drawing.Damage.IsFull);
    }

    [Fact]
    public void Once_disposed_a_change_no_longer_reaches_the_player()
    {
        var settings = Open();
        using var audio = PlayerAudio.Start(_world, null);
        new PlayerSettingsApplied(settings, new PlayerOptions(), audio, null).Dispose();

        settings.Set(PlayerSettings.Mute, "True");

        Assert.False(audio.Muted);
    }
}
