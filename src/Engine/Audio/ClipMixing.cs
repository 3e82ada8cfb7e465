// Adds one playing source into a stereo mix: its clip read from the source's position with linear
// interpolation between neighbouring frames (the next frame of a looping clip's last is its
// first), times the volume, the position moved on by the clip's rate over the output's. A clip
// that does not loop stops its source when it ends.
// Reads: the source's clip, volume, loop flag and position.
namespace Corvane.Engine.Audio;

internal static class ClipMixing
{
    public static void Add(AudioSource source, AudioClip clip, Span<float> stereo)
    {
        float volume = source.Volume;
        var samples = clip.Samples;
        int channels = clip.Channels;
        int count = clip.FrameCount;
        bool loop = source.Loop;
        double step = (double)clip.SampleRate / AudioMixer.OutputRate;
        double position = source.Position;
        // The clip may have been swapped for a shorter one while playing.
        if (!(position >= 0) || position >= count) position = loop ? Wrap(position, count) : count;
        for (int o = 0; o < stereo.Length; o += 2)
        {
            if (position >= count)
            {
                if (!loop)
                {
                    source.Finished();
                    return;
                }
                position = Wrap(position, count);
            }
            int index = (int)position;
            float t = (float)(position - index);
            int next = index + 1 < count ? index + 1 : loop ? 0 : index;
            if (channels == 1)
            {
                float a = samples[index];
                float v = (a + (samples[next] - a) * t) * volume;
                stereo[o] += v;
                stereo[o + 1] += v;
            }
            else
            {
                int i = index * 2, n = next * 2;
                float l = samples[i], r = samples[i + 1];
                stereo[o] += (l + (samples[n] - l) * t) * volume;
                stereo[o + 1] += (r + (samples[n + 1] - r) * t) * volume;
            }
            position += step;
        }
        if (position >= count && !loop)
        {
            source.Finished();
            return;
        }
        source.Position = position >= count ? Wrap(position, count) : position;
    }

    private static double Wrap(double position, int count)
    {
        if (!double.IsFinite(position) || position < 0) return 0;
        double p = position % count;
        return p < count ? p : 0;
    }
}
