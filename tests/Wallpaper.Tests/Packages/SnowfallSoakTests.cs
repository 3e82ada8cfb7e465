// A day of snowfall in fast motion: spawning and culling must leave nothing behind. The run samples
// the world's census and the managed heap after a full collection; the last quarter of the run
// must hold what the first quarter held. VESK_SOAK_FRAMES makes the run longer (bench/soak.sh).
using Corvane.Engine;

using Corvane.Vesk;

namespace Wallpaper.Tests.Packages;

[Collection("Static state")]
public sealed class SnowfallSoakTests(Xunit.Abstractions.ITestOutputHelper output)
{
    private const float Frame = 1f / 30f;
    private const int Samples = 80;

    [Fact]
    public void Objects_engine_lists_and_heap_stay_flat_over_200000_frames()
    {
        int frames = int.TryParse(Environment.GetEnvironmentVariable("VESK_SOAK_FRAMES"), out var n) && n >= 40_000 ? n : 200_000;
        var runner = PackageRuns.Start("snowfall", seed: 11);
        int every = frames / Samples;
        var census = new List<WorldCensus>();
        var heap = new List<long>();
        for (int s = 0; s < Samples; s++)
        {
            runner.Step(every, Frame);
            census.Add(runner.World.Census());
            heap.Add(GC.GetTotalMemory(forceFullCollection: true));
        }
        Assert.Empty(runner.Errors);
        output.WriteLine($"{frames} frames ({frames * Frame / 3600:0.#} h of scene time)");

        // The first sample after the snow has filled the view up to the quarter mark, against the last quarter.
        int quarter = Samples / 4;
        var first = Enumerable.Range(2, quarter - 2).ToArray();
        var last = Enumerable.Range(Samples - quarter, quarter).ToArray();
        AssertFlat("objects", census, c => c.Objects, first, last);
        AssertFlat("components", census, c => c.Components, first, last);
        AssertFlat("per-frame list", census, c => c.FrameSteps, first, last);
        AssertFlat("late list", census, c => c.LateFrameSteps, first, last);
        AssertFlat("component index", census, c => c.Indexed, first, last);
        // Only the clones of the last frame wait for their first step; a list that never drains grows here.
        Assert.All(census, c => Assert.InRange(c.PendingStart, 0, 200));
        Assert.All(census, c => Assert.True(c.RoutineOwners <= census[1].RoutineOwners, "routines pile up"));
        AssertFlat("heap after a full collection", heap, h => h, first, last);
        Assert.True(census[^1].Objects > 100, $"{census[^1].Objects} objects: the snow stopped");
    }

    private void AssertFlat<T>(string what, List<T> samples, Func<T, double> figure, int[] first, int[] last)
    {
        double a = first.Average(i => figure(samples[i]));
        double b = last.Average(i => figure(samples[i]));
        output.WriteLine($"{what}: first quarter {a:0.#}, last quarter {b:0.#} ({(b - a) / a:+0.0%;-0.0%})");
        Assert.True(Math.Abs(b - a) <= 0.05 * a, $"{what}: {a:0.#} in the first quarter, {b:0.#} in the last");
    }
}
