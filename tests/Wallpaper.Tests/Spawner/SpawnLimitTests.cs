// The spawner's two limits: clones per frame and clones alive at once. A scene that asks for a
// billion clones gets what the limits allow, with one warning per limit, and the frame goes on.
using Corvane.Engine.Diagnostics;
using Corvane.Spawner;

namespace Wallpaper.Tests.Spawning;

[Collection("Static state")]
public sealed class SpawnLimitTests
{
    /// <summary>
    /// Returns the rig before it is started, so a test can still lower a limit or add an emitter.
    /// </summary>
    private static SpawnRig Rig()
    {
        var rig = new SpawnRig();
        rig.Add<FixedConfigurator>(c => c.Prototype = rig.Prototype("Flake"));
        return rig;
    }

    private static IReadOnlyList<LogEntry> Warnings(SpawnRig rig) => rig.Runner.Warnings;

    private static void AddBillionEmitter(SpawnRig rig, string kind)
    {
        // At 0.25 s a frame this asks for about 250 million clones per frame. The burst case gets
        // its billion in each frame because an intensity of 0 makes the period 0, and equal bounds
        // fix the size.
        if (kind == "time") rig.Add<SpawnerTimeEmitter>(e => e.BaseIntensity = 1e9f);
        else rig.Add<SpawnerBurstEmitter>(e => { e.CountFrom = 1_000_000_000; e.CountTo = 1_000_000_000; e.Intensity = 0f; });
    }

    [Theory]
    [InlineData("time")]   // 1e9 objects a second
    [InlineData("burst")]  // bursts of 1e9 in every frame
    public void A_billion_a_frame_is_cut_to_the_frame_budget_then_to_the_live_cap_with_one_warning_each(string what)
    {
        var rig = Rig();
        AddBillionEmitter(rig, what);
        var spawner = rig.Spawner;
        rig.Start();

        var perFrame = new List<int>();
        for (int frame = 0; frame < 23; frame++)
        {
            int before = rig.Recorder.Clones.Count;
            rig.Step(0.25f);
            perFrame.Add(rig.Recorder.Clones.Count - before);
        }

        // Twenty full frames followed by three empty ones fix the ratio of the defaults:
        // MaxLiveClones must be 20 times MaxClonesPerFrame. Changing one default alone breaks this
        // test.
        Assert.True(perFrame.Take(20).All(n => n == spawner.MaxClonesPerFrame), what);
        Assert.Equal([0, 0, 0], perFrame.Skip(20));
        Assert.Equal(spawner.MaxLiveClones, rig.Recorder.Clones.Count);
        Assert.Equal(2, Warnings(rig).Count);
        Assert.Contains(nameof(Spawner.MaxClonesPerFrame), Warnings(rig)[0].Text, StringComparison.Ordinal);
        Assert.Contains(nameof(Spawner.MaxLiveClones), Warnings(rig)[1].Text, StringComparison.Ordinal);
        // The braces are literal: Text holds the message template, not the text with the spawner's
        // name filled in.
        Assert.All(Warnings(rig), w => Assert.StartsWith("Spawner {Spawner}: ", w.Text, StringComparison.Ordinal));
        Assert.Empty(rig.Runner.Errors);
    }

    [Fact]
    public void Destroyed_clones_make_room_under_the_live_cap()
    {
        var rig = Rig();
        rig.Spawner.MaxLiveClones = 4;
        rig.Start();

        var first = rig.Spawner.Spawn(10);
        Assert.Equal(4, first.Count);
        first[0].Destroy();
        first[3].Destroy();
        rig.Step(0.1f);

        // Two of the four clones are gone, so 4 - 2 = 2 of the 10 are made. The next call gets an
        // empty list, not an exception, and the three shortened calls share one warning.
        Assert.Equal(2, rig.Spawner.Spawn(10).Count);
        Assert.Empty(rig.Spawner.Spawn(1));
        Assert.Single(Warnings(rig));
    }

    [Fact]
    public void The_frame_budget_is_shared_by_the_calls_of_one_frame_and_renewed_in_the_next()
    {
        var rig = Rig();
        rig.Spawner.MaxClonesPerFrame = 5;
        rig.Start();

        // The budget of 5 gives 3, then the remaining 2, then nothing.
        Assert.Equal([3, 2, 0], new[] { 3, 3, 3 }.Select(n => rig.Spawner.Spawn(n).Count));
        rig.Step(0.1f);
        Assert.Equal(5, rig.Spawner.Spawn(8).Count);
        Assert.Single(Warnings(rig));
    }

    [Fact]
    public void A_single_spawn_at_the_limit_is_an_error_that_says_so()
    {
        var rig = Rig();
        rig.Spawner.MaxLiveClones = 1;
        rig.Start();
        rig.Spawner.Spawn();

        // The list call can return fewer clones than asked, but this overload returns one object,
        // so at the limit it throws.
        var error = Assert.Throws<InvalidOperationException>(() => rig.Spawner.Spawn());
        Assert.Contains("limit", error.Message, StringComparison.Ordinal);
    }
}
