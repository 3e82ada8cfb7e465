// Time and burst emitters: when they spawn and how many, how Intensity and Count tune them, what
// reversed bounds and a period of 0 do, and how they find (or miss) their spawner.
using Corvane.Engine;
using Corvane.Spawner;

namespace Wallpaper.Tests.Spawning;

[Collection("Static state")]
public sealed class EmitterTests
{
    private const float Quarter = 0.25f;

    /// <summary>A rig whose spawner clones one prototype, with an emitter of the kind on its object.</summary>
    private static (SpawnRig Rig, T Emitter, CountingConfigurator Calls) Emitting<T>(Action<T>? setup = null) where T : SpawnerEmitter
    {
        var rig = new SpawnRig();
        rig.Add<FixedConfigurator>(c => c.Prototype = rig.Prototype("Flake"));
        // Counts spawn calls, not clones: a call that makes three clones adds 1, and a call for
        // zero clones still adds 1.
        var calls = rig.Add<CountingConfigurator>();
        var emitter = rig.Add(setup);
        return (rig, emitter, calls);
    }

    /// <summary>The number of clones made in each of the frames.</summary>
    private static List<int> ClonesPerFrame(SpawnRig rig, int frames, float dt = Quarter)
    {
        var counts = new List<int>();
        for (int i = 0; i < frames; i++)
        {
            // The recorder keeps a running total, so the clones of one frame are the difference
            // around its step.
            int before = rig.Recorder.Clones.Count;
            rig.Step(dt);
            counts.Add(rig.Recorder.Clones.Count - before);
        }
        return counts;
    }

    [Fact]
    public void A_time_emitter_at_the_defaults_spawns_once_more_than_a_second_has_accumulated()
    {
        var (rig, _, _) = Emitting<SpawnerTimeEmitter>();
        // Four frames of 0.25 s make exactly 1, which waits; the fifth goes past it.
        Assert.Equal([0, 0, 0, 0, 1, 0, 0, 0, 1], ClonesPerFrame(rig, 9));
    }

    [Fact]
    public void A_time_emitter_at_0_9_that_sees_2_5_more_spawns_3_at_once_and_keeps_0_4()
    {
        // A base rate of 10 adds 2.5 in a 0.25 s frame: 0.9 + 2.5 = 3.4, which gives three clones
        // in a single spawn call and leaves 0.4.
        var (rig, emitter, calls) = Emitting<ProbeTimeEmitter>(e => e.BaseIntensity = 10f);
        rig.Start();
        emitter.Sum = 0.9f;

        Assert.Equal([3], ClonesPerFrame(rig, 1));
        Assert.Equal(0.4f, emitter.Sum, 5);
        Assert.Equal(1, calls.Calls);
    }

    [Theory]
    [InlineData(0f, 0.5f)]
    [InlineData(0.5f, 0f)]
    public void A_time_emitter_with_intensity_or_count_at_0_never_spawns(float intensity, float count)
    {
        // At neutral settings this rate would give about 1000 clones in the 10 s below, so either
        // factor at 0 must cancel it completely.
        var (rig, emitter, calls) = Emitting<SpawnerTimeEmitter>(e => e.BaseIntensity = 100f);
        emitter.Intensity = intensity;
        emitter.Count = count;
        rig.Step(Quarter, 40);
        Assert.Empty(rig.Recorder.Clones);
        Assert.Equal(0, calls.Calls);
    }

    [Fact]
    public void A_time_emitter_at_full_intensity_and_count_runs_at_16_times_its_base_rate()
    {
        var (rig, emitter, _) = Emitting<SpawnerTimeEmitter>();
        emitter.Intensity = 1f;
        emitter.Count = 1f;
        rig.Step(Quarter, 40);
        // 10 s at 16 per second, less the fraction that waits for more than one.
        Assert.InRange(rig.Recorder.Clones.Count, 159, 160);
    }

    /// <summary>
    /// NaN needs a case of its own, because an ordinary clamp passes it through. It is stored as
    /// 0.5, the neutral setting.
    /// </summary>
    [Theory]
    [InlineData(1.7f, 1f)]
    [InlineData(-3f, 0f)]
    [InlineData(0.3f, 0.3f)]
    [InlineData(float.PositiveInfinity, 1f)]
    [InlineData(float.NaN, 0.5f)]
    public void Intensity_and_count_are_stored_clamped_to_0_to_1(float value, float stored)
    {
        var (_, emitter, _) = Emitting<SpawnerBurstEmitter>();
        emitter.Intensity = value;
        emitter.Count = value;
        Assert.Equal(stored, emitter.Intensity);
        Assert.Equal(stored, emitter.Count);
    }

    [Fact]
    public void A_burst_emitter_at_the_defaults_bursts_one_object_per_second()
    {
        var (rig, _, _) = Emitting<SpawnerBurstEmitter>();
        // The comparison with the period is strict, as in the time emitter: four frames reach
        // exactly 1 s and wait, and the fifth bursts. The remaining 0.25 s makes the later gaps
        // four frames long.
        Assert.Equal([0, 0, 0, 0, 1, 0, 0, 0, 1, 0, 0, 0, 1], ClonesPerFrame(rig, 13));
    }

    [Fact]
    public void A_burst_from_1_to_3_at_neutral_count_has_1_or_2_objects_never_3()
    {
        var (rig, emitter, _) = Emitting<SpawnerBurstEmitter>(e =>
        {
            e.CountTo = 3;
            // A period shorter than the 0.25 s frame gives a burst in every frame, so 200 frames
            // are 200 draws and no 0 appears among the sizes.
            e.Periodicity = 0.2f;
        });
        var sizes = ClonesPerFrame(rig, 200).Distinct().OrderBy(n => n).ToList();
        // The upper bound is exclusive when the bounds differ. Equal bounds still give that
        // number, as the default of 1 and 1 shows.
        Assert.Equal([1, 2], sizes);
    }

    [Fact]
    public void A_burst_with_reversed_bounds_draws_from_the_same_range_written_the_right_way_round()
    {
        var (rig, _, _) = Emitting<SpawnerBurstEmitter>(e =>
        {
            e.CountFrom = 3;
            e.CountTo = 1;
            e.Periodicity = 0.2f;
        });
        var sizes = ClonesPerFrame(rig, 200).Distinct().OrderBy(n => n).ToList();
        // The larger bound stays the excluded one whichever property holds it, so 3 does not
        // appear here either.
        Assert.Equal([1, 2], sizes);
    }

    /// <summary>
    /// The rows fit 4 × count² with the fraction dropped, and sit on both sides of its steps: 0.7
    /// gives 1.96 and so 1, 0.71 gives 2.02 and so 2, 0.99 gives 3.92 and so 3.
    /// </summary>
    [Theory]
    [InlineData(0f, 0)]
    [InlineData(0.4f, 0)]
    [InlineData(0.5f, 1)]
    [InlineData(0.7f, 1)]
    [InlineData(0.71f, 2)]
    [InlineData(0.75f, 2)]
    [InlineData(0.87f, 3)]
    [InlineData(0.99f, 3)]
    [InlineData(1f, 4)]
    public void Count_multiplies_the_burst_bounds_by_a_whole_factor(float count, int k)
    {
        var (rig, emitter, calls) = Emitting<SpawnerBurstEmitter>(e => e.Periodicity = 0.2f);
        emitter.Count = count;
        var perFrame = ClonesPerFrame(rig, 6);
        // Bounds 1 and 1: every burst has exactly k objects; a burst of 0 still asks the configurators.
        Assert.Equal(Enumerable.Repeat(k, 6), perFrame);
        Assert.Equal(6, calls.Calls);
    }

    [Fact]
    public void A_burst_emitter_at_intensity_0_bursts_once_in_every_frame_that_has_a_frame_time()
    {
        var (rig, emitter, calls) = Emitting<ProbeBurstEmitter>();
        emitter.Intensity = 0f;
        // A frame of zero length must not burst, even though the period is 0.
        rig.Step(0f);
        Assert.Equal(0, calls.Calls);

        for (int frame = 1; frame <= 20; frame++)
        {
            // Frame times alternate between long and short to show that bursts follow frames and
            // not elapsed time.
            rig.Step(frame % 2 == 0 ? Quarter : 0.01f);
            Assert.Equal(frame, calls.Calls);
            // The period is 0: the time towards the next burst stays bounded instead of growing.
            Assert.Equal(0f, emitter.Time);
        }
        Assert.Equal(20, rig.Recorder.Clones.Count);
    }

    [Fact]
    public void A_burst_emitter_with_a_negative_period_keeps_its_time_bounded()
    {
        // Subtracting a negative period would make the time grow with each burst. It has to act
        // like a period of 0: one burst per frame, with the time back at 0.
        var (rig, emitter, calls) = Emitting<ProbeBurstEmitter>(e => e.Periodicity = -2f);
        rig.Step(Quarter, 10);
        Assert.Equal(10, calls.Calls);
        Assert.Equal(0f, emitter.Time);
    }

    [Fact]
    public void A_burst_emitter_behind_by_several_periods_bursts_once_per_frame_until_it_catches_up()
    {
        var (rig, emitter, _) = Emitting<ProbeBurstEmitter>(e => e.Periodicity = 0.05f);
        rig.Start();
        // Each frame adds 0.01 and a burst takes off 0.05: 0.31 leaves 0.26, 0.27 leaves 0.22, and
        // so on until the seventh frame, where 0.07 leaves 0.02. The eighth reaches only 0.03 and
        // does not burst.
        emitter.Time = 0.3f;
        var perFrame = ClonesPerFrame(rig, 8, 0.01f);
        Assert.Equal([1, 1, 1, 1, 1, 1, 1, 0], perFrame);
    }

    // The emitters drop the list a spawn call returns, and the spawner's own call then does not make
    // it; a spawner class with its own spawn call must still get every call.
    [Theory]
    [InlineData(typeof(SpawnerTimeEmitter))]
    [InlineData(typeof(SpawnerBurstEmitter))]
    public void An_emitter_calls_the_spawn_of_a_spawner_class_that_has_its_own(Type emitterType)
    {
        var rig = new SpawnRig();
        var prototype = rig.Prototype("Flake");
        var own = rig.World.CreateObject("Own spawner");
        // The object stays inactive until the spawner, configurator and emitter are all on it, so
        // none of them runs with the others missing.
        own.SetActive(false);
        var spawner = own.AddComponent<ListKeepingSpawner>();
        own.AddComponent<FixedConfigurator>().Prototype = prototype;
        var emitter = (SpawnerEmitter)own.AddComponent(emitterType);
        own.SetActive(true);
        // At the defaults both emitter types spawn one clone in frame 5 and one in frame 9, hence
        // two lists of one.
        rig.Step(Quarter, frames: 9);

        Assert.Same(spawner, emitter.Spawner);
        Assert.Equal(2, spawner.Lists.Count);
        Assert.All(spawner.Lists, list => Assert.Single(list));
        Assert.All(spawner.Lists, list => Assert.Equal("Flake", list[0].Name));
    }

    [Fact]
    public void An_emitter_takes_the_nearest_spawner_among_its_object_and_ancestors()
    {
        var rig = new SpawnRig();
        var outer = rig.World.CreateObject("Outer");
        outer.AddComponent<Spawner>();
        // The chain upwards is Emitter, the rig's spawner object, Outer. Both ancestors carry a
        // spawner, and the closer one must win.
        rig.SpawnerObject.SetParent(outer);
        var child = rig.World.CreateObject("Emitter", rig.SpawnerObject);
        var emitter = child.AddComponent<SpawnerTimeEmitter>();
        Assert.Same(rig.Spawner, emitter.Spawner);
    }

    [Fact]
    public void An_emitter_without_a_spawner_reports_each_attempt_and_keeps_running()
    {
        var rig = new SpawnRig();
        var lonely = rig.World.CreateObject("Lonely");
        var time = lonely.AddComponent<SpawnerTimeEmitter>();
        // At its default the emitter would first try to spawn in the fifth frame, so the intensity
        // is raised to get an attempt within three.
        time.Intensity = 1f;
        var burst = lonely.AddComponent<SpawnerBurstEmitter>();
        burst.Intensity = 0f;
        Assert.Null(time.Spawner);

        rig.Step(Quarter, 3);

        var errors = rig.Runner.Errors;
        Assert.NotEmpty(errors);
        Assert.All(errors, e => Assert.Contains("no spawner", e.Text));
        Assert.Contains(errors, e => e.Text.Contains("SpawnerTimeEmitter name=Lonely"));
        Assert.Contains(errors, e => e.Text.Contains("SpawnerBurstEmitter name=Lonely"));
        // A failed spawn is reported but does not stop the component; both are still running after
        // their errors.
        Assert.True(time.IsRunning && burst.IsRunning);
    }

    [Fact]
    public void Setting_a_spawner_later_lets_the_emitter_spawn_through_it()
    {
        var rig = new SpawnRig();
        rig.Add<FixedConfigurator>(c => c.Prototype = rig.Prototype("Flake"));
        var burst = rig.World.CreateObject("Detached").AddComponent<SpawnerBurstEmitter>();
        burst.Intensity = 0f;
        // Detached has no spawner above it, so the emitter depends on this assignment, made before
        // the first frame.
        burst.Spawner = rig.Spawner;
        rig.Step(Quarter, 3);
        Assert.Equal(3, rig.Recorder.Clones.Count);
    }

    [Fact]
    public void A_disabled_emitter_keeps_its_accumulator()
    {
        var (rig, emitter, _) = Emitting<ProbeTimeEmitter>();
        rig.Step(Quarter, 2);
        emitter.Enabled = false;
        rig.Step(Quarter, 10);
        Assert.Equal(0.5f, emitter.Sum, 5);
        emitter.Enabled = true;
        // The sum resumes from 0.5: 0.75, then exactly 1, which waits, then 1.25, which spawns.
        // The ten disabled frames added nothing.
        Assert.Equal([0, 0, 1], ClonesPerFrame(rig, 3));
    }

    [Fact]
    public void A_change_of_the_base_rate_applies_at_the_next_recomputation()
    {
        var (rig, emitter, _) = Emitting<SpawnerTimeEmitter>();
        rig.Start();
        emitter.BaseIntensity = 8f;
        Assert.Equal([0], ClonesPerFrame(rig, 1));
        // The new base rate alone had no effect: the first frame still added 0.25. Setting Count,
        // even to its neutral value, recomputes the rate, and the next frame adds 8 × 0.25 = 2,
        // giving 2.25 and two clones.
        emitter.Count = 0.5f;
        Assert.Equal([2], ClonesPerFrame(rig, 1));
    }
}

/// <summary>
/// Opens the inherited accumulator to tests, both to read the remainder and to start from a chosen
/// value.
/// </summary>
internal sealed class ProbeTimeEmitter : SpawnerTimeEmitter
{
    public float Sum
    {
        get => currentSum;
        set => currentSum = value;
    }
}

/// <summary>
/// Does the same for the time gathered towards the next burst.
/// </summary>
internal sealed class ProbeBurstEmitter : SpawnerBurstEmitter
{
    public float Time
    {
        get => currentTime;
        set => currentTime = value;
    }
}

/// <summary>A spawner class with its own spawn call, which keeps every list that call returns.</summary>
internal sealed class ListKeepingSpawner : Spawner
{
    [NotEditable]
    public List<List<SceneObject>> Lists = new();

    /// <summary>
    /// Goes through the base call, so limits and configurators still apply, and stores the returned
    /// list itself. If an emitter took a shortcut past this override, Lists would stay empty.
    /// </summary>
    public override List<SceneObject> Spawn(int count, SpawnParameters? parameters)
    {
        var made = base.Spawn(count, parameters);
        Lists.Add(made);
        return made;
    }
}
