/*
 * Starts the player as a process of its own and judges it by its exit code, its error text and the
 * files it leaves, with ApngReader decoding the pictures. One test knows the expected picture of
 * each frame, another compares the preview with the player's own screenshot, and the others cover
 * mp4 output and a machine without a display. Tests that depend on Xvfb or ffmpeg skip themselves
 * where these are not installed.
 */
using Corvane.Engine.Mathematics;
using Desktop.Tests.Player;
using Desktop.Tests.Preferences;

namespace Desktop.Tests.Preview;

/// <summary>
/// `vesk preview` run as a user runs it, with no display named: it starts a virtual one of its own
/// and writes the frames the player draws. The scene is a sprite, red on its left half and blue on
/// its right, turned half a turn every frame, so the frames alternate between two pictures.
/// </summary>
public sealed class PreviewWindowTests : IClassFixture<VirtualDisplay>, IDisposable
{
    /// <summary>
    /// Serves both as the requested picture size and as the row width in Pixel, so Pixel is right
    /// only for pictures this wide.
    /// </summary>
    private const int Side = 40;
    private readonly TemporaryFolder _folder = new();
    /// <summary>
    /// Shared by the tests of this class through the fixture; only the comparison with the player
    /// draws on it.
    /// </summary>
    private readonly VirtualDisplay _display;

    public PreviewWindowTests(VirtualDisplay display) => _display = display;

    public void Dispose() => _folder.Dispose();

    /// <summary>
    /// The background is green, so a sample that missed the sprite would match neither red nor
    /// blue.
    /// </summary>
    private string TwoColourPackage()
    {
        var package = _folder.Combine("two-colours");
        Directory.CreateDirectory(package);
        File.WriteAllText(Path.Combine(package, "package.json"), """{ "name": "Two Colours", "scenes": ["main.json"] }""");
        TestImages.WritePng(Path.Combine(package, "halves.png"), 200, 100, (x, _) => x < 100 ? new Color32(255, 0, 0) : new Color32(0, 0, 255));
        // 10 frames a second: 1800 degrees a second is half a turn a frame.
        File.WriteAllText(Path.Combine(package, "main.json"), """
            { "name": "Main", "objects": [
              { "name": "Camera", "position": [0, 0, -10],
                "components": [ { "type": "Camera", "fields": { "Orthographic": true, "OrthographicSize": 0.4, "Background": "#00FF00" } } ] },
              { "name": "Halves", "components": [ { "type": "SpriteRenderer", "fields": { "Sprite": "halves.png" } },
                                                  { "type": "Rotation", "fields": { "RotationSpeed": [0, 0, 1800] } } ] } ] }
            """);
        return package;
    }

    [SkippableFact]
    public void The_animation_holds_every_frame_and_the_thumbnail_is_the_middle_one()
    {
        Skip.If(SystemPrograms.Find("Xvfb") is null, "Xvfb is not installed: the preview has no display to draw on.");
        // The out folder is not created here: the command has to make it.
        var outFile = _folder.Combine("out", "preview.png");
        // A folder apart from the output, so that it can be checked for emptiness at the end.
        using var config = new TemporaryFolder();
        var info = PlayerProcess.StartInfo(display: null, null, config.Path,
            ["preview", TwoColourPackage(), "--out", outFile, "--seconds", "0.7", "--fps", "10", "--size", $"{Side}x{Side}", "--seed", "5"]);
        using var player = RunningPlayer.Start(info);
        var result = player.WaitForExit();

        Assert.True(result.ExitCode == 0, result.ToString());
        var apng = ApngReader.Read(File.ReadAllBytes(outFile));
        // 0.7 seconds at 10 frames a second make 7 frames.
        Assert.Equal(7, apng.DeclaredFrames);
        Assert.Equal(7, apng.Frames.Count);
        Assert.Equal((Side, Side), (apng.Width, apng.Height));
        // Gathers the left sample of all frames for the failure message, which then shows the
        // whole pattern and not just the frame that broke it.
        var seen = string.Join(" ", apng.Frames.Select(f => Pixel(f.Rgba, Side / 4, Side / 2)));
        for (int i = 0; i < apng.Frames.Count; i++)
        {
            var frame = apng.Frames[i];
            Assert.Equal((Side, Side, 1, 10), (frame.Width, frame.Height, frame.DelayNumerator, frame.DelayDenominator));
            // Frame 1 is a tenth of a second in: half a turn, blue on the left.
            var (left, right) = i % 2 == 0 ? ((0, 0, 255), (255, 0, 0)) : ((255, 0, 0), (0, 0, 255));
            // With a side of 40 the samples lie at (10, 20) and (30, 20), the middle of each half
            // and well away from the seam at 20.
            Assert.True(left == Pixel(frame.Rgba, Side / 4, Side / 2), $"frame {i + 1}; left sides: {seen}");
            Assert.Equal(right, Pixel(frame.Rgba, Side * 3 / 4, Side / 2));
        }
        var thumbnail = ApngReader.ReadStill(File.ReadAllBytes(outFile + ".thumb.png"));
        Assert.Equal((Side, Side), (thumbnail.Width, thumbnail.Height));
        // Index 3 is the middle of 0 to 6. Its neighbours show the opposite picture, so a
        // thumbnail taken one frame off would fail.
        Assert.Equal(apng.Frames[3].Rgba, thumbnail.Rgba);
        // Progress where the error output is no terminal: lines, ending at the last frame.
        Assert.Contains("vesk preview: 100 % (7/7 frames)", result.StandardError);
        // No preferences of the user's were written, and no scratch file is left beside the animation.
        Assert.Empty(Directory.GetFileSystemEntries(config.Path));
        // The whole listing is compared, so a leftover file in the folder fails the test too.
        Assert.Equal(["preview.png", "preview.png.thumb.png"], Directory.GetFiles(_folder.Combine("out")).Select(Path.GetFileName).Order());
    }

    [SkippableTheory]
    [InlineData("meadow")]
    [InlineData("orbit")]
    public void The_last_frame_is_the_players_own_with_the_same_seed_and_step(string shipped)
    {
        var display = _display.Require();
        // The shipped packages are looked up beside the default one, hence the step up from its
        // folder.
        var package = Path.Combine(Vesk.Desktop.Hosting.PackageLocator.FindDefaultPackage(AppContext.BaseDirectory)!, "..", shipped);
        var outFile = _folder.Combine("preview.png");
        var screenshot = _folder.Combine("player.png");

        var preview = PlayerProcess.Run(display, null, "preview", package, "--out", outFile, "--seconds", "0.8", "--fps", "10", "--size", "90x160", "--seed", "3");
        // Eight frames of 0.1 seconds match the preview's 0.8 seconds at 10 frames a second. With
        // the same seed and size, both runs should end on the same picture.
        var player = PlayerProcess.Run(display, null, package, "--frames", "8", "--fixed-step", "0.1", "--size", "90x160", "--seed", "3", "--mute", "--screenshot", screenshot);

        Assert.True(preview.ExitCode == 0, preview.ToString());
        Assert.True(player.ExitCode == 0, player.ToString());
        var last = ApngReader.Read(File.ReadAllBytes(outFile)).Frames[^1];
        var shot = ApngReader.ReadStill(File.ReadAllBytes(screenshot));
        Assert.Equal((90, 160), (shot.Width, shot.Height));
        // Compared as a whole with a short message, because a picture of 90 by 160 is 57,600
        // bytes.
        Assert.True(shot.Rgba.SequenceEqual(last.Rgba), "the preview's last frame differs from the player's screenshot");
    }

    [SkippableFact]
    public void An_mp4_is_made_by_ffmpeg_where_it_is_installed()
    {
        Skip.If(SystemPrograms.Find("Xvfb") is null, "Xvfb is not installed: the preview has no display to draw on.");
        Skip.If(SystemPrograms.Find("ffmpeg") is null, "ffmpeg is not installed.");
        var outFile = _folder.Combine("preview.mp4");

        // Odd sides are a hard case for video, as common pixel formats halve the colour planes.
        // The thumbnail must still be 41 by 41.
        var result = PlayerProcess.Run(null, null, "preview", TwoColourPackage(), "--out", outFile, "--seconds", "0.3", "--fps", "10", "--size", "41x41");

        Assert.True(result.ExitCode == 0, result.ToString());
        var bytes = File.ReadAllBytes(outFile);
        // An MP4 file opens with a four-byte box size followed by the type ftyp, so the type is
        // found at bytes 4 to 7.
        Assert.Equal("ftyp"u8.ToArray(), bytes[4..8]);
        var thumbnail = ApngReader.ReadStill(File.ReadAllBytes(outFile + ".thumb.png"));
        Assert.Equal((41, 41), (thumbnail.Width, thumbnail.Height));
    }

    [Fact]
    public void Without_a_display_or_xvfb_it_is_one_line_and_exit_3()
    {
        var outFile = _folder.Combine("preview.png");
        using var config = new TemporaryFolder();
        var info = PlayerProcess.StartInfo(display: null, null, config.Path, ["preview", TwoColourPackage(), "--out", outFile]);
        // No program can be found: neither Xvfb nor anything else.
        info.Environment["PATH"] = config.Combine("nothing");
        using var player = RunningPlayer.Start(info);
        var result = player.WaitForExit();

        // A missing display has its own exit code, 3, apart from the 2 given for mistaken
        // arguments or packages.
        Assert.True(result.ExitCode == 3, result.ToString());
        Assert.Equal("vesk preview: no display: DISPLAY is not set and Xvfb, which would give a virtual one, is not installed", Assert.Single(result.ErrorLines));
        Assert.False(File.Exists(outFile));
    }

    private static (int, int, int) Pixel(byte[] rgba, int x, int y)
    {
        // Four bytes a pixel, rows from the top: (10, 20) starts at (20 * 40 + 10) * 4 = 3240.
        // Alpha is left out of the result.
        int i = (y * Side + x) * 4;
        return (rgba[i], rgba[i + 1], rgba[i + 2]);
    }
}
