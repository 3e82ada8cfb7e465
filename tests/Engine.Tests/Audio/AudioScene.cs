// A world with audio sources on objects of their own, and the clips the mixer tests play.
using Corvane.Engine;
using Corvane.Engine.Audio;

namespace Engine.Tests.Audio;

internal static class AudioScene
{
    public static (World World, AudioMixer Mixer) Make()
    {
        var world = new World();
        return (world, world.System<AudioMixer>());
    }

    /// <summary>A source playing from the start of its clip (or stopped).</summary>
    public static AudioSource AddSource(World world, AudioClip? clip, float volume = 1f, bool loop = false, bool playing = true)
    {
        var source = world.CreateObject("Sound").AddComponent<AudioSource>();
        source.Clip = clip;
        source.Volume = volume;
        source.Loop = loop;
        if (playing) source.Play();
        else source.Stop();
        return source;
    }

    /// <summary>A clip holding one value in every sample (a level that is easy to check).</summary>
    public static AudioClip Level(float value, double seconds, int rate = AudioMixer.OutputRate, int channels = 1)
    {
        var samples = new float[(int)Math.Round(seconds * rate) * channels];
        Array.Fill(samples, value);
        return new AudioClip(samples, channels, rate, "level");
    }

    /// <summary>Mixes a run of frames and keeps every sample mixed.</summary>
    public static float[] MixFrames(AudioMixer mixer, int frames, float seconds)
    {
        var all = new List<float>();
        for (int i = 0; i < frames; i++) all.AddRange(mixer.Mix(seconds).ToArray());
        return all.ToArray();
    }
}
