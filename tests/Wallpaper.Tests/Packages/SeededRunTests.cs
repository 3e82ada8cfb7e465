/*
 * Runs the snowfall package twice with one seed and once with another, 3,000 steps of a thirtieth
 * of a second each, and compares the paths and positions of all objects. Equal seeds must agree
 * exactly, in scene order too.
 */
using System.Numerics;

using Corvane.Vesk;

namespace Wallpaper.Tests.Packages;

[Collection("Static state")]
public sealed class SeededRunTests
{
    private const float Frame = 1f / 30f;

    [Fact]
    public void Two_seeded_runs_of_the_snowfall_end_with_every_object_where_the_other_has_it()
    {
        var first = Run(seed: 7);
        var second = Run(seed: 7);
        Assert.True(first.Count > 100, $"only {first.Count} objects after 3,000 frames: nothing is falling");
        Assert.Equal(first, second);

        // A run that ignored its seed would pass the comparison above, so a different seed must
        // end differently.
        var other = Run(seed: 8);
        Assert.NotEqual(first, other);
    }

    private static List<(string, Vector3)> Run(int seed)
    {
        var runner = PackageRuns.Start("snowfall", seed);
        runner.Step(3000, Frame);
        Assert.Empty(runner.Errors);
        return PackageRuns.Positions(runner.World);
    }
}
