// When a playlist puts one package in place of another, a feature of the package lets go and takes
// up the next, while one of the whole run keeps what it has; one that fails then is switched off.
using Corvane.Engine.Diagnostics;
using Vesk.Desktop.Features;

namespace Desktop.Tests.Features;

public sealed class PackageSwitchHooksTests
{
    private class Recorder : IPlayerFeature
    {
        public readonly List<string> Calls = new();
        public bool FailOnAttach;

        public void Attach(PlayerContext context)
        {
            Calls.Add("attach");
            if (FailOnAttach) throw new InvalidOperationException("broken");
        }

        public void Detach() => Calls.Add("detach");
    }

    private sealed class WholeRun : Recorder, IWholeRunFeature;

    // Neither hook reads the context's members: the game and device are not needed to see the calls.
    private static readonly PlayerContext Context = new() { Game = null!, GraphicsDevice = null!, Session = null!, Canvas = null!, Renderer = null!, Options = new() };

    [Fact]
    public void A_package_feature_is_detached_and_attached_again_and_a_whole_run_feature_is_left_alone()
    {
        var package = new Recorder();
        var run = new WholeRun();
        var set = new FeatureSet([package, run], new Log());

        set.PackageClosing();
        set.PackageOpened(Context);

        Assert.Equal(["detach", "attach"], package.Calls);
        Assert.Empty(run.Calls);
    }

    [Fact]
    public void A_feature_that_fails_to_take_up_the_next_package_is_switched_off_for_everyone()
    {
        var failing = new Recorder { FailOnAttach = true };
        var log = new Log();
        var entries = new MemoryLogSink();
        log.AddSink(entries);
        var set = new FeatureSet([failing], log);

        set.PackageClosing();
        set.PackageOpened(Context);
        set.PackageClosing();

        Assert.Equal(["detach", "attach", "detach"], failing.Calls);
        Assert.Null(set.Services.Get<Recorder>());
        Assert.Contains("failed while taking up a package", Assert.Single(entries.OfLevel(LogLevel.Error)).Text);
    }
}
