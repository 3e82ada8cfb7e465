using Corvane.Engine.Mathematics;
using Corvane.Engine.Rendering;
using Desktop.Tests.Player;
using Desktop.Tests.Preferences;
using Desktop.Tests.Scroll;

namespace Desktop.Tests.Packages;

/// <summary>
/// Cabin Valley as a person sees it, early and late, in portrait and at 1080p: the sun's edge is
/// anti-aliased, the lamp-lit cabin stands whole inside the view, the sky's gradient has no bands;
/// birds fly at 1080p; and a cloud count of 0 leaves the sky without clouds.
/// </summary>
public sealed class CabinValleyLookTests : IClassFixture<VirtualDisplay>, IDisposable
{
    private readonly VirtualDisplay _display;
    private readonly TemporaryFolder _folder = new();

    public CabinValleyLookTests(VirtualDisplay display) => _display = display;

    public void Dispose() => _folder.Dispose();

    // The sun's face: its core and its warmer limb, brighter and yellower than its halo.
    private static bool IsSunFace(Color32 p) => p.R >= 250 && p.G >= 185 && p.B <= 140 && p.G - p.B >= 60;

    // A bird's dark grey-violet against the blue sky (the sky's blue is far stronger than its red).
    private static bool IsBird(Color32 p) => p.B - p.R < 25 && PackageLook.Luma(p) < 80;

    // A cloud's pale pink-white; the sky, the sun's halo and the mountains' snow stay out of the top quarter or are bluer or yellower.
    private static bool IsCloud(Color32 p) => p.R > 200 && p.G > 185 && p.B > 205 && Math.Abs(p.R - p.B) < 30;

    [SkippableFact]
    public void Early_and_late_in_both_orientations_the_sun_is_smooth_the_cabin_whole_and_the_sky_unbanded()
    {
        var display = _display.Require();
        foreach (var size in PackageLook.Sizes)
            foreach (var frame in PackageLook.Frames)
            {
                var image = PackageLook.Frame(display, _folder, "default", size, frame);
                var what = $"{size.Width}x{size.Height} frame {frame}";

                var sun = PackageLook.Disc(image, IsSunFace, 0, 0.6, 200);
                Assert.True(PackageLook.EdgeHardness(image, sun) < 0.75, $"{what}: the sun's edge steps {PackageLook.EdgeHardness(image, sun):0.00} of its change in one pixel");

                // The window's lamp light, and a cabin's half-width (0.9 units) of room on both sides of it.
                float window = Screenshots.FeatureX(image, ValleyPrediction.IsLampLight, "lamp light", image.Height * 3 / 4, image.Height, 100);
                float halfCabin = 0.9f * image.Height / 10f;
                Assert.InRange(window, halfCabin, image.Width - halfCabin);

                int run = PackageLook.LongestFlatRun(image, image.Width / 12, 0, 0.3);
                Assert.True(run < 20, $"{what}: the sky has a flat band of {run} px");

                if (size.Width == 1920 && frame == 30)
                    Assert.True(PackageLook.Count(image, IsBird, 0, 0.35) > 40, $"{what}: {PackageLook.Count(image, IsBird, 0, 0.35)} bird pixels in the sky");
            }
    }

    [SkippableFact]
    public void A_cloud_count_of_0_leaves_no_cloud_in_the_sky()
    {
        var display = _display.Require();
        var size = PackageLook.Sizes[0];
        var clouded = PackageLook.Frame(display, _folder, "default", size, 600);
        var clear = PackageLook.Frame(display, _folder, "default", size, 600, "Cabin_Valley", new Dictionary<string, string> { ["Clouds.Count"] = "0" });
        Assert.True(PackageLook.Count(clouded, IsCloud, 0, 0.25) > 500, $"{PackageLook.Count(clouded, IsCloud, 0, 0.25)} cloud pixels at the default count");
        Assert.Equal(0, PackageLook.Count(clear, IsCloud, 0, 0.25));
    }
}
