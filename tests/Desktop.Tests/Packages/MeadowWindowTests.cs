using Corvane.Engine.Rendering;
using Desktop.Tests.Input;
using Desktop.Tests.Player;
using Desktop.Tests.Preferences;

namespace Desktop.Tests.Packages;

/// <summary>
/// The meadow in the real player: the butterflies' paths appear (in the guides' green) only with
/// --guides, and a finger held on the meadow lights the gravity point's glow under it.
/// </summary>
public sealed class MeadowWindowTests : IClassFixture<VirtualDisplay>, IDisposable
{
    private readonly VirtualDisplay _display;
    private readonly TemporaryFolder _folder = new();

    public MeadowWindowTests(VirtualDisplay display) => _display = display;

    public void Dispose() => _folder.Dispose();

    /// <summary>Pixels of the guides' pure green; the meadow's own greens are all far duller or paler.</summary>
    private static int GuideGreen(Texture image)
    {
        int count = 0;
        for (int y = 0; y < image.Height; y++)
            for (int x = 0; x < image.Width; x++)
            {
                var p = image.GetPixel(x, y);
                if (p.G > 200 && p.R < 80 && p.B < 80) count++;
            }
        return count;
    }

    [SkippableFact]
    public void The_butterflies_paths_show_with_guides_and_only_then()
    {
        var display = _display.Require();
        var on = PackageShots.Frame(display, _folder, "meadow", 90, null, "--guides");
        var off = PackageShots.Frame(display, _folder, "meadow", 90);
        Assert.True(GuideGreen(on) > 300, $"{GuideGreen(on)} green guide pixels with --guides");
        Assert.Equal(0, GuideGreen(off));
    }

    [SkippableFact]
    public void A_finger_held_on_the_meadow_lights_the_glow_under_it()
    {
        const int x = 270, y = 780;
        var display = _display.Require();
        var driver = WindowDriver.For(display);
        var untouched = PackageShots.Frame(display, _folder, "meadow", 180);
        Texture held;
        try
        {
            held = PackageShots.Frame(display, _folder, "meadow", 180, () =>
            {
                driver.WaitForWindow();
                // The main scene starts after the bootstrap scene's frame: touches sent before its
                // touch handler listens are reported as unheard, so the finger waits for it.
                Thread.Sleep(TimeSpan.FromSeconds(2));
                driver.MoveTo(x, y);
                driver.ButtonDown();
            });
        }
        finally
        {
            driver.ButtonUp();
        }

        double before = PackageShots.Brightness(untouched, x, y, 12);
        double after = PackageShots.Brightness(held, x, y, 12);
        // The grass there is a mid green (R + G + B about 300); the glow's core is a warm white (over 650).
        Assert.True(after > 600 && after > before + 200, $"brightness under the finger {after:0} held, {before:0} without");
    }
}
