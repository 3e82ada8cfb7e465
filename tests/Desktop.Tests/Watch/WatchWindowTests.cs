using System.Runtime.Versioning;
using Corvane.Engine.Mathematics;
using Desktop.Tests.Player;
using Desktop.Tests.Playlists;
using Desktop.Tests.Preferences;

namespace Desktop.Tests.Watch;

/// <summary>
/// The real player under a virtual display plays a copy of a one-colour package with --watch
/// while the test edits it as an editor saves (a temporary file renamed over the old one): a new
/// background colour is on the window soon after; a broken scene, a deleted one or one replaced
/// by a link out of the package leaves the old picture with the error on the window, and the
/// next good save brings the new picture and takes the error down. The window is read while the
/// player runs (xwd); waits are for the picture or the log line, with a generous limit.
/// </summary>
[UnsupportedOSPlatform("windows")]
public sealed class WatchWindowTests : IClassFixture<VirtualDisplay>, IDisposable
{
    private const string Name = "Watched";
    private static readonly TimeSpan Patience = TimeSpan.FromSeconds(20);
    private static readonly Color32 Red = new(0xC0, 0x20, 0x20);
    private static readonly Color32 Blue = new(0x20, 0x40, 0xC0);
    private static readonly Color32 Green = new(0x20, 0xA0, 0x40);

    private readonly VirtualDisplay _display;
    private readonly TemporaryFolder _folder = new();
    private int _dumps;

    public WatchWindowTests(VirtualDisplay display) => _display = display;

    public void Dispose() => _folder.Dispose();

    private string Package => _folder.Combine(Name);
    private string Scene => Path.Combine(Package, "main.json");

    private static string SceneText(string background) => $$"""
        { "name": "Main", "objects": [
          { "name": "Camera", "position": [0, 0, -10],
            "components": [ { "type": "Camera", "fields": { "OrthographicSize": 1, "Background": "{{background}}" } } ] } ] }
        """;

    // As editors save: the whole text into a temporary file beside it, in two writes, then a rename over the old one.
    private void Save(string text)
    {
        var temporary = Path.Combine(Package, ".main.json.swp");
        File.WriteAllText(temporary, text[..(text.Length / 2)]);
        File.AppendAllText(temporary, text[(text.Length / 2)..]);
        File.Move(temporary, Scene, overwrite: true);
    }

    private RunningPlayer Start(string display, params string[] more)
    {
        if (!Directory.Exists(Package)) ColourPackages.Write(Package, Name, "#C02020");
        var runtime = _folder.Combine("runtime");
        Directory.CreateDirectory(runtime);
        var player = RunningPlayer.Start(display, _folder.Combine("config"), runtime, [Package, "--size", "800x480", "--watch", .. more]);
        Assert.True(player.WaitForLog("Watch: ", Patience), "the package is not watched\n" + player.LogSoFar);
        return player;
    }

    private static int Distance(Color32 a, Color32 b) => Math.Abs(a.R - b.R) + Math.Abs(a.G - b.G) + Math.Abs(a.B - b.B);

    private WindowPixels Grab(string display) => WindowPixels.Grab(display, $"^Vesk - {Name}$", _folder.Combine($"window-{_dumps++}.xwd"));

    // The bottom of the window is below the log overlay; its top-left corner is under the overlay while it shows.
    private void WaitForPicture(string display, RunningPlayer player, Color32 expected, bool errorShown, string when)
    {
        WindowPixels? last = null;
        bool Shows()
        {
            last = Grab(display);
            bool scene = Distance(last[last.Width / 2, last.Height - 3], expected) < 12;
            bool corner = Distance(last[2, 2], expected) < 12;
            return scene && corner != errorShown;
        }
        Assert.True(SpinWait.SpinUntil(Shows, Patience),
            $"{when}: the window shows {last?[last.Width / 2, last.Height - 3]} at the bottom and {last?[2, 2]} at the top-left, not {expected} {(errorShown ? "under the log" : "alone")}\n{player.LogSoFar}");
    }

    private static void WaitForLines(RunningPlayer player, string text, int count, string when) =>
        Assert.True(SpinWait.SpinUntil(() => Count(player, text) >= count, Patience), $"{when}: no line '{text}' (wanted {count})\n{player.LogSoFar}");

    private static int Count(RunningPlayer player, string text) =>
        player.LogSoFar.Split('\n').Count(l => l.Contains(text, StringComparison.Ordinal));

    [SkippableFact]
    public void A_saved_colour_shows_a_broken_save_keeps_the_picture_with_its_error_and_a_fixed_save_shows_again()
    {
        var display = _display.Require();
        Skip.If(SystemPrograms.Find("xwd") is null || SystemPrograms.Find("xdotool") is null, "xwd or xdotool is not installed, so the window cannot be read.");
        using var player = Start(display);
        WaitForPicture(display, player, Red, errorShown: false, "at the start");

        Save(SceneText("#2040C0"));
        WaitForLines(player, "is loaded again", 1, "after the blue save");
        WaitForPicture(display, player, Blue, errorShown: false, "after the blue save");

        // The second object is cut off: the JSON ends inside it.
        Save(SceneText("#20A040")[..120]);
        WaitForLines(player, "the change is not loaded", 1, "after the broken save");
        var error = player.LogSoFar.Split('\n').Single(l => l.Contains("Watch: ", StringComparison.Ordinal) && l.Contains("main.json:", StringComparison.Ordinal));
        Assert.Matches(@"main\.json:\d+:\d+: error: \S", error);
        WaitForPicture(display, player, Blue, errorShown: true, "after the broken save");

        Save(SceneText("#20A040"));
        WaitForLines(player, "is loaded again", 2, "after the fixed save");
        WaitForPicture(display, player, Green, errorShown: false, "after the fixed save");
        player.Signal("TERM");
        var result = player.WaitForExit();
        Assert.True(result.ExitCode == 0, result.ToString());
    }

    [SkippableFact]
    public void A_scene_deleted_or_replaced_by_a_link_out_of_the_package_is_an_error_and_the_scene_stays()
    {
        var display = _display.Require();
        Skip.If(SystemPrograms.Find("xwd") is null || SystemPrograms.Find("xdotool") is null, "xwd or xdotool is not installed, so the window cannot be read.");
        var outside = _folder.Combine("outside.json");
        File.WriteAllText(outside, SceneText("#20A040"));
        using var player = Start(display);
        WaitForPicture(display, player, Red, errorShown: false, "at the start");

        File.Delete(Scene);
        WaitForLines(player, "the change is not loaded", 1, "after the scene was deleted");
        Assert.Contains(player.LogSoFar.Split('\n'), l => l.Contains("Watch: ", StringComparison.Ordinal) && l.Contains("main.json", StringComparison.Ordinal) && l.Contains("error", StringComparison.Ordinal));
        WaitForPicture(display, player, Red, errorShown: true, "after the scene was deleted");

        File.CreateSymbolicLink(Scene, outside);
        WaitForLines(player, "the change is not loaded", 2, "after the scene became a link out");
        Assert.Contains(player.LogSoFar.Split('\n'), l => l.Contains("main.json", StringComparison.Ordinal) && l.Contains("leads out of the package", StringComparison.Ordinal));
        WaitForPicture(display, player, Red, errorShown: true, "after the scene became a link out");
        Assert.Equal(1, Count(player, "Playing '"));

        File.Delete(Scene);
        Save(SceneText("#2040C0"));
        WaitForLines(player, "is loaded again", 1, "after the scene came back");
        WaitForPicture(display, player, Blue, errorShown: false, "after the scene came back");
        player.Signal("TERM");
        var result = player.WaitForExit();
        Assert.True(result.ExitCode == 0, result.ToString());
    }

    [SkippableFact]
    public void A_package_that_did_not_load_at_the_start_plays_after_a_save_that_loads()
    {
        var display = _display.Require();
        Skip.If(SystemPrograms.Find("xwd") is null || SystemPrograms.Find("xdotool") is null, "xwd or xdotool is not installed, so the window cannot be read.");
        ColourPackages.Write(Package, Name, "#C02020");
        Save("""{ "name": "Main", "objects": [ { "name": 3 } ] }""");
        using var player = Start(display);
        var background = Grab(display)[2, 2];

        Save(SceneText("#2040C0"));
        WaitForLines(player, "is loaded again", 1, "after the good save");
        WaitForPicture(display, player, Blue, errorShown: false, "after the good save");
        Assert.NotEqual(Blue, background);
        player.Signal("TERM");
        var result = player.WaitForExit();
        Assert.True(result.ExitCode == 0, result.ToString());
    }

    // The picture once it has stopped moving: two grabs in a row the same.
    private WindowPixels Still(string display, RunningPlayer player, string when)
    {
        WindowPixels? still = null;
        Assert.True(SpinWait.SpinUntil(() =>
        {
            var first = Grab(display);
            still = Grab(display);
            return first.DifferenceFrom(still) < 0.5;
        }, Patience), $"{when}: the picture does not settle\n{player.LogSoFar}");
        return still!;
    }

    [SkippableFact]
    public void A_reload_keeps_the_launcher_page_and_the_scroll_of_the_camera()
    {
        var display = _display.Require();
        Skip.If(SystemPrograms.Find("xwd") is null, "xwd is not installed, so the window cannot be read.");
        var made = PlayerProcess.Run(null, null, "new", Package, "--template", "parallax");
        Assert.True(made.ExitCode == 0, made.ToString());
        using var player = Start(display, "--page", "0");
        var driver = Desktop.Tests.Input.WindowDriver.For(display);
        driver.WaitForWindow();
        var leftmost = Still(display, player, "on page 0");

        driver.Key("Right");
        driver.Key("Right");
        var moved = Still(display, player, "on page 2");
        Assert.True(moved.DifferenceFrom(leftmost) > 3, $"two pages to the right show what page 0 showed (they differ by {moved.DifferenceFrom(leftmost):0.##})");

        // A save of the preferences with nothing changed but the time: the package is loaded again.
        File.SetLastWriteTimeUtc(Path.Combine(Package, "preferences.json"), DateTime.UtcNow.AddMinutes(1));
        WaitForLines(player, "is loaded again", 1, "after the save");
        // The new world's first frames show the background alone while its scenes come up.
        WindowPixels? reloaded = null;
        bool OnPageTwo()
        {
            reloaded = Still(display, player, "after the reload");
            return reloaded.DifferenceFrom(moved) < 1;
        }
        Assert.True(SpinWait.SpinUntil(OnPageTwo, Patience),
            $"after the reload the picture differs from page 2's by {reloaded!.DifferenceFrom(moved):0.##} (from page 0's by {reloaded.DifferenceFrom(leftmost):0.##})\n{player.LogSoFar}");
        player.Signal("TERM");
        var result = player.WaitForExit();
        Assert.True(result.ExitCode == 0, result.ToString());
    }
}
