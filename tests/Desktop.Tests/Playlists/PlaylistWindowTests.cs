/*
 * Runs the player as a separate process and judges it from outside: by the pixel at the centre of
 * its screenshot, its log lines, its exit code and the files it stores. Two tests replay a
 * playlist from the start for a set number of frames with a fixed step, so the frame count fixes
 * the moment seen. The other two keep a player running, write commands to its input and wait for
 * log lines before going on. Packages, playlists, settings and screenshots lie in a temporary
 * folder made anew for each test, while the display is shared by the class.
 */
using System.Runtime.Versioning;
using System.Text.Json;
using Corvane.Engine.Mathematics;
using Corvane.Engine.Rendering;
using Desktop.Tests.Control;
using Desktop.Tests.Player;
using Desktop.Tests.Preferences;

namespace Desktop.Tests.Playlists;

/// <summary>
/// The real player under a virtual display plays a playlist of two one-colour packages (red, then
/// blue): the picture goes from red through a blend to blue, a broken item and a missing one are
/// skipped, and next on the control channel switches at once. With a fixed step and a frame count,
/// where a run ends in the playlist is exact: red plays 0.5 s (15 frames of 1/30 s), the fade lasts 1 s.
/// </summary>
[UnsupportedOSPlatform("windows")]
public sealed class PlaylistWindowTests : IClassFixture<VirtualDisplay>, IDisposable
{
    /// <summary>
    /// The same values as the "#C02020" and "#2040C0" that `WritePlaylist` gives the packages;
    /// change them together.
    /// </summary>
    private static readonly Color32 Red = new(0xC0, 0x20, 0x20);
    private static readonly Color32 Blue = new(0x20, 0x40, 0xC0);
    private const string Step = "0.0333333";

    private readonly VirtualDisplay _display;
    private readonly TemporaryFolder _folder = new();

    public PlaylistWindowTests(VirtualDisplay display) => _display = display;

    public void Dispose() => _folder.Dispose();

    /// <summary>
    /// The bad items go between red and blue, so they are items 1 and 2 and blue becomes 3; without
    /// them blue is 1. "missing" is never written to disk, while "broken" is there but does not
    /// load. Blue is named by its absolute path and red by a relative one, so both forms are used.
    /// Blue's 600 s keep it on until the run ends.
    /// </summary>
    private string WritePlaylist(string name, double redSeconds, double fadeSeconds, bool withBadItems = false)
    {
        ColourPackages.Write(_folder.Combine("red"), "Red", "#C02020");
        ColourPackages.Write(_folder.Combine("blue"), "Blue", "#2040C0");
        ColourPackages.WriteBroken(_folder.Combine("broken"));
        var bad = withBadItems ? """{ "package": "missing", "seconds": 1 }, { "package": "broken", "seconds": 1 },""" : "";
        var path = _folder.Combine(name + ".json");
        File.WriteAllText(path, $$"""
            { "items": [ { "package": "red", "seconds": {{redSeconds}} }, {{bad}} { "package": "{{_folder.Combine("blue")}}", "seconds": 600 } ],
              "crossFadeSeconds": {{fadeSeconds}} }
            """);
        return path;
    }

    /// <summary>
    /// Each call is a whole run from the first item, not a continuation of the last one, so
    /// `frames` counts from the start of the playlist. The count is also part of the screenshot's
    /// name, which keeps the shots of one test apart.
    /// </summary>
    private (Color32 Centre, PlayerProcess.Result Result) ShotAfter(string playlist, int frames)
    {
        var display = _display.Require();
        var shot = _folder.Combine($"shot-{frames}.png");
        var result = PlayerProcess.Run(display, null, playlist, "--size", "90x90", "--fixed-step", Step, "--frames", frames.ToString(System.Globalization.CultureInfo.InvariantCulture), "--screenshot", shot);
        // Checked before the screenshot is read, so a player that failed shows its own output
        // instead of an error about a missing file.
        Assert.True(result.ExitCode == 0, result.ToString());
        var image = Texture.Decode(File.ReadAllBytes(shot), shot);
        return (image.GetPixel(45, 45), result);
    }

    /// <summary>
    /// Sum of the differences of the three channels, from 0 to 765. Red and blue here are 160 + 32
    /// + 160 = 352 apart, so a limit of 12 leaves room for rounding in the picture but not for a
    /// visible share of the other colour.
    /// </summary>
    private static int Distance(Color32 a, Color32 b) => Math.Abs(a.R - b.R) + Math.Abs(a.G - b.G) + Math.Abs(a.B - b.B);

    [SkippableFact]
    public void The_picture_fades_from_the_first_package_to_the_next_through_a_blend_and_bad_items_are_skipped()
    {
        var playlist = WritePlaylist("fade", redSeconds: 0.5, fadeSeconds: 1, withBadItems: true);

        // 8 frames are about 0.27 s, well before the switch at 0.5 s; 60 frames are 2 s, past the
        // end of the fade at 1.5 s. Both keep clear of the borders.
        var (before, _) = ShotAfter(playlist, 8);
        // Half-way through the fade (the switch comes after 15 frames, the fade takes 30).
        var (during, result) = ShotAfter(playlist, 30);
        var (after, _) = ShotAfter(playlist, 60);

        Assert.True(Distance(before, Red) < 12, $"before the switch the centre is {before}, not red");
        Assert.True(Distance(after, Blue) < 12, $"after the fade the centre is {after}, not blue");
        // An even blend is near (112, 48, 112), about 176 from either colour. Distance alone would
        // also accept a fade through black, so the next check wants more red than blue has and
        // more blue than red has.
        Assert.True(Distance(during, Red) > 60 && Distance(during, Blue) > 60, $"during the fade the centre is {during}, not a blend of red and blue");
        Assert.True(during.R > Blue.R + 20 && during.B > Red.B + 20, $"during the fade the centre is {during}, not between red and blue");
        var lines = result.ErrorLines;
        // `Single` asks for exactly one warning for each bad item. The index is the place in the
        // file, counted before anything is skipped.
        Assert.Single(lines, l => l.StartsWith("warning", StringComparison.Ordinal) && l.Contains("items[1]") && l.Contains("skipped: the folder does not exist"));
        Assert.Single(lines, l => l.StartsWith("warning", StringComparison.Ordinal) && l.Contains("items[2]") && l.Contains("skipped: its scene does not load"));
        Assert.Contains(lines, l => l.Contains("Playing 'Blue'"));
    }

    [SkippableFact]
    public void Without_a_cross_fade_the_switch_is_a_cut()
    {
        var playlist = WritePlaylist("cut", redSeconds: 0.5, fadeSeconds: 0);

        // 18 frames are 0.6 s, three frames after red's time is up: even a short fade would still
        // show red in the mix.
        var (after, _) = ShotAfter(playlist, 18);

        Assert.True(Distance(after, Blue) < 12, $"three frames after the switch the centre is {after}, not blue");
    }

    [SkippableFact]
    public void Next_on_the_control_channel_switches_and_the_state_query_tells_the_position()
    {
        var display = _display.Require();
        // Red would play for 600 s, so a switch within the test can come only from the command.
        var playlist = WritePlaylist("listen", redSeconds: 600, fadeSeconds: 0.2);
        var shot = _folder.Combine("listen.png");
        var runtime = _folder.Combine("runtime");
        Directory.CreateDirectory(runtime);
        // There is no fixed step here, since the commands arrive in real time. The 300 frames let
        // the player end by itself and must leave room for both waits.
        using var player = RunningPlayer.Start(display, _folder.Combine("config"), runtime, playlist, "--size", "90x90", "--listen", "--frames", "300", "--screenshot", shot);

        Assert.True(player.WaitForLog("Playing 'Red'", TimeSpan.FromSeconds(30)), "the first package did not play\n" + player.LogSoFar);
        // A command ends with the line break, and the flush sends it on at once instead of leaving
        // it in the writer's buffer.
        player.Input.Write("vesk.next\n");
        player.Input.Flush();
        Assert.True(player.WaitForLog("Playing 'Blue'", TimeSpan.FromSeconds(20)), "vesk.next did not switch\n" + player.LogSoFar);
        // The line comes as the package starts loading; the state tells of it once it plays.
        Thread.Sleep(1000);
        player.Input.Write("vesk.state?\n");
        player.Input.Flush();
        var result = player.WaitForExit();

        Assert.True(result.ExitCode == 0, result.ToString());
        var image = Texture.Decode(File.ReadAllBytes(shot), shot);
        Assert.True(Distance(image.GetPixel(45, 45), Blue) < 12, $"after next the centre is {image.GetPixel(45, 45)}, not blue");
        // The answer to the query is taken from the last line of standard output, so the player
        // must print nothing after it.
        using var state = JsonDocument.Parse(result.StandardOutput.Trim().Split('\n').Last());
        var position = state.RootElement.GetProperty("playlist");
        Assert.Equal(playlist, position.GetProperty("file").GetString());
        Assert.Equal(1, position.GetProperty("index").GetInt32());
        Assert.Equal(2, position.GetProperty("count").GetInt32());
        Assert.Equal("Blue", state.RootElement.GetProperty("package").GetProperty("name").GetString());
        Assert.Equal(_folder.Combine("blue"), state.RootElement.GetProperty("package").GetProperty("folder").GetString());
    }

    [SkippableFact]
    public void A_setting_sent_before_next_reaches_the_package_that_played_and_each_package_keeps_its_own()
    {
        var display = _display.Require();
        // Packages with a "Greeting" text, as a colour alone has no setting to send. Both have the
        // same key, so a value that went to the wrong package would be seen there.
        TextPackage.Write(_folder.Combine("a"), "First", "Bridge", ("Greeting", "TopLeft", "#FFFFFF"));
        TextPackage.Write(_folder.Combine("b"), "Second", "Bridge", ("Greeting", "TopLeft", "#FFFFFF"));
        var playlist = _folder.Combine("texts.json");
        File.WriteAllText(playlist, """{ "items": [ { "package": "a", "seconds": 600 }, { "package": "b", "seconds": 600 } ], "crossFadeSeconds": 0 }""");
        var config = _folder.Combine("config");
        var runtime = _folder.Combine("runtime");
        Directory.CreateDirectory(runtime);
        using var player = RunningPlayer.Start(display, config, runtime, playlist, "--size", "90x90", "--listen");
        Assert.True(player.WaitForLog("Playing 'First'", TimeSpan.FromSeconds(30)), player.LogSoFar);

        // Written together: the setting is read first, so it is the first package's.
        player.Input.Write("vesk.settings;onSettingChange;PARAMETERS;key&Greeting&value&Evening&\nvesk.next\n");
        // One flush for both lines, so the switch is already waiting when the setting is handled.
        player.Input.Flush();
        Assert.True(player.WaitForLog("Playing 'Second'", TimeSpan.FromSeconds(20)), player.LogSoFar);
        // No frame count was given, so the player runs until it is told to stop. It must take the
        // signal as a normal end, with exit code 0, and the stored files are read only after that.
        player.Signal("TERM");
        var result = player.WaitForExit();

        Assert.True(result.ExitCode == 0, result.ToString());
        var first = Path.Combine(config, "vesk", "First", "preferences.json");
        Assert.True(File.Exists(first), "the first package's preferences were not stored\n" + result);
        Assert.Contains("Evening", File.ReadAllText(first));
        var second = Path.Combine(config, "vesk", "Second", "preferences.json");
        // The second package may have no preferences file at all; the check for the file comes
        // first, or reading it would throw.
        Assert.False(File.Exists(second) && File.ReadAllText(second).Contains("Evening"), "the setting reached the second package");
    }
}
