/*
 * Writes a package with a plain background and a band across it, runs the real player on it for a
 * few frames, and reads the colours file after the player has ended. The expected values are the
 * very texts put into the scene, so a colour has to pass through drawing and counting unchanged.
 * One virtual display serves the class, while each case has a temporary folder of its own.
 */
using System.Text.Json;
using Corvane.Engine.Mathematics;
using Desktop.Tests.Player;
using Desktop.Tests.Preferences;

namespace Desktop.Tests.Colours;

/// <summary>
/// The real player keeps the colours of what it shows in --colors-file: a scene that is four fifths
/// one colour and one fifth another gives those two in that order, with the dark-text hint of the
/// whole picture.
/// </summary>
public sealed class ColoursWindowTests : IClassFixture<VirtualDisplay>, IDisposable
{
    private readonly VirtualDisplay _display;
    private readonly TemporaryFolder _folder = new();

    public ColoursWindowTests(VirtualDisplay display) => _display = display;

    public void Dispose() => _folder.Dispose();

    [SkippableTheory]
    [InlineData("#102040", "#E8D8A0", false)]
    [InlineData("#F0F0E8", "#402010", true)]
    public void The_colours_file_names_the_largest_colours_and_whether_dark_text_reads_better(string background, string band, bool darkText)
    {
        var display = _display.Require();
        var package = _folder.Combine(background.TrimStart('#'));
        Directory.CreateDirectory(package);
        File.WriteAllText(Path.Combine(package, "package.json"), """{ "name": "Colours", "scenes": ["main.json"] }""");
        // Splits the hex text into bytes: #E8D8A0 gives 0xE8D8A0, hence red 232, green 216 and
        // blue 160. The casts keep the low eight bits.
        var bits = Convert.ToUInt32(band[1..], 16);
        // At one picture pixel to one window pixel, the band covers 100 × 40 = 4,000 of the
        // window's 100 × 200 = 20,000 pixels, one fifth. Band, window and OrthographicSize have to
        // change together to keep that share.
        TestImages.WriteSolid(Path.Combine(package, "band.png"), 100, 40, new Color32((byte)(bits >> 16), (byte)(bits >> 8), (byte)bits));
        File.WriteAllText(Path.Combine(package, "main.json"), $$"""
            { "name": "Main", "objects": [
              { "name": "Camera", "position": [0, 0, -10],
                "components": [ { "type": "Camera", "fields": { "OrthographicSize": 1, "Background": "{{background}}" } } ] },
              { "name": "Band", "components": [ { "type": "SpriteRenderer", "fields": { "Sprite": "band.png" } } ] } ] }
            """);
        var file = _folder.Combine(background.TrimStart('#') + "-colours.json");

        var result = PlayerProcess.Run(display, null, package, "--size", "100x200", "--frames", "10", "--colors-file", file);

        Assert.True(result.ExitCode == 0, result.ToString());
        using var json = JsonDocument.Parse(File.ReadAllText(file));
        var root = json.RootElement;
        // Compared as text, so the InlineData colours must be spelt as the player writes them,
        // with '#' and capital hex digits.
        Assert.Equal(background, root.GetProperty("primary").GetString());
        Assert.Equal(band, root.GetProperty("secondary").GetString());
        Assert.Equal(darkText, root.GetProperty("darkText").GetBoolean());
    }
}
