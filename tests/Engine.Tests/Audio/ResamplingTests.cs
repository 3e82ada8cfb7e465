// Clips at rates other than the mixer's are resampled once, when they are made, by a real
// resampler: what the mixer plays of them keeps their sound, in time, and adds no images (the
// mirror of their sound above their own Nyquist frequency) that linear interpolation left in.
using Corvane.Engine.Audio;

namespace Engine.Tests.Audio;

[Collection("Static state")]
public sealed class ResamplingTests
{
    private const float Frame = 1f / 30f;

    [Fact]
    public void A_tone_at_22050_hz_plays_at_44100_hz_with_its_image_more_than_60_db_down()
    {
        var (world, mixer) = AudioScene.Make();
        AudioScene.AddSource(world, AudioClip.Tone(3000, 2, sampleRate: 22_050, amplitude: 0.5f));

        var mix = AudioScene.MixFrames(mixer, 45, Frame);

        double tone = AudioSpectrum.Amplitude(mix, 2, 0, AudioMixer.OutputRate, 3000, 4410, 32768);
        double image = AudioSpectrum.Amplitude(mix, 2, 0, AudioMixer.OutputRate, 22_050 - 3000, 4410, 32768);
        double db = 20 * Math.Log10(image / tone);
        Assert.True(db < -60, $"the image at 19050 Hz is {db:0.0} dB from the tone");
    }

    [Fact]
    public void The_ambience_of_the_default_package_has_nothing_in_the_band_its_birdsong_was_mirrored_to()
    {
        var clip = AudioClip.Decode(File.ReadAllBytes(Package("default", "sounds", "birds_wind.wav")), "birds_wind.wav");
        Assert.Equal(22_050, clip.SampleRate);
        var (world, mixer) = AudioScene.Make();
        AudioScene.AddSource(world, clip);

        var mix = AudioScene.MixFrames(mixer, 4 * 30, Frame);

        // Linear interpolation put the birdsong's mirror 23 dB below the whole sound here.
        double db = AudioSpectrum.BandDb(mix, 2, 0, AudioMixer.OutputRate, 17_000, 19_600);
        Assert.True(db < -60, $"17 to 19.6 kHz is {db:0.0} dB from the whole sound");
    }

    [Theory]
    [InlineData(22_050, 1000.0)]
    [InlineData(48_000, 1000.0)]
    [InlineData(32_000, 5000.0)]
    [InlineData(8_000, 440.0)]
    public void A_resampled_tone_is_the_same_tone_at_the_mixers_rate_sample_for_sample(int rate, double hz)
    {
        var clip = AudioClip.Tone(hz, 1, sampleRate: rate, amplitude: 0.5f);

        var mixed = clip.MixSamples;

        Assert.Equal(AudioMixer.OutputRate, clip.MixFrameCount);
        double worst = 0;
        // Away from the ends, where the filter reaches round the clip to its other end.
        for (int i = 100; i < mixed.Length - 100; i++) worst = Math.Max(worst, Math.Abs(mixed[i] - 0.5 * Math.Sin(2 * Math.PI * hz * i / AudioMixer.OutputRate)));
        Assert.True(worst < 2e-3, $"off the ideal tone by {worst} at most");
    }

    [Fact]
    public void A_resampled_loop_joins_its_start_without_a_break()
    {
        var (world, mixer) = AudioScene.Make();
        // 450 Hz fits exactly 45 times in 0.1 s, so the loop starts again at the phase it began with.
        AudioScene.AddSource(world, AudioClip.Tone(450, 0.1, sampleRate: 22_050), loop: true);

        var mix = AudioScene.MixFrames(mixer, 10, Frame);

        double largestStep = 0;
        for (int i = 2; i < mix.Length; i += 2) largestStep = Math.Max(largestStep, Math.Abs(mix[i] - mix[i - 2]));
        Assert.True(largestStep <= 2 * Math.PI * 450 / 44_100 * 1.01, $"a step of {largestStep}");
    }

    private static string Package(params string[] path)
    {
        for (var dir = new DirectoryInfo(AppContext.BaseDirectory); dir is not null; dir = dir.Parent)
        {
            var candidate = Path.Combine([dir.FullName, "wallpapers", .. path]);
            if (File.Exists(candidate)) return candidate;
        }
        throw new FileNotFoundException($"No wallpapers/{string.Join('/', path)} above {AppContext.BaseDirectory}.");
    }
}
