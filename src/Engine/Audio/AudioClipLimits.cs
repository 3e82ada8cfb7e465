// What one decoded sound may hold, and the errors that say a sound is over it or malformed. A
// sound file's header is checked against these before any sample buffer is made, since a few
// bytes can claim hours of sound or thousands of channels.
// Reads: nothing; the decoders measure the files.
namespace Corvane.Engine.Audio;

public static class AudioClipLimits
{
    /// <summary>The longest clip decoded (10 minutes): wallpapers play loops and short effects.</summary>
    public const double MaxDurationSeconds = 600;

    /// <summary>Mono and stereo are played; a surround file is refused rather than guessed at.</summary>
    public const int MaxChannels = 2;

    public const int MinSampleRate = 1000;
    public const int MaxSampleRate = 192_000;

    /// <summary>
    /// Samples (over all channels) one clip may hold: ten minutes of stereo at 48 kHz, 220 MiB of
    /// floats. A long clip at a high rate hits this before the duration cap. A clip at another rate
    /// than the mixer's also keeps its sound resampled to it, at most 202 MiB more (ten minutes of stereo).
    /// </summary>
    public const long MaxSamples = 600L * 48_000 * 2;

    internal static void CheckFormat(string name, long channels, long sampleRate)
    {
        if (channels < 1 || channels > MaxChannels)
            throw Refused(name, $"it has {channels} channels; mono and stereo are played");
        if (sampleRate < MinSampleRate || sampleRate > MaxSampleRate)
            throw Refused(name, $"its sample rate is {sampleRate} Hz; {MinSampleRate} to {MaxSampleRate} Hz are played");
    }

    /// <summary>Refuses a clip of this many frames (one sample per channel) before it is allocated.</summary>
    internal static void CheckLength(string name, long frames, int channels, int sampleRate)
    {
        double seconds = (double)frames / sampleRate;
        if (seconds > MaxDurationSeconds)
            throw Refused(name, $"it lasts {seconds:0.#} s, longer than the {MaxDurationSeconds:0} s allowed");
        if (frames * channels > MaxSamples)
            throw Refused(name, $"it holds {frames * channels} samples, more than the {MaxSamples} allowed");
    }

    /// <summary>
    /// The time one decode may take: ten seconds and a tenth of the clip's length (a minute for
    /// the longest clip), many times what decoding takes, so only a decoder that is stuck meets it.
    /// </summary>
    public static TimeSpan DecodeTimeLimit(double clipSeconds) => TimeSpan.FromSeconds(10 + Math.Clamp(clipSeconds, 0, MaxDurationSeconds) / 10);

    internal static InvalidDataException Refused(string name, string why) => new($"The sound '{name}' is refused: {why}.");

    internal static InvalidDataException Corrupt(string name, string why, Exception? inner = null) => new($"The sound '{name}' could not be decoded: {why}.", inner);
}
