// A steady frame of mixing (sources playing, looping, resampled, mono and stereo) makes no
// garbage: the mixer runs every frame for days.
using Corvane.Engine.Audio;
using Corvane.Engine.Diagnostics;

namespace Engine.Tests.Audio;

[Collection("Static state")]
public sealed class MixerAllocationTests
{
    [Fact]
    public void A_steady_frame_of_the_mixer_allocates_nothing()
    {
        var (world, mixer) = AudioScene.Make();
        var log = new MemoryLogSink();
        world.Log.AddSink(log);
        AudioScene.AddSource(world, AudioClip.Tone(440, 0.5), volume: 0.5f, loop: true);
        AudioScene.AddSource(world, AudioClip.Tone(220, 0.3, sampleRate: 22_050, channels: 2), volume: 0.25f, loop: true);
        AudioScene.AddSource(world, AudioClip.Tone(330, 60, sampleRate: 48_000));
        for (int i = 0; i < 30; i++) world.Step(1f / 30f);

        long before = GC.GetAllocatedBytesForCurrentThread();
        for (int i = 0; i < 300; i++) world.Step(1f / 30f);
        long allocated = GC.GetAllocatedBytesForCurrentThread() - before;

        Assert.NotEqual(0f, mixer.LastMix[100]);
        Assert.Empty(log.Entries);
        Assert.Equal(0, allocated);
    }
}
