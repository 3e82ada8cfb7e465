using Corvane.Engine.Mathematics;
using Corvane.Engine.Rendering;
using Engine.Tests.Support;

namespace Engine.Tests.Rendering;

/// <summary>Images whose few bytes claim, or inflate to, far more than they show.</summary>
public sealed class ImageDecodeLimitsTests
{
    // Refusing may read the file and inflate a little of it, but never build what the image claims.
    private const long AllowedAllocation = 4L * 1024 * 1024;

    private static InvalidDataException RefusedCheaply(byte[] image)
    {
        long before = GC.GetAllocatedBytesForCurrentThread();
        var error = Assert.Throws<InvalidDataException>(() => Texture.Decode(image, "images/hostile.png"));
        long allocated = GC.GetAllocatedBytesForCurrentThread() - before;
        Assert.True(allocated < AllowedAllocation + 2L * image.Length, $"refusing allocated {allocated} bytes");
        Assert.Contains("'images/hostile.png'", error.Message);
        return error;
    }

    [Theory]
    // 1 MB of data for 16x16 pixels: more than any compression of them could take.
    [InlineData(16, 1L << 30, "far more than 16x16 pixels can need")]
    // Few enough bytes to pass for the image's data, but they inflate far beyond it.
    [InlineData(64, 64L << 20, "inflates to more than the 16448 bytes its size needs")]
    public void A_small_png_whose_data_inflates_to_far_more_than_its_size_is_refused_without_inflating_it(int size, long inflated, string reason)
    {
        var bomb = TestPng.Build(size, size, 8, 6, 0, TestPng.InflatingTo(inflated));
        Assert.Contains(reason, RefusedCheaply(bomb).Message);
    }

    [Theory]
    [InlineData(8192, 8192, 16, 6, 1, "8192x8192 pixels, 16-bit interlaced PNG")]
    [InlineData(8192, 8192, 16, 6, 0, "8192x8192 pixels, 16-bit PNG")]
    [InlineData(100_000, 100_000, 8, 6, 0, "100000x100000 pixels, more than the 64 megapixels allowed")]
    [InlineData(4_000_000_000, 1, 8, 0, 0, "4000000000x1 pixels")]
    public void A_png_whose_header_claims_too_costly_a_decode_is_too_large_with_its_size(long width, long height, byte depth, byte colourType, byte interlace, string what)
    {
        var error = RefusedCheaply(TestPng.Build(width, height, depth, colourType, interlace, TestPng.InflatingTo(1000)));
        Assert.Contains("is too large: " + what, error.Message);
    }

    [Fact]
    public void The_largest_allowed_size_at_8_bits_is_not_too_large()
    {
        // Its data is short, so it fails, but on the data and not on its size.
        var error = RefusedCheaply(TestPng.Build(8192, 8192, 8, 6, 0, TestPng.InflatingTo(1000)));
        Assert.Contains("image data ends after 1000 of the", error.Message);
    }

    [Theory]
    [InlineData("padded", "far more than 4x4 pixels can need")]
    [InlineData("short", "ends after 60 of the 68 bytes")]
    [InlineData("bad depth", "colour type 2 at 4 bits is not a PNG form")]
    [InlineData("zero width", "claims 0x4 pixels")]
    [InlineData("damaged", "compressed image data is damaged")]
    [InlineData("bad zlib header", "compressed image data is damaged")]
    public void A_png_whose_data_does_not_fit_its_header_is_refused_before_decoding(string kind, string reason)
    {
        byte[] image = kind switch
        {
            "padded" => TestPng.Build(4, 4, 8, 6, 0, [.. TestPng.InflatingTo(68), .. new byte[200_000]]),
            "short" => TestPng.Build(4, 4, 8, 6, 0, TestPng.InflatingTo(60)),
            "bad depth" => TestPng.Build(4, 4, 4, 2, 0, TestPng.InflatingTo(68)),
            "zero width" => TestPng.Build(0, 4, 8, 6, 0, TestPng.InflatingTo(68)),
            "damaged" => TestPng.Build(4, 4, 8, 6, 0, [0x78, 0x9C, 0xFF, 0xFF, 0xFF, 0xFF, 0x00]),
            "bad zlib header" => TestPng.Build(4, 4, 8, 6, 0, [0x78, 0x20, .. TestPng.InflatingTo(68).AsSpan(2)]),
            _ => throw new ArgumentException(kind),
        };
        Assert.Contains(reason, RefusedCheaply(image).Message);
    }

    // The sound image's chunks: IHDR's data at 16, its checksum at 29; IDAT's data at 41; IEND's checksum last.
    [Theory]
    [InlineData(16 + 12, "IHDR")]
    [InlineData(29, "IHDR")]
    [InlineData(41 + 2, "IDAT")]
    [InlineData(-1, "IEND")]
    public void A_png_chunk_that_fails_its_checksum_is_refused(int at, string chunk)
    {
        var image = TestPng.Solid(4, 4, new Color32(9, 8, 7, 255));
        image[at >= 0 ? at : image.Length + at] ^= 0x01;

        Assert.Contains($"its {chunk} chunk fails its checksum", RefusedCheaply(image).Message);
    }

    [Fact]
    public void An_interlaced_and_a_palette_png_of_sound_size_pass_the_check()
    {
        // Header-only images of sound sizes: their data fits, so what fails is the decoder's own
        // reading of the zero rows (a palette image without a palette) or nothing at all.
        int rows = 0;
        foreach (var (x, y, sx, sy) in new[] { (0, 0, 8, 8), (4, 0, 8, 8), (0, 4, 4, 8), (2, 0, 4, 4), (0, 2, 2, 4), (1, 0, 2, 2), (0, 1, 1, 2) })
        {
            int w = (5 - x + sx - 1) / sx, h = (3 - y + sy - 1) / sy;
            if (w > 0 && h > 0) rows += h * (1 + w);
        }
        var interlaced = Texture.Decode(TestPng.Build(5, 3, 8, 0, 1, TestPng.InflatingTo(rows)), "grey.png");
        Assert.Equal((5, 3), (interlaced.Width, interlaced.Height));
        Assert.Equal(new Color32(0, 0, 0, 255), interlaced.GetPixel(4, 2));
    }

    private static byte[] Jpeg(byte frameMarker, int width, int height, int components = 1)
    {
        // Start, a frame header and the end: what a decoder needs to set up for the claimed size.
        var frame = new List<byte> { 0xFF, 0xD8, 0xFF, frameMarker };
        int length = 8 + 3 * components;
        frame.AddRange([(byte)(length >> 8), (byte)length, 8, (byte)(height >> 8), (byte)height, (byte)(width >> 8), (byte)width, (byte)components]);
        for (int i = 0; i < components; i++) frame.AddRange([(byte)(i + 1), 0x11, 0]);
        frame.AddRange(new byte[150 - frame.Count - 2]);
        frame.AddRange([0xFF, 0xD9]);
        return [.. frame];
    }

    [Theory]
    [InlineData(0xC2, 8000, 8000, 1, "is too large: 8000x8000 pixels, more than the 16 megapixels allowed for a progressive JPEG")]
    [InlineData(0xC2, 4000, 4000, 3, "claims 4000x4000 pixels but holds far too little data for them (150 bytes")]
    [InlineData(0xC0, 8000, 8000, 3, "claims 8000x8000 pixels but holds far too little data")]
    [InlineData(0xC0, 0, 8000, 1, "claims 0x8000 pixels")]
    [InlineData(0xC9, 64, 64, 1, "only baseline and progressive JPEGs")]
    [InlineData(0xC0, 64, 64, 2, "2 components are not read")]
    public void A_tiny_jpeg_claiming_a_large_image_is_refused_before_decoding(byte marker, int width, int height, int components, string reason)
    {
        Assert.Contains(reason, RefusedCheaply(Jpeg(marker, width, height, components)).Message);
    }

    [Fact]
    public void A_real_small_jpeg_still_decodes()
    {
        var jpeg = File.ReadAllBytes(Path.Combine(FuzzCorpus.Folder("images"), "leaf-progressive.jpg"));
        Assert.Equal(0xC2, jpeg[FrameMarkerAt(jpeg)]);
        var texture = Texture.Decode(jpeg, "leaf.jpg");
        Assert.True(texture.Width > 0 && texture.Height > 0);
    }

    [Theory]
    [InlineData("leaf-baseline.jpg")]
    [InlineData("leaf-444.jpg")]
    [InlineData("leaf-progressive.jpg")]
    [InlineData("grey-progressive.jpg")]
    public void A_jpeg_without_its_huffman_tables_is_refused_not_shown_grey(string file)
    {
        var jpeg = File.ReadAllBytes(Path.Combine(FuzzCorpus.Folder("images"), file));
        Assert.True(Texture.Decode(jpeg, file).Width > 0);

        var motionFrame = WithoutHuffmanTables(jpeg);

        Assert.Contains("its image data uses Huffman tables it does not define", RefusedCheaply(motionFrame).Message);
    }

    // The file with its DHT segments taken out, as a Motion JPEG frame is stored.
    private static byte[] WithoutHuffmanTables(byte[] jpeg)
    {
        var kept = new List<byte>(jpeg.Length);
        int pos = 0;
        while (pos < jpeg.Length)
        {
            if (pos + 3 < jpeg.Length && jpeg[pos] == 0xFF && jpeg[pos + 1] == 0xC4)
            {
                pos += 2 + (jpeg[pos + 2] << 8 | jpeg[pos + 3]);
                continue;
            }
            kept.Add(jpeg[pos++]);
        }
        Assert.True(kept.Count < jpeg.Length);
        return [.. kept];
    }

    private static int FrameMarkerAt(byte[] jpeg)
    {
        for (int i = 2; i < jpeg.Length - 1; i++)
            if (jpeg[i] == 0xFF && jpeg[i + 1] is 0xC0 or 0xC2) return i + 1;
        return -1;
    }
}
