/*
 * Runs the player in a window on a virtual display, lets it save a screenshot after a fixed number
 * of frames, and judges the result by pixels, exit code and log lines. MakePackage writes a
 * package of plain coloured images, and RunAndCapture plays it at 100x200 and decodes the picture;
 * tests that need another size or other options call PlayerProcess themselves. Beyond sprite
 * drawing, the tests cover load errors, the statistics line, the default package, a hidden window
 * and a screenshot that cannot be saved.
 */
namespace Desktop.Tests.Player;

using Corvane.Engine.Mathematics;
using Corvane.Engine.Rendering;
using Desktop.Tests.Preferences;

/// <summary>
/// The real player in a real window (a virtual X display): a small package of known sprites is
/// drawn and the screenshot's pixels are checked. The window is 100x200 and the camera shows two
/// units of height, so one world unit is 100 pixels both ways and the centre is pixel (50, 100).
/// </summary>
public sealed class PlayerWindowTests : IClassFixture<VirtualDisplay>, IDisposable
{
    /// <summary>
    /// Must equal the "#204060" of the cameras in the scenes below, since tests take any other
    /// colour as something drawn.
    /// </summary>
    private static readonly Color32 Background = new(0x20, 0x40, 0x60);
    private static readonly Color32 Red = new(255, 0, 0);
    private static readonly Color32 Green = new(0, 255, 0);
    private static readonly Color32 Blue = new(0, 0, 255);
    private static readonly Color32 Yellow = new(255, 255, 0);
    private static readonly Color32 Magenta = new(255, 0, 255);
    private static readonly Color32 Cyan = new(0, 255, 255);
    private static readonly Color32 Orange = new(255, 128, 0);
    private static readonly Color32 Purple = new(128, 0, 255);
    private static readonly Color32 White = new(255, 255, 255);
    private static readonly Color32 Black = new(0, 0, 0);

    private readonly VirtualDisplay _display;
    /// <summary>
    /// xUnit makes a new instance for each test, so each has its own folder and names such as
    /// shot.png do not collide. The display, a class fixture, is shared.
    /// </summary>
    private readonly TemporaryFolder _folder = new();

    public PlayerWindowTests(VirtualDisplay display) => _display = display;

    public void Dispose() => _folder.Dispose();

    /// <summary>
    /// A position (x, y) lands on pixel (50 + 100x, 100 - 100y), so Red at (0.2, 0.5) is centred on
    /// (70, 50). The 20-pixel images cover 20 window pixels. The atlas corner starts at (10, 180)
    /// and, with its pivot at the bottom-left, reaches right and up to (30, 160). Moving an object
    /// means working out its rows in ExpectedPixels again.
    /// </summary>
    private const string Scene =
        """
        {
          "name": "Pixels",
          "objects": [
            { "name": "Camera", "position": [0, 0, -10],
              "components": [ { "type": "Camera", "fields": { "OrthographicSize": 1, "Background": "#204060" } } ] },
            { "name": "Red", "position": [0.2, 0.5, 0],
              "components": [ { "type": "SpriteRenderer", "fields": { "Sprite": "red.png" } } ] },
            { "name": "Atlas corner", "position": [-0.4, -0.8, 0],
              "components": [ { "type": "SpriteRenderer", "fields": {
                "Sprite": { "texture": "atlas.png", "rect": [20, 20, 20, 20], "pivot": [0, 0], "pixelsPerUnit": 100 } } } ] },
            { "name": "Higher order made first", "position": [0.2, -0.3, 0],
              "components": [ { "type": "SpriteRenderer", "fields": { "Sprite": "cyan.png", "SortingOrder": 2 } } ] },
            { "name": "Lower order made second", "position": [0.2, -0.3, 0],
              "components": [ { "type": "SpriteRenderer", "fields": { "Sprite": "orange.png", "SortingOrder": 1 } } ] },
            { "name": "Same order first", "position": [-0.2, 0.3, 0],
              "components": [ { "type": "SpriteRenderer", "fields": { "Sprite": "yellow.png" } } ] },
            { "name": "Same order second", "position": [-0.2, 0.3, 0],
              "components": [ { "type": "SpriteRenderer", "fields": { "Sprite": "purple.png" } } ] },
            { "name": "Flipped", "position": [-0.25, 0.75, 0],
              "components": [ { "type": "SpriteRenderer", "fields": { "Sprite": "half.png", "FlipX": true } } ] },
            { "name": "Tinted", "position": [0.25, 0.85, 0],
              "components": [ { "type": "SpriteRenderer", "fields": { "Sprite": "white.png", "Color": "#00FF0080" } } ] },
            { "name": "Hidden", "active": false, "position": [0, 0, 0],
              "components": [ { "type": "SpriteRenderer", "fields": { "Sprite": "red.png" } } ] },
            { "name": "Switched off", "position": [0, 0.05, 0],
              "components": [ { "type": "SpriteRenderer", "enabled": false, "fields": { "Sprite": "red.png" } } ] }
          ]
        }
        """;

    /// <summary>
    /// Writes the manifest, the given scene and the images the scenes refer to, and returns the
    /// package's folder. The folder name is fixed, so a second call in one test would overwrite the
    /// first package.
    /// </summary>
    private string MakePackage(string scene)
    {
        var root = _folder.Combine("package");
        Directory.CreateDirectory(root);
        File.WriteAllText(Path.Combine(root, "package.json"), """{ "name": "Pixels", "scenes": ["main.json"] }""");
        File.WriteAllText(Path.Combine(root, "main.json"), scene);
        foreach (var (name, colour) in new[] { ("red", Red), ("cyan", Cyan), ("orange", Orange), ("yellow", Yellow), ("purple", Purple), ("white", White) })
            TestImages.WriteSolid(Path.Combine(root, name + ".png"), 20, 20, colour);
        // Quarters: green top-left, blue top-right, yellow bottom-left, magenta bottom-right.
        TestImages.WritePng(Path.Combine(root, "atlas.png"), 40, 40, (x, y) => (x < 20, y < 20) switch
        {
            (true, true) => Green,
            (false, true) => Blue,
            (true, false) => Yellow,
            _ => Magenta,
        });
        // Two different halves make a horizontal flip visible; a solid image would look the same
        // either way.
        TestImages.WritePng(Path.Combine(root, "half.png"), 20, 20, (x, _) => x < 10 ? White : Black);
        return root;
    }

    /// <summary>
    /// Plays three frames and returns the picture, with the process result for checks on the log.
    /// Exit code 0 is required even for a package that does not load, because the player then shows
    /// the error and still finishes its frames.
    /// </summary>
    private Texture RunAndCapture(string package, out PlayerProcess.Result result, params string[] extra)
    {
        var display = _display.Require();
        var shot = _folder.Combine("shot.png");
        result = PlayerProcess.Run(display, null, [package, "--size", "100x200", "--frames", "3", "--screenshot", shot, .. extra]);
        Assert.True(result.ExitCode == 0, result.ToString());
        // Checked before decoding so that a missing file is reported together with the player's
        // output.
        Assert.True(File.Exists(shot), "no screenshot was written\n" + result);
        var image = Texture.Decode(File.ReadAllBytes(shot), shot);
        Assert.Equal((100, 200), (image.Width, image.Height));
        return image;
    }

    /// <summary>
    /// Each row is a description, a pixel and its colour. The tint's alpha 0x80 is 128/255, about
    /// 0.502, over the background (32, 64, 96): red 32 x 0.498 = 16, green 64 x 0.498 + 255 x 0.502
    /// = 160, blue 96 x 0.498 = 48. Pixel (50, 95) lies inside both the inactive object and the one
    /// with its renderer disabled, so it covers the two cases at once.
    /// </summary>
    public static TheoryData<string, int, int, Color32> ExpectedPixels => new()
    {
        { "a whole-image sprite centred on its position", 70, 50, Red },
        { "the background beside it", 57, 50, Background },
        { "a pixel rectangle counted from the image's top-left, pivot at its bottom-left", 20, 170, Magenta },
        { "the pivot corner sits on the position, so nothing is left of it", 7, 170, Background },
        { "a higher sorting order on top though made first", 70, 130, Cyan },
        { "within one order the later made on top", 30, 70, Purple },
        { "a flipped sprite shows its right half on the left", 18, 25, Black },
        { "and its left half on the right", 32, 25, White },
        { "a half see-through tint blends with what is behind", 75, 15, new Color32(16, 160, 48) },
        { "inactive objects and disabled renderers are not drawn", 50, 95, Background },
        { "the far corner is background", 95, 195, Background },
    };

    [SkippableFact]
    public void Sprites_are_drawn_where_their_transform_sprite_and_order_say()
    {
        var image = RunAndCapture(MakePackage(Scene), out var result);
        Assert.DoesNotContain(result.ErrorLines, l => l.StartsWith("error", StringComparison.Ordinal));
        // Mismatches are collected and reported together, so one run shows every wrong pixel and
        // not just the first.
        var wrong = new List<string>();
        foreach (var row in ExpectedPixels)
        {
            // TheoryData yields its rows as untyped object arrays, so the casts must follow the
            // order of its type arguments.
            var (what, x, y, expected) = ((string)row[0], (int)row[1], (int)row[2], (Color32)row[3]);
            var actual = image.GetPixel(x, y);
            // Three steps per channel leave room for rounding in the blended colour.
            if (!Close(actual, expected, 3)) wrong.Add($"{what}: pixel ({x}, {y}) is {actual.ToHex()}, expected {expected.ToHex()}");
        }
        Assert.True(wrong.Count == 0, string.Join("\n", wrong));
    }

    // A window made taller than the framework's first one: its first frame must fill all of it
    // (drawn before the display has sized the window's buffers, it came out cut to the old height).
    [SkippableTheory]
    [InlineData(120, 900)]
    [InlineData(540, 960)]
    public void The_first_frame_fills_the_whole_window(int width, int height)
    {
        var package = MakePackage(Scene);
        var display = _display.Require();
        var shot = _folder.Combine("first.png");

        // With a single frame the screenshot can only show the first one drawn.
        var result = PlayerProcess.Run(display, null, package, "--size", $"{width}x{height}", "--frames", "1", "--screenshot", shot);

        Assert.True(result.ExitCode == 0, result.ToString());
        var image = Texture.Decode(File.ReadAllBytes(shot), shot);
        Assert.Equal((width, height), (image.Width, image.Height));
        // The points lie near the edges and miss the sprites. At 120x900 a unit is 450 pixels, so
        // x = 1 is about -0.13 units, where the purple sprite spans heights 0.2 to 0.4; a quarter
        // down is 0.5, just clear of it.
        foreach (var (x, y) in new[] { (1, 1), (width - 2, 1), (1, height / 4), (1, height - 2), (width - 2, height - 2) })
            Assert.True(Close(image.GetPixel(x, y), Background, 1), $"pixel ({x}, {y}) of the first frame is {image.GetPixel(x, y).ToHex()}, not the background");
    }

    [SkippableTheory]
    [InlineData("a scene naming an unknown component", "NoSuchComponent")]
    [InlineData("a package with a broken manifest", "package.json")]
    [InlineData("a folder that is no package", "is not a wallpaper package")]
    public void A_package_or_scene_that_does_not_load_is_logged_and_the_window_shows_the_error(string what, string reported)
    {
        // Replaces the exact text, spacing included, so the pattern has to follow any change to
        // how Scene writes these components. It hits "Red" and "Hidden", but not "Switched off",
        // which has "enabled" in between.
        var package = MakePackage(Scene.Replace("\"SpriteRenderer\", \"fields\": { \"Sprite\": \"red.png\" }", "\"NoSuchComponent\", \"fields\": {}"));
        // The description also selects the case: "manifest" cuts the JSON short, "no package"
        // removes the file, and neither word leaves only the broken scene. Rewording the test data
        // can therefore change what is tested.
        if (what.Contains("manifest", StringComparison.Ordinal)) File.WriteAllText(Path.Combine(package, "package.json"), "{ \"scenes\": [");
        if (what.Contains("no package", StringComparison.Ordinal)) File.Delete(Path.Combine(package, "package.json"));
        var image = RunAndCapture(package, out var result);
        Assert.Contains(result.ErrorLines, l => l.StartsWith("error", StringComparison.Ordinal) && l.Contains(reported, StringComparison.Ordinal));
        // The log comes up by itself over the empty background, the error in red, so the window is not blank.
        Assert.True(Count(image, 0, image.Height, IsErrorRed) > 20, $"{what}: no red error text on the window");
        // The scene's camera never comes to be, so the colour expected is the default of a new
        // Camera and not the test's Background.
        var empty = new Camera().Background.ToColor32();
        Assert.True(Close(image.GetPixel(99, 199), empty, 1), $"{what}: the background below the log is {image.GetPixel(99, 199).ToHex()}, expected {empty.ToHex()}");
    }

    [SkippableFact]
    public void The_statistics_line_and_the_log_are_both_readable_when_both_are_shown()
    {
        // A package that does not load brings the log up by itself; --stats adds the statistics.
        var package = MakePackage(Scene.Replace("\"SpriteRenderer\", \"fields\": { \"Sprite\": \"red.png\" }", "\"NoSuchComponent\", \"fields\": {}"));
        var display = _display.Require();
        var shot = _folder.Combine("both.png");
        // Wider than the other error runs, so that both texts have room; the top 22 rows are taken
        // as the statistics line and the rest as the log.
        var result = PlayerProcess.Run(display, null, package, "--size", "400x300", "--frames", "3", "--screenshot", shot, "--stats");
        Assert.True(result.ExitCode == 0, result.ToString());
        var image = Texture.Decode(File.ReadAllBytes(shot), shot);

        // The statistics are pure white, the log's own lines at most light grey: white at the top
        // means the log's backdrop is not drawn over the statistics.
        Assert.True(Count(image, 0, 22, p => p.R > 245 && p.G > 245 && p.B > 245) > 10, "the statistics line is hidden");
        Assert.True(Count(image, 22, image.Height, IsErrorRed) > 20, "the log's error is not shown below the statistics");
    }

    [SkippableFact]
    public void The_statistics_count_the_meshes_of_a_3D_package()
    {
        var display = _display.Require();
        // The orbit package is a sibling of the default one in the wallpapers folder.
        var orbit = Path.Combine(Path.GetDirectoryName(PackageLocatorPath())!, "orbit");
        var result = PlayerProcess.Run(display, null, orbit, "--size", "90x160", "--frames", "5", "--stats");
        Assert.True(result.ExitCode == 0, result.ToString());

        var line = Assert.Single(result.ErrorLines, l => l.Contains("Statistics of the last frame:", StringComparison.Ordinal));
        // The parts are separated by exactly two spaces, so the pattern depends on the layout of
        // the logged line.
        var match = System.Text.RegularExpressions.Regex.Match(line, @"(\d+) sprites  (\d+) meshes  (\d+) draw calls");
        Assert.True(match.Success, line);
        int sprites = int.Parse(match.Groups[1].Value, System.Globalization.CultureInfo.InvariantCulture);
        int meshes = int.Parse(match.Groups[2].Value, System.Globalization.CultureInfo.InvariantCulture);
        int calls = int.Parse(match.Groups[3].Value, System.Globalization.CultureInfo.InvariantCulture);
        Assert.True(meshes > 0, line);
        // A mesh takes at least one draw call, while all the sprites together may share one. With
        // 3 meshes and 5 sprites the least is 3 + 1 = 4.
        Assert.True(calls >= meshes + (sprites > 0 ? 1 : 0), line);
    }

    private static string PackageLocatorPath() =>
        Vesk.Desktop.Hosting.PackageLocator.FindDefaultPackage(AppContext.BaseDirectory) ?? throw new InvalidOperationException("wallpapers/default was not found above the test folder");

    /// <summary>
    /// The scene's pure Red passes as well, whereas Orange fails with its green of 128. Counting it
    /// as error text therefore only works where no red sprite is drawn.
    /// </summary>
    private static bool IsErrorRed(Color32 p) => p.R > 200 && p.G < 110 && p.B < 110;

    /// <summary>
    /// Looks at full rows from top up to, but not including, bottom, so ranges ending and starting
    /// at 22 do not overlap.
    /// </summary>
    private static int Count(Texture image, int top, int bottom, Func<Color32, bool> test)
    {
        int count = 0;
        for (int y = top; y < bottom; y++)
            for (int x = 0; x < image.Width; x++)
                if (test(image.GetPixel(x, y))) count++;
        return count;
    }

    [SkippableFact]
    public void Without_a_folder_the_default_package_is_found_and_plays_cleanly()
    {
        var display = _display.Require();
        var shot = _folder.Combine("default.png");
        // Started from a folder outside the repository: the package is found from the player's own folder.
        var result = PlayerProcess.Run(display, _folder.Path, "--size", "90x160", "--frames", "2", "--screenshot", shot);
        Assert.True(result.ExitCode == 0, result.ToString());
        Assert.Contains(result.ErrorLines, l => l.StartsWith("info: Playing", StringComparison.Ordinal) && l.Contains(Path.Combine("wallpapers", "default"), StringComparison.Ordinal));
        Assert.DoesNotContain(result.ErrorLines, l => l.StartsWith("error", StringComparison.Ordinal) || l.StartsWith("warning", StringComparison.Ordinal));
        var image = Texture.Decode(File.ReadAllBytes(shot), shot);
        // Sky above, dark hills below: the scene was drawn, not just cleared.
        var top = image.GetPixel(45, 5);
        var bottom = image.GetPixel(45, 155);
        // A window that was only cleared would have the same colour at both points.
        Assert.NotEqual(top, bottom);
        Assert.True(bottom.R + bottom.G + bottom.B < 150, $"the hills at the bottom should be dark, got {bottom.ToHex()}");
    }

    [SkippableFact]
    public void While_the_window_is_off_the_screen_no_frames_run()
    {
        var display = _display.Require();
        var driver = Desktop.Tests.Input.WindowDriver.For(display);
        var shot = _folder.Combine("hidden.png");
        // Starts as true so that the test fails unless the action has looked for the file and
        // found none.
        bool finishedWhileHidden = true;
        // 90 frames take 3 s at the default 30 a second; the screenshot is written when they are done.
        var result = PlayerProcess.RunWhile(display, null, () =>
        {
            // The window must exist before it can be hidden.
            driver.WaitForWindow();
            driver.Hide();
            // Four seconds is longer than the three the frames need, so frames that ran on would
            // have left the screenshot by now.
            Thread.Sleep(4000);
            finishedWhileHidden = File.Exists(shot);
            // Brought back so that the remaining frames can run and the process can end. If the
            // file is already there the player is finishing and there may be no window to show.
            if (!finishedWhileHidden) driver.Show();
        }, MakePackage(Scene), "--size", "100x200", "--frames", "90", "--screenshot", shot);
        Assert.True(result.ExitCode == 0, result.ToString());
        Assert.False(finishedWhileHidden, "the frames ran on while the window was hidden");
        Assert.True(File.Exists(shot), "the frames did not resume when the window came back\n" + result);
    }

    [SkippableFact]
    public void A_screenshot_that_cannot_be_written_is_an_error_and_a_failed_exit()
    {
        var display = _display.Require();
        var package = MakePackage(Scene);
        // A folder already stands at the screenshot's path, so the file cannot be created there.
        // The frame itself plays, and only the exit code 1 and the error line tell of the failure.
        var folderInTheWay = _folder.Combine("taken");
        Directory.CreateDirectory(folderInTheWay);
        var result = PlayerProcess.Run(display, null, package, "--size", "100x200", "--frames", "1", "--screenshot", folderInTheWay);
        Assert.True(result.ExitCode == 1, result.ToString());
        Assert.Contains(result.ErrorLines, l => l.StartsWith("error: The screenshot cannot be written", StringComparison.Ordinal));
    }

    [SkippableTheory]
    [InlineData(true)]
    [InlineData(false)]
    public void The_statistics_line_is_drawn_as_text_over_the_scene_only_when_asked_for(bool asked)
    {
        // With a camera and nothing else, a pixel that differs from the background in the corner
        // can only come from the statistics.
        var package = MakePackage("""
            { "name": "Empty", "objects": [ { "name": "Camera", "position": [0, 0, -10],
              "components": [ { "type": "Camera", "fields": { "Background": "#204060" } } ] } ] }
            """);
        var display = _display.Require();
        var shot = _folder.Combine("stats.png");
        string[] args = [package, "--size", "240x120", "--frames", "3", "--screenshot", shot];
        var result = PlayerProcess.Run(display, null, asked ? [.. args, "--stats"] : args);
        Assert.True(result.ExitCode == 0, result.ToString());
        var image = Texture.Decode(File.ReadAllBytes(shot), shot);

        // Counts over the top-left 120x20 pixels: near-white ones are glyphs, and those with blue
        // below 96 - 20 = 76 belong to the box behind them. Plain background is neither, so
        // without --stats both counts must be exactly 0.
        int bright = 0, darkened = 0;
        for (int y = 0; y < 20; y++)
            for (int x = 0; x < 120; x++)
            {
                var p = image.GetPixel(x, y);
                if (p.R > 200 && p.G > 200 && p.B > 200) bright++;
                else if (p.B < Background.B - 20) darkened++;
            }
        if (asked)
        {
            Assert.True(bright > 30, $"expected white glyphs in the top-left corner, found {bright} bright pixels");
            Assert.True(darkened > 300, $"expected the dark box behind the text, found {darkened} darkened pixels");
        }
        else
        {
            Assert.Equal((0, 0), (bright, darkened));
        }
        Assert.True(Close(image.GetPixel(230, 110), Background, 1), "the rest of the window keeps the background");
    }

    /// <summary>
    /// Compares channel by channel and leaves alpha out. With a tolerance of 3, a 16 matches 19 but
    /// not 20.
    /// </summary>
    private static bool Close(Color32 a, Color32 b, int tolerance) =>
        Math.Abs(a.R - b.R) <= tolerance && Math.Abs(a.G - b.G) <= tolerance && Math.Abs(a.B - b.B) <= tolerance;
}
