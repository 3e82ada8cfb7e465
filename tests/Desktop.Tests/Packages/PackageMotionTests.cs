using Desktop.Tests.Player;
using Desktop.Tests.Preferences;

namespace Desktop.Tests.Packages;

/// <summary>Every repository package is alive: with the same seed and steps, frame 300 is not frame 30.</summary>
public sealed class PackageMotionTests : IClassFixture<VirtualDisplay>, IDisposable
{
    private readonly VirtualDisplay _display;
    private readonly TemporaryFolder _folder = new();

    public PackageMotionTests(VirtualDisplay display) => _display = display;

    public void Dispose() => _folder.Dispose();

    [SkippableTheory]
    [InlineData("default")]
    [InlineData("orbit")]
    [InlineData("snowfall")]
    [InlineData("meadow")]
    public void Frame_300_differs_from_frame_30(string package)
    {
        var display = _display.Require();
        var early = PackageShots.Frame(display, _folder, package, 30);
        var late = PackageShots.Frame(display, _folder, package, 300);
        // Each package changes several per cent of its picture in those nine seconds; a frozen one none.
        double changed = PackageShots.ChangedShare(early, late, 16);
        Assert.True(changed > 0.005, $"{package}: only {changed:P2} of the pixels changed between frames 30 and 300");
    }
}
