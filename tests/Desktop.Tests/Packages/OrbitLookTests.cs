using Corvane.Engine.Mathematics;
using Desktop.Tests.Player;
using Desktop.Tests.Preferences;

namespace Desktop.Tests.Packages;

/// <summary>
/// The orbit as a person sees it, early and late, in portrait and at 1080p: no pixel of the old
/// placeholder cyan; the gas giant is lit on its side towards the sun (at 1080p, frame 30, the sun
/// lies to its left) and its outline is anti-aliased, not stepped, though the test's display gives
/// the window no samples of its own; a gradient sky has no flat bands; and it plays its sound.
/// </summary>
public sealed class OrbitLookTests : IClassFixture<VirtualDisplay>, IDisposable
{
    private readonly VirtualDisplay _display;
    private readonly TemporaryFolder _folder = new();

    public OrbitLookTests(VirtualDisplay display) => _display = display;

    public void Dispose() => _folder.Dispose();

    [SkippableFact]
    public void Early_and_late_in_both_orientations_nothing_is_a_placeholder_and_the_giant_faces_the_sun_with_a_smooth_outline()
    {
        var display = _display.Require();
        foreach (var size in PackageLook.Sizes)
            foreach (var frame in PackageLook.Frames)
            {
                var image = PackageLook.Frame(display, _folder, "orbit", size, frame);
                Assert.Equal(0, PackageLook.Count(image, PackageLook.Near(new Color32(0x33, 0xFF, 0xE0), 40)));
                if (size.Width != 1920 || frame != 30) continue;
                // Where the seeded, fixed-step run puts the gas giant: a disc of about 50 px right of the sun.
                const int cx = 1098, cy = 468, r = 40;
                double near = 0, far = 0;
                int n = 0;
                for (int y = cy - r; y < cy + r; y++)
                    for (int x = cx - r; x < cx + r; x++)
                        if ((x - cx) * (x - cx) + (y - cy) * (y - cy) < r * r)
                        {
                            if (x < cx) near += PackageLook.Luma(image.GetPixel(x, y));
                            else far += PackageLook.Luma(image.GetPixel(x, y));
                            n++;
                        }
                Assert.True(near > far * 1.4, $"the giant's half towards the sun averages {near * 2 / n:0}, the far half {far * 2 / n:0}");
                // Its outline lies on a circle of 49.5 px there; stepped, about a quarter of the lines across it pass a pixel between.
                double smooth = PackageLook.SplitEdgeShare(image, (cx, cy, 49.5));
                Assert.True(smooth > 0.5, $"only {smooth:P0} of the giant's outline is anti-aliased");
            }
    }

    [SkippableFact]
    public void A_gradient_sky_is_dithered()
    {
        var display = _display.Require();
        var image = PackageLook.Frame(display, _folder, "orbit", PackageLook.Sizes[0], 30, "Orbit", new Dictionary<string, string> { ["Sky.Skybox"] = "Violet dusk" });
        int run = PackageLook.LongestFlatRun(image, 12, 0, 0.3);
        Assert.True(run < 16, $"a flat band of {run} px in the dusk sky");
    }

    [SkippableFact]
    public void The_orbit_is_heard()
    {
        var display = _display.Require();
        double level = PackageLook.SoundLevel(display, _folder, "orbit");
        Assert.True(level > 0.005, $"RMS {level:0.0000}");
    }
}
