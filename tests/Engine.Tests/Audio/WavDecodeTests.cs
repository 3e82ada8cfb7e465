/*
 * Decodes WAV files built in memory by TestWav and checks what AudioClip.Decode makes of them:
 * samples and format for good files, the reason in an InvalidDataException for bad ones. The name
 * passed to Decode is only a label, which comes back in the clip or in the error. HostileFiles
 * feeds the refusal test, which also measures the memory taken on the way to the exception. The
 * last test gives samples straight to the AudioClip constructor.
 */
using Corvane.Engine.Audio;

namespace Engine.Tests.Audio;

public sealed class WavDecodeTests
{
    /// <summary>
    /// Three frames, left and right in turn. The values are multiples of 1/8, coarse enough for 8
    /// bits, and differ within each frame, so swapped channels would show.
    /// </summary>
    private static readonly float[] StereoSamples = [0.5f, -0.25f, -1f, 0.75f, 0f, 0.125f];

    /// <summary>
    /// The tolerance at 8 and 16 bits is one step of that width, 1/128 or 1/32768. At 24 and 32
    /// bits a step is finer than the 1e-6 allowed, and float samples are stored without a change of
    /// scale.
    /// </summary>
    [Theory]
    [InlineData(TestWav.Pcm, 8, false, 1 / 128.0)]
    [InlineData(TestWav.Pcm, 16, false, 1 / 32768.0)]
    [InlineData(TestWav.Pcm, 24, false, 1e-6)]
    [InlineData(TestWav.Pcm, 32, false, 1e-6)]
    [InlineData(TestWav.Float, 32, true, 0)]
    [InlineData(TestWav.Extensible, 16, false, 1 / 32768.0)]
    public void Stereo_samples_of_every_width_decode_to_their_values(ushort format, int bits, bool asFloat, double tolerance)
    {
        var file = TestWav.Build(format, 2, 22_050, bits, TestWav.Encode(StereoSamples, bits, asFloat));

        var clip = AudioClip.Decode(file, "sounds/test.wav");

        Assert.Equal(2, clip.Channels);
        Assert.Equal(22_050, clip.SampleRate);
        Assert.Equal(3, clip.FrameCount);
        Assert.Equal("sounds/test.wav", clip.Name);
        for (int i = 0; i < StereoSamples.Length; i++) Assert.Equal(StereoSamples[i], clip.Samples[i], tolerance + 1e-7);
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void Samples_of_24_bits_in_4_byte_slots_decode_whether_they_sit_at_the_top_of_the_slot_or_its_bottom(bool top)
    {
        // The WAVE format's own layout puts the bits at the top; some writers put them at the bottom,
        // the sign repeated above. Values of sound, not round fractions, so their lowest bits are set.
        float[] values = [0.3f, -0.7f, 0.123f, -0.999f, 0.01f, 0f];
        var packed = TestWav.Encode(values, 24);
        var slotted = new byte[values.Length * 4];
        for (int i = 0; i < values.Length; i++)
        {
            // For sample 1, packed bytes 3 to 5 go to slot bytes 5 to 7; byte 4, the slot's
            // lowest, stays 0.
            if (top) packed.AsSpan(i * 3, 3).CopyTo(slotted.AsSpan(i * 4 + 1));
            else
            {
                packed.AsSpan(i * 3, 3).CopyTo(slotted.AsSpan(i * 4));
                // The third packed byte is the highest and holds the sign. Repeating it makes the
                // slot read as the same number in 32 bits.
                slotted[i * 4 + 3] = (packed[i * 3 + 2] & 0x80) != 0 ? (byte)0xFF : (byte)0;
            }
        }
        // A frame of 8 bytes is what reveals the slots, since two packed 24-bit samples take 6.
        // The 24 bytes of data then make 3 frames.
        var file = TestWav.Build(TestWav.Pcm, 2, 22_050, 24, slotted, blockAlign: 8);

        var clip = AudioClip.Decode(file, "slotted.wav");

        Assert.Equal((2, 3), (clip.Channels, clip.FrameCount));
        for (int i = 0; i < values.Length; i++) Assert.Equal(values[i], clip.Samples[i], 1e-6);
    }

    [Fact]
    public void A_mono_clip_knows_its_duration()
    {
        var clip = AudioClip.Decode(TestWav.Pcm16(new float[8000], channels: 1, rate: 16_000), "half.wav");

        Assert.Equal(1, clip.Channels);
        Assert.Equal(8000, clip.FrameCount);
        // 8000 frames at 16000 a second last 0.5 s, compared to 9 decimal places.
        Assert.Equal(0.5, clip.DurationSeconds, 9);
    }

    [Fact]
    public void Chunks_before_the_format_are_skipped_odd_lengths_with_their_padding_byte()
    {
        // The length says 3, but a RIFF chunk of odd length is followed by a padding byte that its
        // length leaves out. A reader moving on by 3 alone would look for the format one byte
        // early.
        byte[] list = [.. "LIST"u8.ToArray(), 3, 0, 0, 0, (byte)'a', (byte)'b', (byte)'c', 0];
        var file = TestWav.Build(TestWav.Pcm, 1, 8000, 16, TestWav.Encode([0.5f, -0.5f], 16), extraChunkBeforeFormat: list);

        var clip = AudioClip.Decode(file, "listed.wav");

        Assert.Equal([0.5f, -0.5f], clip.Samples);
    }

    [Fact]
    public void Float_samples_that_are_not_finite_or_past_full_scale_are_held_to_full_scale()
    {
        // NaN lies on neither side, so it becomes 0; the others go to the limit on their own side.
        var file = TestWav.Build(TestWav.Float, 1, 8000, 32, TestWav.Encode([float.NaN, 3e38f, float.NegativeInfinity, 2f], 32, asFloat: true));

        var clip = AudioClip.Decode(file, "loud.wav");

        Assert.Equal([0f, 1f, -1f, 1f], clip.Samples);
    }

    [Fact]
    public void A_byte_past_the_last_whole_frame_is_left_out()
    {
        // Five bytes at 2 bytes a frame: two frames, and the 7 is left over.
        var data = TestWav.Encode([0.5f, 0.25f], 16).Append((byte)7).ToArray();

        var clip = AudioClip.Decode(TestWav.Build(TestWav.Pcm, 1, 8000, 16, data), "odd.wav");

        Assert.Equal(2, clip.FrameCount);
    }

    /// <summary>
    /// Each row is a label, the file and a part of the message expected. The first claims
    /// 4294967295 bytes, about 2147483647 frames or 48696 s at 44100 Hz, far over the 600 s limit.
    /// The row without sound data is cut at 36 bytes, after the 12-byte RIFF header and the 24-byte
    /// format chunk.
    /// </summary>
    public static TheoryData<string, byte[], string> HostileFiles => new()
    {
        { "two to the 31 frames", TestWav.Build(TestWav.Pcm, 1, 44_100, 16, new byte[4], claimedDataBytes: uint.MaxValue), "longer than the 600 s allowed" },
        { "zero channels", TestWav.Build(TestWav.Pcm, 0, 44_100, 16, new byte[4], blockAlign: 2), "it has 0 channels" },
        { "six channels", TestWav.Build(TestWav.Pcm, 6, 44_100, 16, new byte[12]), "it has 6 channels" },
        { "a rate of zero", TestWav.Build(TestWav.Pcm, 1, 0, 16, new byte[4]), "its sample rate is 0 Hz" },
        { "a rate of four billion", TestWav.Build(TestWav.Pcm, 1, 4_000_000_000, 16, new byte[4]), "its sample rate is 4000000000 Hz" },
        { "12-bit samples", TestWav.Build(TestWav.Pcm, 1, 8000, 12, new byte[4], blockAlign: 2), "12-bit PCM samples are not read" },
        { "64-bit floats", TestWav.Build(TestWav.Float, 1, 8000, 64, new byte[16]), "64-bit float samples are not read" },
        { "a compressed encoding", TestWav.Build(2, 1, 8000, 4, new byte[4], blockAlign: 256), "format 2" },
        { "a frame size that does not fit", TestWav.Build(TestWav.Pcm, 2, 8000, 16, new byte[8], blockAlign: 1), "not the 1 it claims" },
        { "slots of 5 bytes", TestWav.Build(TestWav.Pcm, 2, 8000, 24, new byte[20], blockAlign: 10), "is 6 bytes, not the 10 it claims" },
        { "a frame that is not whole slots", TestWav.Build(TestWav.Pcm, 2, 8000, 24, new byte[14], blockAlign: 7), "is 6 bytes, not the 7 it claims" },
        { "8-bit samples in 2-byte slots", TestWav.Build(TestWav.Pcm, 1, 8000, 8, new byte[4], blockAlign: 2), "is 1 bytes, not the 2 it claims" },
        { "floats in 8-byte slots", TestWav.Build(TestWav.Float, 1, 8000, 32, new byte[16], blockAlign: 8), "is 4 bytes, not the 8 it claims" },
        { "more sound claimed than held", TestWav.Build(TestWav.Pcm, 1, 8000, 16, new byte[4], claimedDataBytes: 4000), "claims 4000 bytes of sound but holds 4" },
        { "no sound data", TestWav.Build(TestWav.Pcm, 1, 8000, 16, [])[..36], "it has no sound data" },
        { "no format", [.. "RIFF"u8.ToArray(), 12, 0, 0, 0, .. "WAVE"u8.ToArray(), .. "data"u8.ToArray(), 0, 0, 0, 0], "its sound data comes before its format" },
        { "a format chunk longer than the file", [.. "RIFF"u8.ToArray(), 12, 0, 0, 0, .. "WAVE"u8.ToArray(), .. "fmt "u8.ToArray(), 255, 255, 255, 127], "its format chunk is 2147483647 bytes long" },
        { "a big-endian file", [.. "RIFX"u8.ToArray(), 4, 0, 0, 0, .. "WAVE"u8.ToArray()], "it is not a WAV or Ogg Vorbis file" },
        { "nothing", [], "it is not a WAV or Ogg Vorbis file" },
        { "a picture", [0x89, (byte)'P', (byte)'N', (byte)'G', 13, 10, 26, 10, 0, 0, 0, 0], "it is not a WAV or Ogg Vorbis file" },
    };

    [Theory]
    [MemberData(nameof(HostileFiles))]
    public void Hostile_files_are_refused_with_a_reason_and_without_allocating_what_they_claim(string what, byte[] file, string reason)
    {
        // The count covers this thread alone, so tests running beside it do not disturb it. It
        // includes the exception and its message, which is why the limit is 64 KB and not zero.
        long before = GC.GetAllocatedBytesForCurrentThread();
        var error = Assert.Throws<InvalidDataException>(() => AudioClip.Decode(file, "bad.wav"));
        long allocated = GC.GetAllocatedBytesForCurrentThread() - before;

        Assert.Contains("'bad.wav'", error.Message);
        Assert.Contains(reason, error.Message);
        Assert.True(allocated < 64 * 1024, $"{what}: {allocated} bytes allocated while refusing it");
    }

    [Fact]
    public void A_clip_made_from_code_is_held_to_the_same_limits()
    {
        // Three samples do not fill whole frames of 2 channels; the next two calls break the
        // limits on channels and on sample rate.
        Assert.Throws<ArgumentException>(() => new AudioClip(new float[3], 2, 44_100));
        Assert.Throws<ArgumentException>(() => new AudioClip(new float[2], 0, 44_100));
        Assert.Throws<ArgumentException>(() => new AudioClip(new float[2], 1, 10));
    }
}
