// A decoded sound: interleaved float samples in -1..1 (left, right, left, ... for stereo), its
// channel count and sample rate. Decode picks WAV or Ogg Vorbis by the file's first bytes and
// holds both to AudioClipLimits. Audio sources play clips; the mixer reads the clip's samples at
// its own rate, resampled as it first plays (MixRateSamples).
// Reads: encoded sound bytes.
using Corvane.Engine.Content;

namespace Corvane.Engine.Audio;

[Content.SceneValue(typeof(AudioClipValueReader))]
public sealed class AudioClip : Asset
{
    /// <param name="samples">Interleaved samples, a whole number of frames; the clip keeps the array.</param>
    public AudioClip(float[] samples, int channels, int sampleRate, string name = "")
    {
        ArgumentNullException.ThrowIfNull(samples);
        Name = name;
        try
        {
            AudioClipLimits.CheckFormat(name, channels, sampleRate);
            if (samples.Length % channels != 0) throw AudioClipLimits.Refused(name, $"{samples.Length} samples are not a whole number of {channels}-channel frames");
            AudioClipLimits.CheckLength(name, samples.Length / channels, channels, sampleRate);
        }
        catch (InvalidDataException e)
        {
            throw new ArgumentException(e.Message, e);
        }
        Samples = samples;
        Channels = channels;
        SampleRate = sampleRate;
        Mix = new MixRateSamples(samples, channels, sampleRate);
    }

    /// <summary>Interleaved, <see cref="Channels"/> samples a frame.</summary>
    public float[] Samples { get; }

    public int Channels { get; }

    /// <summary>Frames per second.</summary>
    public int SampleRate { get; }

    /// <summary>Frames (one sample per channel).</summary>
    public int FrameCount => Samples.Length / Channels;

    public double DurationSeconds => (double)FrameCount / SampleRate;

    /// <summary>The samples at the mixer's rate (<see cref="Samples"/> itself for a clip at that rate).</summary>
    internal MixRateSamples Mix { get; }

    /// <summary>Frames at the mixer's rate.</summary>
    internal int MixFrameCount => Mix.FrameCount;

    /// <summary>
    /// Decodes a WAV (PCM of 8, 16, 24 or 32 bits, or 32-bit float) or Ogg Vorbis file. Throws
    /// <see cref="InvalidDataException"/> with a readable reason for anything else, a malformed
    /// file, or one over <see cref="AudioClipLimits"/>; nothing large is allocated before the
    /// header's numbers have been checked.
    /// </summary>
    public static AudioClip Decode(ReadOnlySpan<byte> data, string name = "") => Decode(data, name, CancellationToken.None);

    /// <summary>
    /// Decodes as <see cref="Decode(ReadOnlySpan{byte}, string)"/>, stopping with an
    /// <see cref="OperationCanceledException"/> soon after <paramref name="cancel"/> is cancelled.
    /// A decode is bounded by the file's bytes, the limits and <see cref="AudioClipLimits.DecodeTimeLimit"/>,
    /// and holds no lock, so it may run on any thread.
    /// </summary>
    public static AudioClip Decode(ReadOnlySpan<byte> data, string name, CancellationToken cancel)
    {
        name ??= "";
        cancel.ThrowIfCancellationRequested();
        if (WavDecoder.IsWav(data)) return WavDecoder.Decode(data, name);
        if (OggVorbisDecoder.IsOgg(data)) return OggVorbisDecoder.Decode(data, name, cancel);
        throw AudioClipLimits.Refused(name, "it is not a WAV or Ogg Vorbis file");
    }

    /// <summary>A clip of a sine tone, for tests and tools.</summary>
    public static AudioClip Tone(double frequency, double seconds, int sampleRate = 44_100, int channels = 1, float amplitude = 1f, string name = "tone")
    {
        long frames = (long)Math.Round(seconds * sampleRate);
        AudioClipLimits.CheckFormat(name, channels, sampleRate);
        AudioClipLimits.CheckLength(name, frames, channels, sampleRate);
        var samples = new float[frames * channels];
        for (long f = 0; f < frames; f++)
        {
            float v = amplitude * (float)Math.Sin(2 * Math.PI * frequency * f / sampleRate);
            for (int c = 0; c < channels; c++) samples[f * channels + c] = v;
        }
        return new AudioClip(samples, channels, sampleRate, name);
    }
}
