// Reads an animated PNG back for the tests: its chunks in order, the frame count of acTL, each
// frame's control and its pixels (8-bit RGB or RGBA, every filter type), so a test checks what a
// viewer would show rather than what the writer meant to write.
using System.Buffers.Binary;
using System.IO.Compression;
using System.IO.Hashing;
using System.Text;

namespace Desktop.Tests.Preview;

/// <summary>
/// The delay is a fraction of a second, numerator over denominator. Rgba holds four bytes a pixel,
/// row by row from the top, even when the file stores RGB.
/// </summary>
public sealed record ApngFrame(int Sequence, int Width, int Height, int DelayNumerator, int DelayDenominator, byte[] Rgba);

/// <summary>
/// Read checks the structure and fills an instance for the caller, while ReadStill uses one only to
/// carry the header values to Inflate. Bad input surfaces as a failed assertion or an exception,
/// not as a return value.
/// </summary>
public sealed class ApngReader
{
    public List<string> ChunkTypes { get; } = [];
    /// <summary>
    /// Stays at -1 when no acTL chunk is met, which keeps a plain PNG apart from an animation
    /// declaring zero frames.
    /// </summary>
    public int DeclaredFrames { get; private set; } = -1;
    public int Width { get; private set; }
    public int Height { get; private set; }
    public List<ApngFrame> Frames { get; } = [];
    /// <summary>
    /// Numbers of the fcTL and fdAT chunks in file order. They are only collected here; checking
    /// for gaps is left to the caller.
    /// </summary>
    public List<int> Sequences { get; } = [];

    /// <summary>
    /// 2 is RGB and 6 is RGBA. It must be set from IHDR before Inflate runs, as it decides the
    /// bytes per pixel.
    /// </summary>
    private byte _colourType;

    public static ApngReader Read(byte[] file)
    {
        var reader = new ApngReader();
        Assert.True(file.AsSpan(0, 8).SequenceEqual(new byte[] { 137, 80, 78, 71, 13, 10, 26, 10 }), "no PNG signature");
        int pos = 8;
        (int seq, int w, int h, int num, int den)? control = null;
        var data = new MemoryStream();
        // Closes the frame whose control was read last, and does nothing while no fcTL has been
        // seen.
        void EndFrame()
        {
            if (control is not { } c) return;
            reader.Frames.Add(new ApngFrame(c.seq, c.w, c.h, c.num, c.den, reader.Inflate(data.ToArray(), c.w, c.h)));
            data = new MemoryStream();
        }
        while (pos < file.Length)
        {
            int length = (int)BinaryPrimitives.ReadUInt32BigEndian(file.AsSpan(pos));
            var type = Encoding.ASCII.GetString(file, pos + 4, 4);
            var body = file.AsSpan(pos + 8, length);
            // The checksum covers the type and the body but not the length. For an empty IEND it
            // is taken over the four type bytes alone.
            Assert.Equal(BinaryPrimitives.ReadUInt32BigEndian(file.AsSpan(pos + 8 + length)), Crc32.HashToUInt32(file.AsSpan(pos + 4, 4 + length)));
            reader.ChunkTypes.Add(type);
            switch (type)
            {
                case "IHDR":
                    reader.Width = BinaryPrimitives.ReadInt32BigEndian(body);
                    reader.Height = BinaryPrimitives.ReadInt32BigEndian(body[4..]);
                    Assert.Equal(8, body[8]);
                    reader._colourType = body[9];
                    Assert.Contains(reader._colourType, new byte[] { 2, 6 });
                    // Inflate reads the rows straight down, which holds only for an image that is
                    // not interlaced.
                    Assert.Equal(0, body[12]);
                    break;
                case "acTL":
                    reader.DeclaredFrames = BinaryPrimitives.ReadInt32BigEndian(body);
                    break;
                case "fcTL":
                    // The previous frame must be closed before its control is overwritten below.
                    EndFrame();
                    reader.Sequences.Add(BinaryPrimitives.ReadInt32BigEndian(body));
                    // Bytes 12 to 19 hold the frame's offsets and are skipped: frames are kept as
                    // stored, not composed onto a canvas.
                    control = (BinaryPrimitives.ReadInt32BigEndian(body), BinaryPrimitives.ReadInt32BigEndian(body[4..]), BinaryPrimitives.ReadInt32BigEndian(body[8..]),
                        BinaryPrimitives.ReadUInt16BigEndian(body[20..]), BinaryPrimitives.ReadUInt16BigEndian(body[22..]));
                    break;
                case "IDAT":
                    data.Write(body);
                    break;
                case "fdAT":
                    reader.Sequences.Add(BinaryPrimitives.ReadInt32BigEndian(body));
                    // An fdAT body is a four-byte sequence number followed by the same kind of
                    // data as IDAT.
                    data.Write(body[4..]);
                    break;
            }
            // Twelve bytes surround each body: four each for length, type and checksum.
            pos += 12 + length;
        }
        // No fcTL follows the last frame, so it is closed here.
        EndFrame();
        return reader;
    }

    /// <summary>Reads a plain PNG's pixels, as the thumbnail is.</summary>
    public static (int Width, int Height, byte[] Rgba) ReadStill(byte[] file)
    {
        // Neither signature nor checksums are verified on this path; the walk simply starts behind
        // the eight signature bytes.
        var reader = new ApngReader();
        int pos = 8;
        var data = new MemoryStream();
        while (pos < file.Length)
        {
            int length = (int)BinaryPrimitives.ReadUInt32BigEndian(file.AsSpan(pos));
            var type = Encoding.ASCII.GetString(file, pos + 4, 4);
            var body = file.AsSpan(pos + 8, length);
            if (type == "IHDR")
            {
                reader.Width = BinaryPrimitives.ReadInt32BigEndian(body);
                reader.Height = BinaryPrimitives.ReadInt32BigEndian(body[4..]);
                reader._colourType = body[9];
            }
            else if (type == "IDAT") data.Write(body);
            pos += 12 + length;
        }
        return (reader.Width, reader.Height, reader.Inflate(data.ToArray(), reader.Width, reader.Height));
    }

    private byte[] Inflate(byte[] compressed, int width, int height)
    {
        int channels = _colourType == 6 ? 4 : 3;
        using var z = new ZLibStream(new MemoryStream(compressed), CompressionMode.Decompress);
        var raw = new MemoryStream();
        z.CopyTo(raw);
        var bytes = raw.ToArray();
        int stride = width * channels;
        // Each row is one filter byte plus its samples. An RGB image 5 wide and 3 high has a
        // stride of 15 and must inflate to 3 * 16 = 48 bytes.
        Assert.Equal(height * (stride + 1), bytes.Length);
        var pixels = new byte[height * stride];
        for (int y = 0; y < height; y++)
        {
            byte filter = bytes[y * (stride + 1)];
            for (int x = 0; x < stride; x++)
            {
                int raw0 = bytes[y * (stride + 1) + 1 + x];
                // The left, upper and upper-left neighbours come from samples already restored, so
                // the loops must run left to right and top to bottom. Neighbours outside the image
                // count as 0.
                int a = x >= channels ? pixels[y * stride + x - channels] : 0;
                int b = y > 0 ? pixels[(y - 1) * stride + x] : 0;
                int c = x >= channels && y > 0 ? pixels[(y - 1) * stride + x - channels] : 0;
                int predicted = filter switch
                {
                    0 => 0,
                    1 => a,
                    2 => b,
                    3 => (a + b) / 2,
                    4 => Paeth(a, b, c),
                    _ => throw new InvalidDataException($"filter {filter}"),
                };
                // The cast wraps modulo 256, as PNG filters require: 250 + 10 gives 4.
                pixels[y * stride + x] = (byte)(raw0 + predicted);
            }
        }
        if (channels == 4) return pixels;
        var rgba = new byte[width * height * 4];
        for (int i = 0; i < width * height; i++)
        {
            pixels.AsSpan(i * 3, 3).CopyTo(rgba.AsSpan(i * 4));
            rgba[i * 4 + 3] = 255;
        }
        return rgba;
    }

    /// <summary>
    /// Picks the neighbour closest to a + b - c, with ties going to a, then b. For a = 10, b = 20,
    /// c = 15 the estimate is 15, the distances are 5, 5 and 0, and c is chosen.
    /// </summary>
    private static int Paeth(int a, int b, int c)
    {
        int p = a + b - c;
        int pa = Math.Abs(p - a), pb = Math.Abs(p - b), pc = Math.Abs(p - c);
        return pa <= pb && pa <= pc ? a : pb <= pc ? b : c;
    }
}
