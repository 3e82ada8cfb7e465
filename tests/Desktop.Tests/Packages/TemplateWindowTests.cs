using Corvane.Engine.Mathematics;
using Corvane.Engine.Rendering;
using Desktop.Tests.Player;
using Desktop.Tests.Preferences;
using Desktop.Tests.Scroll;

namespace Desktop.Tests.Packages;

/// <summary>
/// A package made by the player's own "new" subcommand plays at once in the real window: the run
/// logs no error or warning and the picture is the template's scene, not a flat background.
/// </summary>
public sealed class TemplateWindowTests : IClassFixture<VirtualDisplay>, IDisposable
{
    private readonly VirtualDisplay _display;
    private readonly TemporaryFolder _folder = new();

    public TemplateWindowTests(VirtualDisplay display) => _display = display;

    public void Dispose() => _folder.Dispose();

    [SkippableTheory]
    [InlineData("flat")]
    [InlineData("parallax")]
    [InlineData("3d")]
    [InlineData("particles")]
    public void A_new_package_plays_at_once(string template)
    {
        var display = _display.Require();
        var package = _folder.Combine(template);
        var made = PlayerProcess.Run(null, null, "new", package, "--template", template);
        Assert.True(made.ExitCode == 0, made.ToString());

        var shot = _folder.Combine(template + ".png");
        var played = PlayerProcess.Run(display, null, [package, "--size", $"{Screenshots.Width}x{Screenshots.Height}", .. PackageShots.Repeatable, "--frames", "90", "--screenshot", shot]);

        Assert.True(played.ExitCode == 0, played.ToString());
        Assert.DoesNotContain(played.ErrorLines, l => l.StartsWith("error", StringComparison.Ordinal) || l.StartsWith("warning", StringComparison.Ordinal));
        var image = Texture.Decode(File.ReadAllBytes(shot), shot);
        var colours = new HashSet<Color32>();
        for (int y = 0; y < image.Height; y += 4)
            for (int x = 0; x < image.Width; x += 4)
                colours.Add(image.GetPixel(x, y));
        Assert.True(colours.Count > 50, $"the {template} package shows {colours.Count} colours");
    }
}
