// What a frame of sound costs: the engine's mixer making 1/30 s of 44.1 kHz stereo from 16
// looping sources (half of them mono at 22.05 kHz, resampled; half stereo at 44.1 kHz), against
// summing the same number of samples by hand from plain arrays with no resampling, which is the
// floor. A steady frame should allocate nothing.
using BenchmarkDotNet.Attributes;
using Corvane.Engine;
using Corvane.Engine.Audio;

namespace Vesk.Bench;

[MemoryDiagnoser]
public class AudioMixBench
{
    private const int Sources = 16;
    private const float FrameSeconds = 1f / 30f;
    private static readonly int FrameSamples = (int)(FrameSeconds * AudioMixer.OutputRate) * AudioMixer.OutputChannels;

    private AudioMixer _mixer = null!;
    private float[][] _clips = null!;
    private float[] _output = null!;
    private int _offset;

    [GlobalSetup(Targets = [nameof(HandSum)])]
    public void SetUpHand()
    {
        _clips = new float[Sources][];
        for (int i = 0; i < Sources; i++) _clips[i] = AudioClip.Tone(220 + 20 * i, 2, channels: 2, amplitude: 0.05f).Samples;
        _output = new float[FrameSamples];
    }

    [GlobalSetup(Targets = [nameof(EngineMixer)])]
    public void SetUpMixer()
    {
        var world = new World();
        _mixer = world.System<AudioMixer>();
        for (int i = 0; i < Sources; i++)
        {
            var source = world.CreateObject($"Sound {i}").AddComponent<AudioSource>();
            source.Clip = i % 2 == 0
                ? AudioClip.Tone(220 + 20 * i, 2, sampleRate: 22_050, amplitude: 0.05f)
                : AudioClip.Tone(220 + 20 * i, 2, channels: 2, amplitude: 0.05f);
            source.Loop = true;
            source.Volume = 0.5f;
            source.Play();
        }
    }

    [Benchmark(Baseline = true, Description = "hand sum, 16 clips")]
    public float HandSum()
    {
        var output = _output;
        Array.Clear(output);
        foreach (var clip in _clips)
        {
            int start = _offset % (clip.Length - output.Length);
            for (int i = 0; i < output.Length; i++) output[i] += clip[start + i] * 0.5f;
        }
        _offset += output.Length;
        return output[0];
    }

    [Benchmark(Description = "engine mixer, 16 sources")]
    public float EngineMixer() => _mixer.Mix(FrameSeconds)[0];
}
