/*
 * Mixes known clips through an AudioMixer and checks the samples that come out, along with the
 * state and position left on the sources. Each test builds its own world with AudioScene, adds
 * sources, then either calls Mix directly or steps the world, which mixes as part of its frame.
 * Output is interleaved stereo at 44100 Hz, so left samples sit at even indices, right ones at
 * odd, and a length is halved to count frames. Constant-level clips make the expected sample a
 * plain sum, while tones serve for loudness, pitch and smooth joins.
 */
using Corvane.Engine.Audio;

namespace Engine.Tests.Audio;

[Collection("Static state")]
public sealed class MixerTests
{
    /// <summary>
    /// About 1470 stereo frames, or 2940 samples, at 44100 Hz; thirty of them make one second.
    /// </summary>
    private const float Frame = 1f / 30f;

    [Theory]
    [InlineData(1f, 0.25f, 4.0)]
    [InlineData(1f, 0.5f, 2.0)]
    [InlineData(0.8f, 0.2f, 4.0)]
    public void A_tone_at_two_volumes_gives_levels_in_the_ratio_of_the_volumes(float loud, float quiet, double ratio)
    {
        // Builds a fresh world for each volume, so the two measurements share no source or carried
        // fraction.
        double Level(float volume)
        {
            var (world, mixer) = AudioScene.Make();
            AudioScene.AddSource(world, AudioClip.Tone(440, 2, amplitude: 0.5f), volume);
            return AudioLevels.Rms(AudioScene.MixFrames(mixer, 30, Frame), 2, 0);
        }

        double high = Level(loud), low = Level(quiet);

        // A sine's root mean square is its amplitude over the square root of 2: 0.5 at volume 1
        // gives about 0.354, and at 0.8 about 0.283.
        Assert.Equal(0.5 / Math.Sqrt(2) * loud, high, 3);
        Assert.Equal(ratio, high / low, 3);
    }

    [Fact]
    public void Each_frame_mixes_its_own_time_of_sound_with_the_fraction_carried()
    {
        var (_, mixer) = AudioScene.Make();
        int total = 0;
        // 0.0333 s is about 1468.5 frames and a mix holds whole ones. Dropping the half each time
        // would lose some 150 frames over 300 calls, far outside the tolerance of one.
        for (int i = 0; i < 300; i++) total += mixer.Mix(0.0333f).Length / 2;

        Assert.Equal((int)(300 * 0.0333f * 44_100), total, 1f);
        // Five seconds would be 220500 frames, so this call meets the cap. The expected value and
        // its tolerance together accept the cap or up to two frames under it.
        Assert.Equal(AudioMixer.MaxFramesPerMix - 1, mixer.Mix(5f).Length / 2, 1f);
    }

    [Theory]
    [InlineData(float.NaN)]
    [InlineData(-1f)]
    [InlineData(0f)]
    public void A_frame_time_that_is_not_a_time_mixes_nothing(float seconds)
    {
        var (world, mixer) = AudioScene.Make();
        var source = AudioScene.AddSource(world, AudioScene.Level(0.5f, 1));

        Assert.Equal(0, mixer.Mix(seconds).Length);
        Assert.Equal(0, source.PlaybackSeconds);
    }

    [Fact]
    public void Two_sources_are_summed_and_the_sum_is_clamped()
    {
        var (world, mixer) = AudioScene.Make();
        AudioScene.AddSource(world, AudioScene.Level(0.3f, 1));
        var second = AudioScene.AddSource(world, AudioScene.Level(0.2f, 1));

        Assert.All(mixer.Mix(Frame).ToArray(), s => Assert.Equal(0.5f, s, 5));

        // 0.3 + 0.9 is 1.2, held to 1. The source goes on playing when its clip is replaced, so no
        // new Play is needed.
        second.Clip = AudioScene.Level(0.9f, 1);
        Assert.All(mixer.Mix(Frame).ToArray(), s => Assert.Equal(1f, s));

        second.Clip = AudioScene.Level(-0.9f, 1);
        second.Volume = 1f;
        // 0.3 - 0.9 is only -0.6, so a third source is needed to bring the sum to -1.5, past the
        // lower limit.
        AudioScene.AddSource(world, AudioScene.Level(-0.9f, 1));
        Assert.All(mixer.Mix(Frame).ToArray(), s => Assert.Equal(-1f, s));
    }

    [Fact]
    public void A_stereo_clip_keeps_its_sides_and_a_mono_one_sounds_on_both()
    {
        var (world, mixer) = AudioScene.Make();
        var stereo = new float[2 * 44_100];
        for (int i = 0; i < stereo.Length; i += 2) (stereo[i], stereo[i + 1]) = (0.5f, -0.25f);
        var source = AudioScene.AddSource(world, new AudioClip(stereo, 2, 44_100));

        var mix = mixer.Mix(Frame);
        Assert.Equal((0.5f, -0.25f), (mix[0], mix[1]));
        // The last frame is checked as well as the first, so sides that swapped or drifted during
        // the mix would show.
        Assert.Equal((0.5f, -0.25f), (mix[^2], mix[^1]));

        source.Clip = AudioScene.Level(0.4f, 1);
        mix = mixer.Mix(Frame);
        Assert.Equal((0.4f, 0.4f), (mix[10], mix[11]));
    }

    [Fact]
    public void A_clip_that_does_not_loop_stops_at_its_end_and_is_silent_after()
    {
        var (world, mixer) = AudioScene.Make();
        var source = AudioScene.AddSource(world, AudioScene.Level(0.5f, 0.05));

        var mix = AudioScene.MixFrames(mixer, 3, Frame);

        // 2205 frames, so the clip ends halfway through the second of the three mixes, and the
        // change to silence must fall on the exact sample.
        int played = (int)Math.Round(0.05 * 44_100);
        Assert.All(mix[..(played * 2)], s => Assert.Equal(0.5f, s));
        Assert.All(mix[(played * 2)..], s => Assert.Equal(0f, s));
        Assert.False(source.IsPlaying);
        Assert.Equal(AudioPlayback.Stopped, source.State);
        Assert.Equal(0, source.PlaybackSeconds);
    }

    [Fact]
    public void A_looping_clip_plays_on_past_its_end_and_its_position_stays_within_the_clip()
    {
        var (world, mixer) = AudioScene.Make();
        var source = AudioScene.AddSource(world, AudioScene.Level(0.5f, 0.05), loop: true);

        // Three seconds of a 0.05 s clip, some sixty passes, with many of the joins inside a mix.
        var mix = AudioScene.MixFrames(mixer, 90, Frame);

        Assert.All(mix, s => Assert.Equal(0.5f, s));
        Assert.True(source.IsPlaying);
        Assert.InRange(source.PlaybackSeconds, 0, 0.05);
    }

    [Fact]
    public void A_looping_tone_has_no_break_where_it_starts_again()
    {
        var (world, mixer) = AudioScene.Make();
        // 441 Hz fits exactly 11 times in 1/40 s: the loop joins at the same phase it starts.
        AudioScene.AddSource(world, AudioClip.Tone(441, 1 / 40.0), loop: true);

        var mix = AudioScene.MixFrames(mixer, 10, Frame);

        double largestStep = 0;
        // Compares neighbouring samples of the left channel only, hence the stride of two.
        for (int i = 2; i < mix.Length; i += 2) largestStep = Math.Max(largestStep, Math.Abs(mix[i] - mix[i - 2]));
        // The steepest step of a full-scale 441 Hz sine is about 2π · 441 / 44100, or 0.063 a
        // sample; a jump at the join would exceed it. One percent is left for rounding.
        Assert.True(largestStep <= 2 * Math.PI * 441 / 44_100 * 1.01, $"a step of {largestStep}");
    }

    [Theory]
    [InlineData(22_050)]
    [InlineData(11_025)]
    [InlineData(48_000)]
    public void Clips_at_other_rates_are_resampled_and_keep_their_pitch_and_their_time(int rate)
    {
        var (world, mixer) = AudioScene.Make();
        var source = AudioScene.AddSource(world, AudioClip.Tone(440, 3, sampleRate: rate, amplitude: 0.5f));

        var mix = AudioScene.MixFrames(mixer, 30, Frame);

        int rising = 0;
        // Each upward crossing of zero is one cycle, so a second of 440 Hz gives 440, give or take
        // one cut off at the ends.
        for (int i = 2; i < mix.Length; i += 2) if (mix[i - 2] < 0 && mix[i] >= 0) rising++;
        Assert.InRange(rising, 439, 441);
        // The position is in seconds of the clip, so it reads 1.0 whatever the clip's own rate.
        Assert.Equal(1.0, source.PlaybackSeconds, 3);
        Assert.Equal(0.5 / Math.Sqrt(2), AudioLevels.Rms(mix, 2, 1), 2);
    }

    [Theory]
    [InlineData(44_100, true)]
    [InlineData(22_050, true)]
    [InlineData(22_050, false)]
    public void A_clip_without_a_frame_stops_its_source_looping_or_not(int rate, bool loop)
    {
        var (world, mixer) = AudioScene.Make();
        // With no frames there is nowhere to wrap to, so even a looping source has to stop. The
        // rates cover clips at the mixer's rate and resampled ones.
        var source = AudioScene.AddSource(world, new AudioClip([], 1, rate, "empty"), loop: loop);

        Assert.All(mixer.Mix(Frame).ToArray(), s => Assert.Equal(0f, s));
        Assert.False(source.IsPlaying);
    }

    [Fact]
    public void Pause_holds_the_position_play_goes_on_from_it_and_stop_goes_back_to_the_start()
    {
        var (world, mixer) = AudioScene.Make();
        var source = AudioScene.AddSource(world, AudioScene.Level(0.5f, 10));
        AudioScene.MixFrames(mixer, 15, Frame);

        source.Pause();
        var paused = AudioScene.MixFrames(mixer, 15, Frame);
        Assert.All(paused, s => Assert.Equal(0f, s));
        // Still the half second reached before the pause, though another half second has been
        // mixed since.
        Assert.Equal(0.5, source.PlaybackSeconds, 3);

        source.Play();
        AudioScene.MixFrames(mixer, 15, Frame);
        Assert.Equal(1.0, source.PlaybackSeconds, 3);

        source.Stop();
        Assert.Equal(0, source.PlaybackSeconds);
        Assert.All(mixer.Mix(Frame).ToArray(), s => Assert.Equal(0f, s));
        source.Play();
        Assert.True(source.IsPlaying);
    }

    [Fact]
    public void A_source_that_is_switched_off_or_on_an_inactive_object_is_silent_and_holds_its_place()
    {
        var (world, mixer) = AudioScene.Make();
        var source = AudioScene.AddSource(world, AudioScene.Level(0.5f, 10));

        source.Enabled = false;
        Assert.All(mixer.Mix(Frame).ToArray(), s => Assert.Equal(0f, s));
        // Switched on again first, so the second silence can only come from the inactive object.
        source.Enabled = true;
        source.SceneObject.SetActive(false);
        Assert.All(mixer.Mix(Frame).ToArray(), s => Assert.Equal(0f, s));

        Assert.Equal(0, source.PlaybackSeconds);
        // Unlike Pause or Stop, this leaves the source playing, ready to sound from the same
        // place.
        Assert.True(source.IsPlaying);
    }

    [Fact]
    public void A_clip_swapped_for_a_shorter_one_while_playing_ends_or_wraps_without_failing()
    {
        var (world, mixer) = AudioScene.Make();
        var once = AudioScene.AddSource(world, AudioScene.Level(0.5f, 10));
        var looped = AudioScene.AddSource(world, AudioScene.Level(0.5f, 10), loop: true);
        // One second in, well past the end of the 0.1 s clips swapped in next.
        AudioScene.MixFrames(mixer, 30, Frame);

        once.Clip = AudioScene.Level(0.5f, 0.1);
        looped.Clip = AudioScene.Level(0.25f, 0.1);
        var mix = mixer.Mix(Frame);

        Assert.False(once.IsPlaying);
        Assert.True(looped.IsPlaying);
        // Only the looping source is heard; had the ended one added its sample, this would be
        // 0.75.
        Assert.Equal(0.25f, mix[0]);
        Assert.InRange(looped.PlaybackSeconds, 0, 0.1);
    }

    [Fact]
    public void The_world_mixes_each_frame_into_the_output_the_host_set()
    {
        var (world, mixer) = AudioScene.Make();
        var output = new RecordingOutput();
        mixer.Output = output;
        AudioScene.AddSource(world, AudioScene.Level(0.5f, 10));

        for (int i = 0; i < 30; i++) world.Step(Frame);

        // 30 frames of 1470 pairs make 88200 samples; the tolerance of 2 is one stereo pair.
        Assert.Equal(44_100 * 2, output.Samples.Count, 2f);
        Assert.All(output.Samples, s => Assert.Equal(0.5f, s));
    }

    private sealed class RecordingOutput : Corvane.Engine.Hosting.IAudioOutput
    {
        public readonly List<float> Samples = new();

        /// <summary>
        /// Copies the samples, since a span can't be kept after the call returns.
        /// </summary>
        public void Write(ReadOnlySpan<float> stereo) => Samples.AddRange(stereo.ToArray());
    }
}
