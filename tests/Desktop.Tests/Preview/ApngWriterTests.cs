/*
 * Feeds solid-colour PNGs to the writer and decodes the result with ApngReader, so chunk order,
 * sequence numbers, delays and pixels are judged from the finished bytes. The remaining tests hand
 * the writer what it must turn down: a frame of another size, bytes that are not a complete PNG,
 * and an end without frames.
 */
using Corvane.Engine.Mathematics;
using Vesk.Desktop.Preview;
using Vesk.TestSupport;

namespace Desktop.Tests.Preview;

/// <summary>The animated PNG made from PNG frames decodes back to those frames, in order, each whole.</summary>
public sealed class ApngWriterTests
{
    /// <summary>
    /// Consecutive frames get different colours even where the index wraps, so a swapped or
    /// repeated frame shows. With five frames the fifth is red again, after the near-white fourth.
    /// </summary>
    private static readonly Color32[] Palette = [new(255, 0, 0), new(0, 0, 255), new(0, 200, 0), new(250, 250, 250)];

    [Theory]
    [InlineData(1, 5, 3, 10)]
    [InlineData(2, 7, 4, 30)]
    [InlineData(5, 3, 9, 60)]
    public void Every_frame_comes_back_with_its_colour_size_and_delay(int frames, int width, int height, int fps)
    {
        var file = new MemoryStream();
        using (var writer = new ApngWriter(new KeepOpen(file), fps))
        {
            for (int i = 0; i < frames; i++) writer.Add(TestPng.Solid(width, height, Palette[i % Palette.Length]));
            writer.Finish();
        }

        var apng = ApngReader.Read(file.ToArray());

        // acTL has to precede the first IDAT, and an fcTL before that IDAT makes the still image
        // the first frame of the animation.
        Assert.Equal(["IHDR", "acTL", "fcTL", "IDAT"], apng.ChunkTypes.Take(4));
        Assert.Equal("IEND", apng.ChunkTypes[^1]);
        Assert.Equal(frames, apng.DeclaredFrames);
        Assert.Equal(frames, apng.Frames.Count);
        // One run of sequence numbers over every fcTL and fdAT, as viewers demand.
        Assert.Equal(Enumerable.Range(0, apng.Sequences.Count), apng.Sequences);
        for (int i = 0; i < frames; i++)
        {
            var frame = apng.Frames[i];
            // A rate of 30 frames a second must be stored as a delay of 1/30 second.
            Assert.Equal((width, height, 1, fps), (frame.Width, frame.Height, frame.DelayNumerator, frame.DelayDenominator));
            var c = Palette[i % Palette.Length];
            for (int p = 0; p < width * height; p++)
                Assert.Equal((c.R, c.G, c.B), (frame.Rgba[p * 4], frame.Rgba[p * 4 + 1], frame.Rgba[p * 4 + 2]));
        }
    }

    [Fact]
    public void A_frame_of_another_size_is_refused()
    {
        using var writer = new ApngWriter(new MemoryStream(), 30);
        // The first frame sets the size. The next differs in height alone, so comparing widths
        // would not be enough.
        writer.Add(TestPng.Solid(4, 4, Palette[0]));
        Assert.Throws<InvalidDataException>(() => writer.Add(TestPng.Solid(4, 5, Palette[1])));
    }

    /// <summary>
    /// In order: no bytes at all; no signature; a signature and an IHDR announcing 256 bytes (0, 0,
    /// 1, 0) with none following; and an IEND straight after the signature, with no header or image
    /// data.
    /// </summary>
    [Theory]
    [InlineData(new byte[0])]
    [InlineData(new byte[] { 1, 2, 3, 4, 5, 6, 7, 8, 9, 10, 11, 12 })]
    [InlineData(new byte[] { 137, 80, 78, 71, 13, 10, 26, 10, 0, 0, 1, 0, (byte)'I', (byte)'H', (byte)'D', (byte)'R' })]
    [InlineData(new byte[] { 137, 80, 78, 71, 13, 10, 26, 10, 0, 0, 0, 0, (byte)'I', (byte)'E', (byte)'N', (byte)'D', 0, 0, 0, 0 })]
    public void Bytes_that_are_no_whole_png_are_refused(byte[] bytes)
    {
        using var writer = new ApngWriter(new MemoryStream(), 30);
        Assert.Throws<InvalidDataException>(() => writer.Add(bytes));
    }

    [Fact]
    public void An_animation_without_frames_is_not_finished()
    {
        using var writer = new ApngWriter(new MemoryStream(), 30);
        // The fault lies in the order of calls rather than in the data, hence a different
        // exception type from the tests above.
        Assert.Throws<InvalidOperationException>(writer.Finish);
    }

    // The writer owns its stream; the test reads the bytes after it is done.
    private sealed class KeepOpen(Stream inner) : Stream
    {
        /// <summary>
        /// Dispose is not overridden, so disposing of this wrapper does not reach the inner stream.
        /// Seeking and setting the length are passed on, which lets a writer go back and change
        /// earlier bytes.
        /// </summary>
        public override bool CanRead => false;
        public override bool CanSeek => true;
        public override bool CanWrite => true;
        public override long Length => inner.Length;
        public override long Position { get => inner.Position; set => inner.Position = value; }
        public override void Flush() => inner.Flush();
        public override int Read(byte[] buffer, int offset, int count) => throw new NotSupportedException();
        public override long Seek(long offset, SeekOrigin origin) => inner.Seek(offset, origin);
        public override void SetLength(long value) => inner.SetLength(value);
        public override void Write(byte[] buffer, int offset, int count) => inner.Write(buffer, offset, count);
        /// <summary>
        /// Without this override the base class would copy the span into an array first and call
        /// the other Write.
        /// </summary>
        public override void Write(ReadOnlySpan<byte> buffer) => inner.Write(buffer);
    }
}
