// Adds one playing source into a stereo mix: its clip's samples at the mixer's rate (resampled as
// they are first reached) copied from the source's position, times the volume, a looping clip
// going on from its start after its end. A clip that does not loop stops its source when it ends.
// Reads: the source's clip, volume, loop flag and position.
namespace Corvane.Engine.Audio;

internal static class ClipMixing
{
    public static void Add(AudioSource source, AudioClip clip, Span<float> stereo)
    {
        float volume = source.Volume;
        var samples = clip.Mix;
        bool mono = clip.Channels == 1;
        int count = clip.MixFrameCount;
        bool loop = source.Loop;
        if (count == 0)
        {
            // Nothing to play, looping or not.
            source.Finished();
            return;
        }
        long position = source.Position;
        // The clip may have been swapped for a shorter one while playing.
        if (position < 0 || position >= count) position = loop && position > 0 ? position % count : loop ? 0 : count;
        int frames = stereo.Length / 2;
        for (int o = 0; o < frames;)
        {
            if (position >= count)
            {
                if (!loop)
                {
                    source.Finished();
                    return;
                }
                position = 0;
            }
            int run = (int)Math.Min(frames - o, count - position);
            var into = stereo.Slice(o * 2, run * 2);
            if (mono)
            {
                var from = samples.Frames((int)position, run);
                for (int i = 0; i < run; i++)
                {
                    float v = from[i] * volume;
                    into[2 * i] += v;
                    into[2 * i + 1] += v;
                }
            }
            else
            {
                var from = samples.Frames((int)position, run);
                for (int i = 0; i < from.Length; i++) into[i] += from[i] * volume;
            }
            o += run;
            position += run;
        }
        if (position >= count && !loop)
        {
            source.Finished();
            return;
        }
        source.Position = position >= count ? 0 : position;
    }
}
