namespace Desktop.Tests.Rendering;

using Corvane.Engine.Mathematics;
using Corvane.Engine.Rendering;
using Desktop.Tests.Player;
using Desktop.Tests.Preferences;

/// <summary>
/// The real player draws particle systems from a scene file: a magenta alpha system on the left
/// and a green additive one on the right, over a #204060 background, in a 100x200 window whose
/// camera shows two units of height (100 pixels a unit).
/// </summary>
public sealed class ParticleWindowTests : IClassFixture<VirtualDisplay>, IDisposable
{
    private static readonly Color32 Background = new(0x20, 0x40, 0x60);
    private readonly VirtualDisplay _display;
    private readonly TemporaryFolder _folder = new();

    public ParticleWindowTests(VirtualDisplay display) => _display = display;

    public void Dispose() => _folder.Dispose();

    private const string Scene =
        """
        {
          "name": "Sparks",
          "objects": [
            { "name": "Camera", "position": [0, 0, -10],
              "components": [ { "type": "Camera", "fields": { "OrthographicSize": 1, "Background": "#204060" } } ] },
            { "name": "Magenta", "position": [-0.25, 0, 0],
              "components": [ { "type": "ParticleSystem", "fields": {
                "EmissionRate": 300, "StartSpeed": 0, "StartSize": 0.2, "StartColor": "#FF00FF", "StartLifetime": 10,
                "Shape": { "Kind": "Circle", "Radius": 0.15 }, "Texture": "white.png" } } ] },
            { "name": "Green", "position": [0.25, 0, 0],
              "components": [ { "type": "ParticleSystem", "fields": {
                "EmissionRate": 300, "StartSpeed": 0, "StartSize": 0.2, "StartColor": "#00FF00", "StartLifetime": 10,
                "Shape": { "Kind": "Box", "Size": [0.2, 0.2, 0] }, "Texture": "white.png", "Blend": "Additive" } } ] }
          ]
        }
        """;

    private static int Count(Texture image, Color32 colour, int tolerance, int left, int right)
    {
        int count = 0;
        for (int y = 0; y < image.Height; y++)
            for (int x = left; x < right; x++)
            {
                var p = image.GetPixel(x, y);
                if (Math.Abs(p.R - colour.R) <= tolerance && Math.Abs(p.G - colour.G) <= tolerance && Math.Abs(p.B - colour.B) <= tolerance) count++;
            }
        return count;
    }

    [SkippableFact]
    public void Particles_of_a_scene_appear_in_the_screenshot_in_their_colour_and_blend()
    {
        var display = _display.Require();
        var package = _folder.Combine("package");
        Directory.CreateDirectory(package);
        File.WriteAllText(Path.Combine(package, "package.json"), """{ "name": "Sparks", "scenes": ["main.json"] }""");
        File.WriteAllText(Path.Combine(package, "main.json"), Scene);
        TestImages.WriteSolid(Path.Combine(package, "white.png"), 8, 8, new Color32(255, 255, 255));
        var shot = _folder.Combine("sparks.png");

        var result = PlayerProcess.Run(display, null, package, "--size", "100x200", "--frames", "20", "--screenshot", shot);

        Assert.True(result.ExitCode == 0, result.ToString());
        Assert.DoesNotContain(result.ErrorLines, l => l.StartsWith("error", StringComparison.Ordinal) || l.StartsWith("warning", StringComparison.Ordinal));
        var image = Texture.Decode(File.ReadAllBytes(shot), shot);
        // The magenta disc is about 50 pixels across, the green square 40: hundreds of pixels each.
        Assert.InRange(Count(image, new Color32(255, 0, 255), 6, 0, 50), 300, 5000);
        // Added to the background: its red and blue stay, its green is full.
        Assert.InRange(Count(image, new Color32(Background.R, 255, Background.B), 6, 50, 100), 300, 5000);
        Assert.Equal(0, Count(image, new Color32(255, 0, 255), 6, 50, 100));
        Assert.Equal(Background, image.GetPixel(50, 5));
    }
}
