// The spawners' default limits lie far above what the shipped packages spawn: with every emitter
// of a package at full rate and count, through the longest frames the clock allows, the most
// objects alive at once and the most added in one frame stay below half of the limits.
using Corvane.Spawner;

namespace Corvane.Vesk.Tests.Packages;

[Collection("Static state")]
public sealed class SpawnLimitHeadroomTests(Xunit.Abstractions.ITestOutputHelper output)
{
    [Theory]
    [InlineData("default")]
    [InlineData("meadow")]
    [InlineData("snowfall")]
    public void At_full_rate_a_package_stays_far_below_the_default_limits(string package)
    {
        var runner = PackageRuns.Start(package, seed: 5);
        runner.Step(1, 1f / 30f);
        var emitters = runner.World.FindAll<SpawnerEmitter>(includeInactive: true);
        foreach (var e in emitters)
        {
            e.Intensity = 1f;
            e.Count = 1f;
        }
        var defaults = new Corvane.Spawner.Spawner();
        int mostAlive = 0, mostInAFrame = 0;
        // A minute of scene time, longer than any clone's life, in the clock's longest frames, so
        // that bursts and sums are largest.
        for (int frame = 0; frame < 200; frame++)
        {
            int before = runner.World.Census().Objects;
            runner.Step(1, Corvane.Engine.Timing.Clock.MaxFrameTime);
            int after = runner.World.Census().Objects;
            mostAlive = Math.Max(mostAlive, after);
            mostInAFrame = Math.Max(mostInAFrame, after - before);
        }
        output.WriteLine($"{package}: {emitters.Count} emitters, at most {mostAlive} objects alive, at most {mostInAFrame} more in a frame");
        Assert.DoesNotContain(runner.Warnings, w => w.Text.StartsWith("Spawner {", StringComparison.Ordinal));
        Assert.True(mostInAFrame * 2 < defaults.MaxClonesPerFrame, $"{mostInAFrame} more objects in a frame against a budget of {defaults.MaxClonesPerFrame}");
        Assert.True(mostAlive * 2 < defaults.MaxLiveClones, $"{mostAlive} objects alive against a cap of {defaults.MaxLiveClones}");
    }
}
