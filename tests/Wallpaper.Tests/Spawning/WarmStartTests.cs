// The warm start of a time emitter: after its delay it makes, once, the clones of Seconds at the
// emitter's current rate, aged evenly over that time (moved, turned and counted on in their
// lifetime), none at a rate of 0, and never again.
using System.Numerics;
using Corvane.Engine;
using Corvane.Spawner;
using Corvane.Vesk.Behaviours;

namespace Wallpaper.Tests.Spawning;

[Collection("Static state")]
public sealed class WarmStartTests
{
    /// <summary>A rig cloning a flake that falls 1 unit a second and lives lifeTime seconds, with a time emitter of the rate and a warm start.</summary>
    private static (SpawnRig Rig, SpawnerTimeEmitter Emitter) Rig(float rate, float seconds, float lifeTime = 100f)
    {
        var rig = new SpawnRig();
        var flake = rig.Prototype("Flake");
        flake.SetActive(false);
        flake.AddComponent<Movement>().Speed = new Vector3(0, -1, 0);
        Wallpaper.Tests.Behaviours.BehaviourRig.SetField(flake.AddComponent<LifeTime>(), "lifeTime", lifeTime);
        flake.SetActive(true);
        rig.Add<FixedConfigurator>(c => c.Prototype = flake);
        var emitter = rig.Add<SpawnerTimeEmitter>(e => e.BaseIntensity = rate);
        rig.Add<SpawnerWarmStart>(w => w.Seconds = seconds);
        return (rig, emitter);
    }

    private static List<float> Heights(SpawnRig rig) =>
        rig.Recorder.Clones.Where(c => !c.IsDestroyed).Select(c => c.Transform.Position.Y).OrderBy(y => y).ToList();

    [Fact]
    public void After_its_delay_the_stream_of_the_last_seconds_is_there_at_once_spread_over_its_course()
    {
        var (rig, _) = Rig(rate: 4f, seconds: 5f);
        rig.Step(0f);
        Assert.Empty(rig.Recorder.Clones);
        rig.Step(0f);

        var heights = Heights(rig);
        Assert.Equal(20, heights.Count);
        // Ages of (i + 0.5) / 20 of 5 s: a quarter of a second apart, from 1/8 s to 4 7/8 s of fall.
        for (int i = 0; i < 20; i++) Assert.Equal(-(19 - i + 0.5f) * 0.25f, heights[i], 4);
    }

    [Fact]
    public void A_large_fill_is_made_over_frames_within_a_share_and_ends_as_if_made_at_once()
    {
        var (rig, _) = Rig(rate: 100f, seconds: 5f);
        var made = new List<int>();
        for (int frame = 0; frame < 6; frame++)
        {
            int before = rig.Recorder.Clones.Count;
            rig.Step(0.1f);
            made.Add(rig.Recorder.Clones.Count - before);
        }

        // 500 clones: after the delay, 200, 200 and 100 in three frames; the emitter's own stream
        // adds its 10 a frame on top.
        Assert.True(made.Max() <= SpawnerWarmStart.PerFrame + 10, string.Join(", ", made));
        var heights = Heights(rig);
        Assert.True(heights.Count >= 500, $"{heights.Count} clones");
        // Fill and stream together lie where a stream that had run all along puts them: evenly, a
        // hundredth of a second of fall apart, down to 5 s of fall and the frames since.
        Assert.InRange(heights[0], -6.0f, -5.0f);
        var gaps = heights.Zip(heights.Skip(1), (a, b) => b - a).ToList();
        Assert.True(gaps.Max() < 0.05f, $"largest gap {gaps.Max()}");
    }

    [Fact]
    public void It_fills_once_only()
    {
        var (rig, _) = Rig(rate: 4f, seconds: 5f);
        rig.Step(0f, frames: 2);
        int filled = rig.Recorder.Clones.Count;
        rig.Step(0f, frames: 5);
        Assert.Equal(filled, rig.Recorder.Clones.Count);
    }

    [Fact]
    public void At_a_rate_of_0_there_is_no_fill()
    {
        var (rig, emitter) = Rig(rate: 4f, seconds: 5f);
        // A user's "none" arrives before the fill, as stored values do.
        rig.Step(0f);
        emitter.Intensity = 0f;
        rig.Step(0f, frames: 3);
        Assert.Empty(rig.Recorder.Clones);
    }

    [Fact]
    public void Clones_older_than_their_lifetime_are_gone()
    {
        var (rig, _) = Rig(rate: 4f, seconds: 5f, lifeTime: 2f);
        rig.Step(0f, frames: 3);
        var heights = Heights(rig);
        // Only those of ages up to 2 s remain: 1/8, 3/8 ... 15/8 s.
        Assert.Equal(8, heights.Count);
        Assert.True(heights.All(y => y >= -2f), string.Join(", ", heights));
    }
}
