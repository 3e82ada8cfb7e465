/*
 * Decodes Ogg Vorbis files, sound and damaged, and checks either the clip that results or the
 * words of the refusal. The damaged ones are mostly made from good files by TestOgg, which changes
 * a byte or a page's claimed position and then remakes the checksums, so that the refusal comes
 * from the change itself and not from a checksum mismatch. Refusals are InvalidDataExceptions
 * whose message names the clip, while a caller's cancellation comes out as an
 * OperationCanceledException.
 */
using System.Buffers.Binary;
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
        // A peak of 0.488 gives a root mean square of about 0.345; the ten percent either way
        // allows for lossy encoding.
        Assert.InRange(left, 0.488 / Math.Sqrt(2) * 0.9, 0.488 / Math.Sqrt(2) * 1.1);
        // Half of full scale against a quarter is a ratio of 2, which also shows that the channels
        // were not swapped.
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
            // Either outcome will do, but a clip must be shorter than the whole half second, and
            // an exception of another type fails the test.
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
        // The page mark in front gets the data taken for Ogg; the rest is a fixed pattern, the
        // product cut to its low byte (i = 7 gives 259, stored as 3), so each run sees the same
        // bytes.
        for (int i = 4; i < garbage.Length; i++) garbage[i] = (byte)(i * 37);

        var error = Assert.Throws<InvalidDataException>(() => AudioClip.Decode(garbage, "noise.ogg"));

        Assert.Contains("The sound 'noise.ogg' could not be decoded", error.Message);
    }

    [Fact]
    public void The_tests_own_checksum_is_the_one_the_fixtures_carry()
    {
        // The untouched files must come back byte for byte. If this fails, distrust the tests
        // below that alter a file: their refusals may be about the checksum alone.
        Assert.Equal(TestOgg.Tone(), TestOgg.FixChecksums(TestOgg.Tone()));
        Assert.Equal(TestOgg.Pluck(), TestOgg.FixChecksums(TestOgg.Pluck()));
    }

    [Fact]
    public void A_file_of_short_and_long_blocks_over_several_pages_decodes_to_the_length_its_last_page_gives()
    {
        var clip = AudioClip.Decode(TestOgg.Pluck(), "pluck.ogg");

        // 48510 frames is 1.1 s at 44100 Hz.
        Assert.Equal((1, 44_100, 48_510), (clip.Channels, clip.SampleRate, clip.FrameCount));
        Assert.InRange(AudioLevels.Rms(clip.Samples, 1, 0), 0.05, 0.7);
    }

    /// <summary>
    /// Gives the last page a claimed end position and the file a new sample rate. The rate is
    /// written straight into the identification header, so the checksums have to be remade after
    /// it.
    /// </summary>
    private static byte[] ClaimingAt(int rate, long granule)
    {
        var file = TestOgg.WithGranule(TestOgg.Tone(), -1, granule);
        BinaryPrimitives.WriteUInt32LittleEndian(file.AsSpan(TestOgg.Identification(1)), (uint)rate);
        return TestOgg.FixChecksums(file);
    }

    /// <summary>
    /// Each row holds a description, the file and a part of the expected message. A block size byte
    /// holds two powers of two, the short block in its low half: 0xEE is 2^14 twice, 0x6A is 1024
    /// then 64, and 0xBB is 2048 twice, which is allowed but disagrees with the packets. Positions
    /// count samples, so 30000 after a page ending at 30272 goes backwards.
    /// </summary>
    public static TheoryData<string, byte[], string> HostileFiles => new()
    {
        // The claims that made the decoding library spin for good, and their relatives.
        { "a last page claiming 9.2e18 samples", TestOgg.WithGranule(TestOgg.Tone(), -1, 9_200_000_000_000_000_000), "its page 3 claims 9200000000000000000 samples, but its data up to there holds 11264" },
        { "a 192 kHz file claiming 10 hours", ClaimingAt(192_000, 10L * 3600 * 192_000), "its page 3 claims 6912000000 samples, but its data up to there holds 11264" },
        { "a last page claiming 2^32 samples", TestOgg.WithGranule(TestOgg.Tone(), -1, 1L << 32), "claims 4294967296 samples" },
        { "a last page claiming less than its packets before the last", TestOgg.WithGranule(TestOgg.Tone(), -1, 1), "its last page claims it ends after 1 samples, before its last packet, which begins at 10752" },
        { "block sizes past 8192", TestOgg.WithByte(TestOgg.Tone(), TestOgg.Identification(17), _ => 0xEE), "its block sizes (16384 and 16384) are not powers of two from 64 to 8192" },
        { "the long block shorter than the short", TestOgg.WithByte(TestOgg.Tone(), TestOgg.Identification(17), _ => 0x6A), "its block sizes (1024 and 64)" },
        { "block sizes that do not fit the packets", TestOgg.WithByte(TestOgg.Tone(), TestOgg.Identification(17), _ => 0xBB), "before its last packet" },
        { "no framing bit", TestOgg.WithByte(TestOgg.Tone(), TestOgg.Identification(18), _ => 0), "its identification header has no framing bit" },
        { "a position that goes back", TestOgg.WithGranule(TestOgg.Pluck(), -1, 30_000), "its page 4 claims position 30000, before the 30272 of the page before it" },
        { "a rewritten position with the checksum left", TestOgg.WithGranule(TestOgg.Tone(), -1, 5, fixChecksum: false), "its page 3 (byte 3710) has a wrong checksum" },
        { "a last page not marked as the end", TestOgg.WithByte(TestOgg.Tone(), 3710 + 5, _ => 0), "it is cut short: its last page (3) does not end its stream" },
        { "bytes after the last page", [.. TestOgg.Tone(), 1, 2, 3], "3 bytes that are not an Ogg page follow its page 3" },
    };

    [Theory]
    [MemberData(nameof(HostileFiles))]
    public async Task Hostile_files_are_refused_at_once_with_a_reason_naming_the_clip(string what, byte[] file, string reason)
    {
        // On a worker, so a decoder that spins fails the test instead of holding it for good.
        var decoding = Task.Run(() => AudioClip.Decode(file, "sounds/hostile.ogg"));

        // WhenAny gives back whichever task finished first and does not throw when that task
        // failed, so this line tests only the time; the next one takes the exception.
        Assert.True(await Task.WhenAny(decoding, Task.Delay(TimeSpan.FromSeconds(20))) == decoding, $"{what}: still decoding after 20 s");
        var error = await Assert.ThrowsAsync<InvalidDataException>(() => decoding);
        Assert.StartsWith("The sound 'sounds/hostile.ogg' ", error.Message);
        Assert.Contains(reason, error.Message);
    }

    [Fact]
    public void An_error_of_the_decoding_library_says_which_clip_and_why_with_the_librarys_words_after()
    {
        // One bit of a codebook in the setup header flipped: the headers' structure holds, the library's Huffman tree does not.
        var file = TestOgg.WithByte(TestOgg.Tone(), 184, b => (byte)(b ^ 0x80));

        var error = Assert.Throws<InvalidDataException>(() => AudioClip.Decode(file, "sounds/tone.ogg"));

        // Compared whole, to hold the order: clip name first, then the engine's reason, with the
        // library's own words last in brackets.
        Assert.Equal("The sound 'sounds/tone.ogg' could not be decoded: the Vorbis decoder found its data damaged before its first sample (the decoder said: \"Found invalid data while decoding.\").", error.Message);
    }

    [Fact]
    public void A_decode_stops_when_its_caller_cancels_it_or_its_time_runs_out()
    {
        using var cancelled = new CancellationTokenSource();
        cancelled.Cancel();

        // Cancelled before the call, so the outcome does not depend on timing. It must not be
        // reported as a damaged file.
        Assert.ThrowsAny<OperationCanceledException>(() => AudioClip.Decode(TestOgg.Tone(), "tone.ogg", cancelled.Token));
        // The decoder is called directly because this call takes the time limit. Zero runs out at
        // once, and with no cancellation token the limit is the only thing that can stop it.
        var late = Assert.Throws<InvalidDataException>(() => OggVorbisDecoder.Decode(TestOgg.Tone(), "tone.ogg", CancellationToken.None, TimeSpan.Zero));
        Assert.Equal("The sound 'tone.ogg' could not be decoded: decoding it took longer than the 0 s allowed.", late.Message);
    }
}
