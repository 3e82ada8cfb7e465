// Clips at rates other than the mixer's are resampled by a real resampler, a block at a time as
// they are first played: what the mixer plays of them keeps their sound, in time, and adds no
// images (the mirror of their sound above their own Nyquist frequency) that linear interpolation
// left in, and a block is the same whichever blocks were made before it.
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

    [Theory]
    [InlineData(22_050, 1000.0)]
    [InlineData(22_050, 6000.0)]
    [InlineData(22_050, 9500.0)]
    [InlineData(11_025, 4000.0)]
    [InlineData(32_000, 5000.0)]
    [InlineData(48_000, 15_000.0)]
    public void A_tone_in_the_clips_band_keeps_its_level_and_its_mirror_is_more_than_100_db_down(int rate, double hz)
    {
        var clip = AudioClip.Tone(hz, 1, sampleRate: rate, amplitude: 0.5f);

        var mixed = clip.Mix.Frames(0, clip.MixFrameCount);

        // The mirror about the clip's Nyquist frequency (slower clips), or about the mixer's (faster ones).
        double mirror = rate < AudioMixer.OutputRate ? rate - hz : AudioMixer.OutputRate - (rate - hz);
        double gainDb = DbOfTone(mixed, hz), mirrorDb = DbOfTone(mixed, mirror);
        Assert.True(Math.Abs(gainDb) < 0.01, $"the tone is {gainDb:0.000} dB off its level");
        Assert.True(mirrorDb < -100, $"its mirror at {mirror} Hz is {mirrorDb:0.0} dB from it");
    }

    [Fact]
    public void A_48_khz_clips_sound_above_the_mixers_nyquist_frequency_is_taken_out_not_folded_down()
    {
        var clip = AudioClip.Tone(23_000, 1, sampleRate: 48_000, amplitude: 0.5f);

        var mixed = clip.Mix.Frames(0, clip.MixFrameCount);

        double foldedDb = DbOfTone(mixed, 44_100 - 23_000);
        Assert.True(foldedDb < -30, $"23 kHz folded to 21.1 kHz at {foldedDb:0.0} dB");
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

        var mixed = clip.Mix.Frames(0, clip.MixFrameCount);

        Assert.Equal(AudioMixer.OutputRate, clip.MixFrameCount);
        double worst = 0;
        // Away from the ends, where the filter reaches round the clip to its other end.
        for (int i = 100; i < mixed.Length - 100; i++) worst = Math.Max(worst, Math.Abs(mixed[i] - 0.5 * Math.Sin(2 * Math.PI * hz * i / AudioMixer.OutputRate)));
        Assert.True(worst < 2e-3, $"off the ideal tone by {worst} at most");
    }

    [Theory]
    [InlineData(22_050, 1000.0)]
    [InlineData(48_000, 1000.0)]
    [InlineData(11_025, 700.0)]
    public void A_block_deep_into_a_long_clip_made_first_is_still_the_tone_in_time(int rate, double hz)
    {
        var clip = AudioClip.Tone(hz, 60, sampleRate: rate, amplitude: 0.5f);
        int start = 59 * AudioMixer.OutputRate + 77;

        var late = clip.Mix.Frames(start, 3 * MixRateSamples.BlockFrames);

        double worst = 0;
        for (int i = 0; i < late.Length; i++) worst = Math.Max(worst, Math.Abs(late[i] - 0.5 * Math.Sin(2 * Math.PI * hz * (start + i) / AudioMixer.OutputRate)));
        Assert.True(worst < 2e-3, $"off the ideal tone by {worst} at most");
    }

    [Theory]
    [InlineData(22_050, 1)]
    [InlineData(22_050, 2)]
    [InlineData(48_000, 2)]
    [InlineData(32_000, 1)]
    public void Blocks_made_last_to_first_in_uneven_runs_are_the_samples_made_first_to_last(int rate, int channels)
    {
        // Noise: every sample differs, so a block shifted by a frame or filtered from the wrong frames shows.
        var random = new Random(5);
        var samples = new float[(int)(1.3 * rate) * channels];
        for (int i = 0; i < samples.Length; i++) samples[i] = (float)(random.NextDouble() - 0.5);
        var forward = new AudioClip(samples, channels, rate);
        var backward = new AudioClip(samples, channels, rate);
        int frames = forward.MixFrameCount;

        var expected = forward.Mix.Frames(0, frames).ToArray();
        for (int end = frames; end > 0;)
        {
            int run = Math.Min(end, random.Next(1, 3 * MixRateSamples.BlockFrames));
            backward.Mix.Frames(end - run, run);
            end -= run;
        }

        Assert.Equal(expected, backward.Mix.Frames(0, frames).ToArray());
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

    // The level of one frequency in a second of mono at the mixer's rate, in dB from a tone of 0.5 there.
    private static double DbOfTone(ReadOnlySpan<float> mixed, double hz)
    {
        var reference = AudioClip.Tone(hz, 1, amplitude: 0.5f).Samples;
        return 20 * Math.Log10(AudioSpectrum.Amplitude(mixed, 1, 0, AudioMixer.OutputRate, hz, 4410, 32768)
            / AudioSpectrum.Amplitude(reference, 1, 0, AudioMixer.OutputRate, hz, 4410, 32768));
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
