// Mixes the world's playing audio sources once a frame into one buffer of interleaved stereo at
// 44.1 kHz and hands it to the output the host set (nothing is heard in a headless run, but the
// sources play on all the same). Each frame mixes exactly the frame's time of sound, the fraction
// of an output frame left over carried to the next, so sound and scene time never drift apart.
// Clips at other rates are resampled a block at a time as they are first reached, and kept, so a
// frame's mix mostly copies and adds; mono clips sound on both sides. The sum is clamped to -1..1. The buffer is made once,
// so a steady frame allocates nothing.
// Reads: the world's index of audio sources, their clips, volumes and positions, the frame time.
using Corvane.Engine.Hosting;
using Corvane.Engine.Timing;

namespace Corvane.Engine.Audio;

public sealed class AudioMixer : IWorldSystem
{
    public const int OutputRate = 44_100;
    public const int OutputChannels = 2;

    /// <summary>The most frames one mix makes: the longest frame time there is, and one for the carry.</summary>
    public static readonly int MaxFramesPerMix = (int)Math.Ceiling(Clock.MaxFrameTime * OutputRate) + 1;

    private readonly float[] _buffer = new float[MaxFramesPerMix * OutputChannels];
    private IReadOnlyList<AudioSource> _sources = Array.Empty<AudioSource>();
    private double _carry;
    private int _lastFrames;

    /// <summary>Where each frame's mix goes; the host sets a device or a recorder.</summary>
    public IAudioOutput Output { get; set; } = NullAudioOutput.Instance;

    public SystemStage Stage => SystemStage.AfterLateSteps;

    /// <summary>The last mix: interleaved stereo, valid until the next.</summary>
    public ReadOnlySpan<float> LastMix => _buffer.AsSpan(0, _lastFrames * OutputChannels);

    public void Attach(World world) => _sources = world.ComponentsOfKind<AudioSource>();

    public void Run(World world) => Output.Write(Mix(world.Clock.FrameTime));

    /// <summary>Mixes the next <paramref name="seconds"/> of sound and moves the sources on by as much.</summary>
    public ReadOnlySpan<float> Mix(float seconds)
    {
        if (!(seconds > 0f)) seconds = 0f;
        _carry += Math.Min(seconds, Clock.MaxFrameTime) * (double)OutputRate;
        int frames = Math.Min((int)_carry, MaxFramesPerMix);
        _carry -= frames;
        if (_carry >= 1 || _carry < 0) _carry = 0;
        _lastFrames = frames;
        var output = _buffer.AsSpan(0, frames * OutputChannels);
        output.Clear();
        // By index: the kind's list may not be enumerated without allocating.
        for (int i = 0; i < _sources.Count; i++)
        {
            var source = _sources[i];
            if (source.IsPlaying && source.IsRunning && source.Clip is { } clip) ClipMixing.Add(source, clip, output);
        }
        for (int i = 0; i < output.Length; i++) output[i] = Math.Clamp(output[i], -1f, 1f);
        return output;
    }
}
