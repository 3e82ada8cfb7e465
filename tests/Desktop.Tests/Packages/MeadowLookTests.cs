using Corvane.Engine.Mathematics;
using Desktop.Tests.Player;
using Desktop.Tests.Preferences;

namespace Desktop.Tests.Packages;

/// <summary>
/// The meadow as a person sees it, early and late, in portrait and at 1080p: its butterflies are
/// soft (no dark outline anywhere in the sky and on the hills) and small against the view; and it
/// plays its sound.
/// </summary>
public sealed class MeadowLookTests : IClassFixture<VirtualDisplay>, IDisposable
{
    private readonly VirtualDisplay _display;
    private readonly TemporaryFolder _folder = new();

    public MeadowLookTests(VirtualDisplay display) => _display = display;

    public void Dispose() => _folder.Dispose();

    // The orange butterfly's wings: its tint over the light wing picture.
    private static bool IsOrangeWing(Color32 p) => p.R > 200 && p.G is > 90 and < 190 && p.B < 90;

    [SkippableFact]
    public void Early_and_late_in_both_orientations_the_butterflies_are_soft_and_small()
    {
        var display = _display.Require();
        foreach (var size in PackageLook.Sizes)
            foreach (var frame in PackageLook.Frames)
            {
                var image = PackageLook.Frame(display, _folder, "meadow", size, frame);
                var what = $"{size.Width}x{size.Height} frame {frame}";
                // The painted meadow has no near-black anywhere above the grass; an outlined wing would.
                Assert.Equal(0, PackageLook.Count(image, p => PackageLook.Luma(p) < 36, 0, 0.6));
                // The orange butterfly is small against the view: its wings span under a 20th of its height.
                var (left, right, top, bottom) = PackageLook.Extent(image, IsOrangeWing, 0, 0.6);
                Assert.True(Math.Max(right - left, bottom - top) < image.Height / 20, $"{what}: the orange butterfly spans {right - left}x{bottom - top} px");
            }
    }

    [SkippableFact]
    public void The_meadow_is_heard()
    {
        var display = _display.Require();
        double level = PackageLook.SoundLevel(display, _folder, "meadow");
        Assert.True(level > 0.005, $"RMS {level:0.0000}");
    }
}
