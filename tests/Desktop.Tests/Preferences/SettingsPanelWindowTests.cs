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

    /// <summary>
    /// The package is named Panel, and the tests look for its stored values in a folder of that
    /// name, so the two must change together.
    /// </summary>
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
        FocusGreeting(driver);
        foreach (var key in new[] { "End", "BackSpace", "BackSpace", "BackSpace", "BackSpace", "BackSpace" }) driver.Key(key);
        // Each letter is typed through a stalled frame, as a glyph's first drawing or a slow scene
        // frame makes one: the player is stopped while the key is down and the key let go while it
        // is stopped, so it reads the release only after more than the widgets' wait before they
        // repeat a held key. A letter it took for held that long would be typed twice ("BByyee").
        var typed = "";
        foreach (var letter in "Bye")
        {
            typed += letter;
            TypeThroughStalledFrame(driver, player, letter.ToString(), stored, typed);
        }
        var saved = SpinWait.SpinUntil(() => File.Exists(stored) && File.ReadAllText(stored).Contains("\"Bye\""), TimeSpan.FromSeconds(10));
        var result = CloseAndWait(driver, player);

        Assert.True(saved, "the typed text was not stored\n" + (File.Exists(stored) ? File.ReadAllText(stored) : "(no file)") + "\n" + result);
        Assert.True(result.ExitCode == 0, result.ToString());
        var image = Texture.Decode(File.ReadAllBytes(shot), shot);
        // "Bye" at 40 pixels ends well before where "Hello" would still be drawn, and the panel is closed.
        Assert.True(Lit(image, 0, 60, 0, 50) > 50, "the greeting is not drawn");
        Assert.Equal(0, Lit(image, 85, 140, 0, 50));
        Assert.Equal(0, Lit(image, 20, 300, 90, 160));
    }

    [SkippableFact]
    public void A_key_held_down_in_a_text_field_repeats()
    {
        var display = _display.Require();
        var driver = WindowDriver.For(display);
        var config = _folder.Combine("config");
        var stored = Path.Combine(config, "vesk", "Panel", "preferences.json");
        using var player = RunningPlayer.Start(display, config, _folder.Combine("runtime"), MakePackage(), "--size", "320x240");

        OpenSettings(driver, player);
        FocusGreeting(driver);
        driver.Key("End");
        // Held, one BackSpace takes "Hello" off letter by letter after the wait before repeating.
        driver.KeyDown("BackSpace");
        var emptied = SpinWait.SpinUntil(() => StoredText(stored).Contains("\"Greeting\": \"\""), TimeSpan.FromSeconds(10));
        driver.KeyUp("BackSpace");
        var result = CloseAndWait(driver, player);

        Assert.True(emptied, "a held BackSpace did not empty the field\n" + StoredText(stored) + "\n" + result);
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
        var result = CloseAndWait(driver, player);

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
        FocusGreeting(driver);
        driver.Key("End");
        driver.Key("BackSpace");
        var storedBy = SpinWait.SpinUntil(() => StoredText(stored).Contains("\"By\""), TimeSpan.FromSeconds(10));
        var result = CloseAndWait(driver, player);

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
        var result = CloseAndWait(driver, player);

        Assert.True(storedMute, "the switch was not stored\n" + StoredText(stored) + "\n" + result);
        Assert.Contains("\"mute\": true", StoredText(stored));
        var answers = result.StandardOutput.Split('\n', StringSplitOptions.RemoveEmptyEntries)
            .Select(line => System.Text.Json.JsonDocument.Parse(line).RootElement.GetProperty("muted").GetBoolean()).ToArray();
        Assert.True(answers is [false, true, false], "the state query did not follow the switch\n" + result);
    }

    // Clicks into the greeting's text field: the window is centred, its one row at this height (the
    // player's group below it).
    private static void FocusGreeting(WindowDriver driver)
    {
        driver.MoveTo(GreetingField.X, GreetingField.Y);
        driver.ButtonDown();
        Thread.Sleep(100);
        driver.ButtonUp();
        Thread.Sleep(200);
    }

    // Escape closes the settings window, and again the player.
    private static PlayerProcess.Result CloseAndWait(WindowDriver driver, RunningPlayer player)
    {
        driver.Key("Escape");
        driver.Key("Escape");
        if (!SpinWait.SpinUntil(() => player.HasExited, TimeSpan.FromSeconds(10))) player.Stop();
        return player.WaitForExit();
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

    // Holds the key until the field's text (stored at once) is the text expected, stops the player,
    // lets the key go, and lets the player go on 700 ms later.
    private static void TypeThroughStalledFrame(WindowDriver driver, RunningPlayer player, string key, string stored, string expected)
    {
        driver.KeyDown(key);
        bool taken = SpinWait.SpinUntil(() => StoredText(stored).Contains($"\"{expected}\""), TimeSpan.FromSeconds(10));
        player.Signal("STOP");
        try
        {
            driver.KeyUp(key);
            Thread.Sleep(700);
        }
        finally
        {
            player.Signal("CONT");
        }
        Assert.True(taken, $"after {key} the field does not hold \"{expected}\"\n" + StoredText(stored) + "\n" + player.LogSoFar);
        Thread.Sleep(300);
    }

    private static void Ask(RunningPlayer player, string line)
    {
        player.Input.Write(line + "\n");
        player.Input.Flush();
    }

    /// <summary>
    /// Reads the file while the player may be creating or replacing it. A missing file or folder
    /// also raises an IOException, so it gives an empty string and the polling goes on instead of
    /// the test failing.
    /// </summary>
    private static string StoredText(string path)
    {
        try { return File.ReadAllText(path); } catch (IOException) { return ""; }
    }

    /// <summary>
    /// Counts bright pixels in a rectangle whose right and bottom edges are excluded. A pixel
    /// counts when its three channels add up to more than 400: white gives 765, while a grey of 133
    /// gives 399 and is left out. The "is var p" pattern matches every pixel and just names it.
    /// </summary>
    private static int Lit(Texture image, int left, int right, int top, int bottom)
    {
        int count = 0;
        for (int y = top; y < bottom; y++)
            for (int x = left; x < right; x++)
                if (image.GetPixel(x, y) is var p && p.R + p.G + p.B > 400) count++;
        return count;
    }
}
