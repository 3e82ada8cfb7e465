/*
 * Runs the player on a package with two moving objects and counts guide-coloured pixels in the
 * screenshots it saves. One test compares a run with --guides to one without; the other switches
 * the guides on by key in a live window. Both read the picture only after the player has exited
 * with code 0, and both share the package and the colour count.
 */
using Corvane.Engine.Rendering;
using Desktop.Tests.Input;
using Desktop.Tests.Player;
using Desktop.Tests.Preferences;

namespace Desktop.Tests.Guides;

/// <summary>
/// Guides in the real player: a package whose path follower draws its path in magenta and whose
/// butterfly draws its own in green, over a plain background. With --guides (or after G) the lines
/// are in the picture; without, not one pixel of either colour.
/// </summary>
public sealed class GuideWindowTests : IClassFixture<VirtualDisplay>, IDisposable
{
    private readonly VirtualDisplay _display;
    private readonly TemporaryFolder _folder = new();

    public GuideWindowTests(VirtualDisplay display) => _display = display;

    public void Dispose() => _folder.Dispose();

    /// <summary>
    /// Writes the same files on each call, so a test may call it for several runs. The follower's
    /// last node takes its place from the object "Corner" and its path is closed, giving a
    /// rectangle from (-2, -3) to (2, 0). The butterfly's path runs through the children of
    /// "Nodes", above that rectangle, so the two lines stay apart.
    /// </summary>
    private string Package()
    {
        var folder = _folder.Combine("paths");
        Directory.CreateDirectory(folder);
        File.WriteAllText(Path.Combine(folder, "package.json"), """{ "name": "Paths", "scenes": ["main.json"] }""");
        File.WriteAllText(Path.Combine(folder, "main.json"), """
            { "name": "Main", "objects": [
              { "name": "Camera", "position": [0, 0, -10],
                "components": [ { "type": "Camera", "fields": { "OrthographicSize": 5, "Background": "#204060" } } ] },
              { "name": "Flyer", "components": [
                { "type": "PathFollower", "fields": { "Nodes": [
                    { "Position": [-2, -3, 0], "Time": 0 }, { "Position": [2, -3, 0], "Time": 2 },
                    { "Position": [2, 0, 0], "Time": 4 }, { "Marker": "Corner", "Time": 6 } ],
                  "Closed": true, "ClosingTime": 8, "Wrap": "Loop", "GuideColor": "#FF00FF" } } ] },
              { "name": "Corner", "position": [-2, 0, 0] },
              { "name": "Butterfly", "components": [
                { "type": "ButterflySplineController", "fields": { "SplineRoot": "Nodes", "Duration": 6, "WrapMode": "Loop" } },
                { "type": "PathFollower" } ] },
              { "name": "Nodes", "children": [
                { "name": "1", "position": [-2, 1, 0] }, { "name": "2", "position": [2, 1, 0] }, { "name": "3", "position": [0, 4, 0] } ] }
            ] }
            """);
        return folder;
    }

    private static (int Magenta, int Green) Count(Texture image)
    {
        int magenta = 0, green = 0;
        for (int y = 0; y < image.Height; y++)
            for (int x = 0; x < image.Width; x++)
            {
                var p = image.GetPixel(x, y);
                // The thresholds leave room for blended line edges but not for the background:
                // #204060 is (32, 64, 96), whose red and green are both far below 180. Pure
                // magenta (255, 0, 255) meets the first test, pure green (0, 255, 0) the second.
                if (p.R > 180 && p.G < 90 && p.B > 180) magenta++;
                else if (p.G > 180 && p.R < 90 && p.B < 120) green++;
            }
        return (magenta, green);
    }

    /// <summary>
    /// Runs the player for eight frames and returns the two pixel counts with the process result,
    /// so failures can print its output. The caller's options are appended to a fixed command line,
    /// so two shots differ only in those and in the file name.
    /// </summary>
    private (int Magenta, int Green, PlayerProcess.Result Result) Shot(string name, params string[] options)
    {
        var shot = _folder.Combine(name);
        var result = PlayerProcess.Run(_display.Require(), null, [Package(), "--size", "270x480", "--frames", "8", "--screenshot", shot, .. options]);
        Assert.True(result.ExitCode == 0, result.ToString());
        var (magenta, green) = Count(Texture.Decode(File.ReadAllBytes(shot), shot));
        return (magenta, green, result);
    }

    [SkippableFact]
    public void With_guides_the_paths_are_drawn_over_the_scene_and_without_them_not()
    {
        var on = Shot("on.png", "--guides");
        var off = Shot("off.png");
        // Drawing guides must not cause complaints either; an unresolved node or marker might
        // otherwise show only as a log line beside a partly drawn path.
        Assert.DoesNotContain(on.Result.ErrorLines, l => l.StartsWith("error", StringComparison.Ordinal) || l.StartsWith("warning", StringComparison.Ordinal));
        Assert.True(on.Magenta > 200, $"{on.Magenta} magenta pixels of the follower's path\n{on.Result}");
        Assert.True(on.Green > 200, $"{on.Green} green pixels of the butterfly's path\n{on.Result}");
        // Exactly zero: this also proves that the scene itself has neither colour, so the counts
        // above can come only from the guides.
        Assert.Equal((0, 0), (off.Magenta, off.Green));
    }

    [SkippableFact]
    public void G_shows_the_guides_in_a_running_player()
    {
        var display = _display.Require();
        var driver = WindowDriver.For(display);
        var shot = _folder.Combine("toggled.png");
        // Started without --guides, so any line in the picture is the work of the key press.
        using var player = RunningPlayer.Start(display, _folder.Combine("config"), _folder.Combine("runtime"), Package(), "--size", "270x480", "--screenshot", shot);
        // A key sent before the window exists would reach nobody.
        driver.WaitForWindow();
        driver.Key("g");
        // Leaves the player time to handle the key and draw frames with guides before Escape ends
        // it; the screenshot is expected to show that late state.
        Thread.Sleep(500);
        driver.Key("Escape");
        var result = player.WaitForExit();
        Assert.True(result.ExitCode == 0, result.ToString());
        var (magenta, green) = Count(Texture.Decode(File.ReadAllBytes(shot), shot));
        Assert.True(magenta > 200 && green > 200, $"{magenta} magenta and {green} green pixels after G\n{result}");
    }
}
