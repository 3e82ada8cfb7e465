using Desktop.Tests.Player;
using Desktop.Tests.Preferences;

namespace Desktop.Tests.Packages;

/// <summary>
/// Repainting only what changed gives the picture a repaint of everything gives: the same seeded,
/// fixed-step frames of every package, drawn both ways, are equal pixel for pixel. Exactly: every
/// pixel sees the same draws in the same order either way, only fewer pixels are drawn.
/// </summary>
public sealed class PartialRepaintWindowTests : IClassFixture<VirtualDisplay>, IDisposable
{
    private readonly VirtualDisplay _display;
    private readonly TemporaryFolder _folder = new();

    public PartialRepaintWindowTests(VirtualDisplay display) => _display = display;

    public void Dispose() => _folder.Dispose();

    [SkippableTheory]
    [InlineData("default", 45)]
    [InlineData("default", 200)]
    // A cloud across the sky below the mountains, smoke and a bird over them: the still layers between moving sprites are used.
    [InlineData("default", 450)]
    [InlineData("snowfall", 120)]
    [InlineData("meadow", 120)]
    [InlineData("orbit", 90)]
    public void Frames_repainted_in_part_equal_frames_repainted_whole(string package, int frame)
    {
        var display = _display.Require();
        var partial = PackageShots.Frame(display, _folder, package, frame);
        var whole = PackageShots.Frame(display, _folder, package, frame, null, "--full-redraw");
        double changed = PackageShots.ChangedShare(partial, whole, 0);
        Assert.True(changed == 0, $"{package} frame {frame}: {changed:P3} of the pixels differ from a full repaint");
    }
}
