/*
 * Decodes a real stereo Ogg file through AudioClip.Decode and checks its shape and loudness, then
 * gives the same call truncated and garbage bytes. Bad input has to end in an InvalidDataException
 * that names the sound, though a cut file may also give a shorter clip.
 */
using Corvane.Engine.Audio;

namespace Engine.Tests.Audio;

public sealed class OggDecodeTests
{
    // Half a second of 440 Hz at 22050 Hz, the left channel at about half of full scale and the
    // right at a quarter, encoded at the lowest quality.
    private static byte[] Fixture() => File.ReadAllBytes(Path.Combine(AppContext.BaseDirectory, "Audio", "fixtures", "tone-440hz-stereo-22050.ogg"));

    [Fact]
    public void The_fixture_decodes_to_its_channels_rate_length_and_levels()
    {
        var clip = AudioClip.Decode(Fixture(), "sounds/tone.ogg");

        Assert.Equal(2, clip.Channels);
        Assert.Equal(22_050, clip.SampleRate);
        Assert.InRange(clip.DurationSeconds, 0.49, 0.51);
        double left = AudioLevels.Rms(clip.Samples, 2, 0);
        double right = AudioLevels.Rms(clip.Samples, 2, 1);
        // A sine's RMS is its peak divided by the square root of 2, so a peak of 0.488 gives about
        // 0.345, accepted from 0.311 to 0.380.
        Assert.InRange(left, 0.488 / Math.Sqrt(2) * 0.9, 0.488 / Math.Sqrt(2) * 1.1);
        Assert.InRange(left / right, 1.8, 2.2);
    }

    [Theory]
    [InlineData(4)]
    [InlineData(60)]
    [InlineData(400)]
    public void A_file_cut_short_is_refused_or_gives_the_sound_up_to_the_cut(int keep)
    {
        var cut = Fixture()[..keep];
        try
        {
            var clip = AudioClip.Decode(cut, "cut.ogg");
            Assert.True(clip.DurationSeconds < 0.5);
        }
        catch (InvalidDataException e)
        {
            Assert.Contains("'cut.ogg'", e.Message);
        }
    }

    [Fact]
    public void Pages_of_garbage_are_refused_with_a_reason()
    {
        var garbage = new byte[2000];
        "OggS"u8.CopyTo(garbage);
        // The loop starts at 4 to keep the "OggS" mark, so the bytes still pass for Ogg; the cast
        // keeps the low byte, so i = 7 gives 259, stored as 3.
        for (int i = 4; i < garbage.Length; i++) garbage[i] = (byte)(i * 37);

        var error = Assert.Throws<InvalidDataException>(() => AudioClip.Decode(garbage, "noise.ogg"));

        Assert.Contains("The sound 'noise.ogg' could not be decoded", error.Message);
    }
}
