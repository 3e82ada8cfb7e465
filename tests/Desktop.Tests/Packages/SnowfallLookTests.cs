using Desktop.Tests.Player;
using Desktop.Tests.Preferences;

namespace Desktop.Tests.Packages;

/// <summary>
/// The snowfall as a person sees it, early and late, in portrait and at 1080p: it is already
/// snowing over the whole sky at frame 30 (flakes in the sky's lower band, not only near the top),
/// and it plays its sound.
/// </summary>
public sealed class SnowfallLookTests : IClassFixture<VirtualDisplay>, IDisposable
{
    private readonly VirtualDisplay _display;
    private readonly TemporaryFolder _folder = new();

    public SnowfallLookTests(VirtualDisplay display) => _display = display;

    public void Dispose() => _folder.Dispose();

    [SkippableFact]
    public void Snow_falls_over_the_whole_sky_from_the_start_in_both_orientations()
    {
        var display = _display.Require();
        foreach (var size in PackageLook.Sizes)
            foreach (var frame in PackageLook.Frames)
            {
                var image = PackageLook.Frame(display, _folder, "snowfall", size, frame);
                // The night sky is dark (brightness under 80); flakes are light. The band lies under
                // the moon and above the hills: a stream that had only begun would not reach it.
                int flakes = PackageLook.Count(image, p => PackageLook.Luma(p) >= 140, 0.28, 0.44);
                Assert.True(flakes > image.Width * image.Height / 500, $"{size.Width}x{size.Height} frame {frame}: {flakes} flake pixels in the sky's lower band");
            }
    }

    [SkippableFact]
    public void The_snowfall_is_heard()
    {
        var display = _display.Require();
        double level = PackageLook.SoundLevel(display, _folder, "snowfall");
        Assert.True(level > 0.005, $"RMS {level:0.0000}");
    }
}
