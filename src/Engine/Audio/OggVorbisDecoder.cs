// Decodes an Ogg Vorbis file with NVorbis. The stream's channel count and rate are checked first;
// the length in its last page is only a claim, so samples are read in blocks and the reading stops
// with an error as soon as the clip would pass AudioClipLimits, whatever the file says of itself.
// Reads: the file's bytes.
using NVorbis;

namespace Corvane.Engine.Audio;

internal static class OggVorbisDecoder
{
    private const int BlockFrames = 4096;

    public static bool IsOgg(ReadOnlySpan<byte> data) => data.Length >= 4 && data[..4].SequenceEqual("OggS"u8);

    public static AudioClip Decode(ReadOnlySpan<byte> data, string name)
    {
        try
        {
            using var reader = new VorbisReader(new MemoryStream(data.ToArray(), writable: false), closeOnDispose: true);
            int channels = reader.Channels;
            int rate = reader.SampleRate;
            AudioClipLimits.CheckFormat(name, channels, rate);
            long limitFrames = (long)Math.Min(AudioClipLimits.MaxDurationSeconds * rate, AudioClipLimits.MaxSamples / channels);
            long claimed = reader.TotalSamples;
            // The claim only sizes the first buffer, within the limits; the real length is what decodes.
            long initial = claimed > 0 ? Math.Min(claimed, limitFrames) : BlockFrames;
            var samples = new float[Math.Max(initial, BlockFrames) * channels];
            long frames = 0;
            while (true)
            {
                if (frames + BlockFrames > samples.Length / channels)
                {
                    long grown = Math.Min(Math.Max(samples.Length * 2L, (frames + BlockFrames) * channels), (limitFrames + BlockFrames) * channels);
                    Array.Resize(ref samples, (int)grown);
                }
                int read = reader.ReadSamples(samples, (int)(frames * channels), BlockFrames * channels);
                if (read <= 0) break;
                frames += read / channels;
                if (frames > limitFrames) AudioClipLimits.CheckLength(name, frames, channels, rate);
            }
            if (frames == 0) throw AudioClipLimits.Corrupt(name, "it holds no sound");
            if (samples.Length != frames * channels) Array.Resize(ref samples, (int)(frames * channels));
            for (int i = 0; i < samples.Length; i++)
            {
                float v = samples[i];
                samples[i] = float.IsNaN(v) ? 0f : Math.Clamp(v, -1f, 1f);
            }
            return new AudioClip(samples, channels, rate, name);
        }
        catch (InvalidDataException)
        {
            throw;
        }
        catch (Exception e) when (e is not OutOfMemoryException)
        {
            throw AudioClipLimits.Corrupt(name, e.Message);
        }
    }
}
