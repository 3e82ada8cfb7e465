using System.Runtime.Versioning;
using Corvane.Engine.Rendering;
using Desktop.Tests.Control;
using Desktop.Tests.Input;
using Desktop.Tests.Player;
using ControlLines = Vesk.Desktop.Control.ControlLines;

namespace Desktop.Tests.Preferences;

/// <summary>
/// The settings window of the real player, driven with synthetic key presses and clicks on a
/// virtual display: S opens it, text typed into a row reaches the scene at once and is stored,
/// Escape closes it.
/// </summary>
[UnsupportedOSPlatform("windows")]
public sealed class SettingsPanelWindowTests : IClassFixture<VirtualDisplay>, IDisposable
{
    private readonly VirtualDisplay _display;
    private readonly TemporaryFolder _folder = new();

    public SettingsPanelWindowTests(VirtualDisplay display) => _display = display;

    public void Dispose() => _folder.Dispose();

    // Where the rows are in a 320x240 window: the package's one row, then the player's group.
    private static readonly (int X, int Y) GreetingField = (200, 84);
    private static readonly (int X, int Y) MuteSwitch = (128, 139);

    private string MakePackage() => TextPackage.Write(_folder.Combine("package"), "Panel", "EventsProxy", ("Greeting", "TopLeft", "#FFFFFF"));

    [SkippableFact]
    public void Text_typed_in_the_settings_window_reaches_the_scene_at_once_and_is_stored()
    {
        var display = _display.Require();
        var driver = WindowDriver.For(display);
        var shot = _folder.Combine("panel.png");
        var config = _folder.Combine("config");
        var stored = Path.Combine(config, "vesk", "Panel", "preferences.json");
        using var player = RunningPlayer.Start(display, config, _folder.Combine("runtime"), MakePackage(), "--size", "320x240", "--screenshot", shot);

        OpenSettings(driver, player);
        // The greeting's text field: the window is centred, its one row at this height (the
        // player's group below it).
        driver.MoveTo(GreetingField.X, GreetingField.Y);
        driver.ButtonDown();
        Thread.Sleep(100);
        driver.ButtonUp();
        Thread.Sleep(200);
        // The first drawing of a glyph can hold a frame longer than the widgets wait before they
        // repeat a held key, so the word is typed once to have its glyphs drawn, cleared, and typed
        // again: the second typing is the one whose text must be stored.
        foreach (var key in new[] { "End", "BackSpace", "BackSpace", "BackSpace", "BackSpace", "BackSpace", "B", "y", "e" }) driver.Key(key);
        foreach (var key in new[] { "End", "BackSpace", "BackSpace", "BackSpace", "BackSpace", "BackSpace", "BackSpace", "B", "y", "e" }) driver.Key(key);
        var saved = SpinWait.SpinUntil(() => File.Exists(stored) && File.ReadAllText(stored).Contains("\"Bye\""), TimeSpan.FromSeconds(10));
        driver.Key("Escape");
        driver.Key("Escape");
        if (!SpinWait.SpinUntil(() => player.HasExited, TimeSpan.FromSeconds(10))) player.Stop();
        var result = player.WaitForExit();

        Assert.True(saved, "the typed text was not stored\n" + (File.Exists(stored) ? File.ReadAllText(stored) : "(no file)") + "\n" + result);
        Assert.True(result.ExitCode == 0, result.ToString());
        var image = Texture.Decode(File.ReadAllBytes(shot), shot);
        // "Bye" at 40 pixels ends well before where "Hello" would still be drawn, and the panel is closed.
        Assert.True(Lit(image, 0, 60, 0, 50) > 50, "the greeting is not drawn");
        Assert.Equal(0, Lit(image, 85, 140, 0, 50));
        Assert.Equal(0, Lit(image, 20, 300, 90, 160));
    }

    [SkippableFact]
    public void A_double_click_opens_the_settings_window_when_the_scene_asks_for_it()
    {
        var display = _display.Require();
        var driver = WindowDriver.For(display);
        var package = TextPackage.Write(_folder.Combine("package"), "Panel", "EventsProxy", """, { "type": "OpenSettingsOnMultiTap" }""", ("Greeting", "TopLeft", "#FFFFFF"));
        using var player = RunningPlayer.Start(display, _folder.Combine("config"), _folder.Combine("runtime"), package, "--size", "320x240");

        driver.WaitForWindow();
        driver.MoveTo(160, 200);
        bool opened = false;
        for (int attempt = 0; attempt < 3 && !opened; attempt++)
        {
            for (int click = 0; click < 2; click++)
            {
                driver.ButtonDown();
                Thread.Sleep(90);
                driver.ButtonUp();
                Thread.Sleep(90);
            }
            opened = player.WaitForLog("Settings: the window is open", TimeSpan.FromSeconds(2));
        }
        driver.Key("Escape");
        driver.Key("Escape");
        if (!SpinWait.SpinUntil(() => player.HasExited, TimeSpan.FromSeconds(10))) player.Stop();
        var result = player.WaitForExit();

        Assert.True(opened, "a double click did not open the settings window\n" + result);
        Assert.True(result.ExitCode == 0, result.ToString());
    }

    [SkippableFact]
    public void A_value_set_on_the_control_channel_is_stored_and_shown_in_the_open_settings_window()
    {
        var display = _display.Require();
        var driver = WindowDriver.For(display);
        var config = _folder.Combine("config");
        var stored = Path.Combine(config, "vesk", "Panel", "preferences.json");
        using var player = RunningPlayer.Start(display, config, _folder.Combine("runtime"), MakePackage(), "--size", "320x240", "--listen");

        OpenSettings(driver, player);
        player.Input.Write("vesk.settings;onSettingChange;PARAMETERS;key&Greeting&value&Bye&\n");
        player.Input.Flush();
        var storedBye = SpinWait.SpinUntil(() => StoredText(stored).Contains("\"Bye\""), TimeSpan.FromSeconds(10));
        // One letter taken off in the window: the field showed "Bye" only if it followed the change
        // ("Hell" would mean it still showed the value it was opened with).
        driver.MoveTo(GreetingField.X, GreetingField.Y);
        driver.ButtonDown();
        Thread.Sleep(100);
        driver.ButtonUp();
        Thread.Sleep(200);
        driver.Key("End");
        driver.Key("BackSpace");
        var storedBy = SpinWait.SpinUntil(() => StoredText(stored).Contains("\"By\""), TimeSpan.FromSeconds(10));
        driver.Key("Escape");
        driver.Key("Escape");
        if (!SpinWait.SpinUntil(() => player.HasExited, TimeSpan.FromSeconds(10))) player.Stop();
        var result = player.WaitForExit();

        Assert.True(storedBye, "the value sent on the channel was not stored\n" + StoredText(stored) + "\n" + result);
        Assert.True(storedBy, "the window did not show the value sent on the channel\n" + StoredText(stored) + "\n" + result);
    }

    [SkippableFact]
    public void Mute_switched_on_in_the_settings_window_silences_the_player_at_once_and_is_stored()
    {
        var display = _display.Require();
        var driver = WindowDriver.For(display);
        var config = _folder.Combine("config");
        var stored = Path.Combine(config, "vesk", "player.json");
        using var player = RunningPlayer.Start(display, config, _folder.Combine("runtime"), MakePackage(), "--size", "320x240", "--listen");

        OpenSettings(driver, player);
        Ask(player, ControlLines.State);
        driver.MoveTo(MuteSwitch.X, MuteSwitch.Y);
        driver.ButtonDown();
        Thread.Sleep(100);
        driver.ButtonUp();
        var storedMute = SpinWait.SpinUntil(() => StoredText(stored).Contains("\"mute\": true"), TimeSpan.FromSeconds(10));
        Ask(player, ControlLines.State);
        // The control line silences or sounds this run only: the stored setting stays on.
        Ask(player, ControlLines.Unmute);
        Ask(player, ControlLines.State);
        // The answers are on their way before the window closes: all are in the output at the end.
        Thread.Sleep(300);
        driver.Key("Escape");
        driver.Key("Escape");
        if (!SpinWait.SpinUntil(() => player.HasExited, TimeSpan.FromSeconds(10))) player.Stop();
        var result = player.WaitForExit();

        Assert.True(storedMute, "the switch was not stored\n" + StoredText(stored) + "\n" + result);
        Assert.Contains("\"mute\": true", StoredText(stored));
        var answers = result.StandardOutput.Split('\n', StringSplitOptions.RemoveEmptyEntries)
            .Select(line => System.Text.Json.JsonDocument.Parse(line).RootElement.GetProperty("muted").GetBoolean()).ToArray();
        Assert.True(answers is [false, true, false], "the state query did not follow the switch\n" + result);
    }

    private static void OpenSettings(WindowDriver driver, RunningPlayer player)
    {
        driver.WaitForWindow();
        // Pressed again while the window is not up yet: the first frames may still be on their way.
        bool opened = false;
        for (int attempt = 0; attempt < 5 && !opened; attempt++)
        {
            driver.Key("s");
            opened = player.WaitForLog("Settings: the window is open", TimeSpan.FromSeconds(2));
        }
        Assert.True(opened, "S did not open the settings window\n" + player.LogSoFar);
    }

    private static void Ask(RunningPlayer player, string line)
    {
        player.Input.Write(line + "\n");
        player.Input.Flush();
    }

    private static string StoredText(string path)
    {
        try { return File.ReadAllText(path); } catch (IOException) { return ""; }
    }

    private static int Lit(Texture image, int left, int right, int top, int bottom)
    {
        int count = 0;
        for (int y = top; y < bottom; y++)
            for (int x = left; x < right; x++)
                if (image.GetPixel(x, y) is var p && p.R + p.G + p.B > 400) count++;
        return count;
    }
}
