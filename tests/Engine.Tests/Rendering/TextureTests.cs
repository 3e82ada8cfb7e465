/*
 * Decodes a small PNG with known pixels and checks them one by one, then feeds the decoder broken
 * inputs that must each end in an InvalidDataException naming the file.
 */
using System.Buffers.Binary;
using Corvane.Engine.Mathematics;
using Corvane.Engine.Rendering;

namespace Engine.Tests.Rendering;

public sealed class TextureTests
{
    [Fact]
    public void A_png_decodes_to_rgba_rows_from_the_top()
    {
        // Each pixel encodes its position: red grows by 100 a column, green by 200 a row and alpha
        // drops by 1 a column, so swapped channels or flipped rows show. Pixel (2, 0) is 200, 0,
        // 7, 253.
        var png = TestPng.Encode(3, 2, (x, y) => new Color32((byte)(x * 100), (byte)(y * 200), 7, (byte)(255 - x)));
        var texture = Texture.Decode(png, "tiny.png");
        Assert.Equal((3, 2, "tiny.png"), (texture.Width, texture.Height, texture.Name));
        Assert.Equal(new Color32(0, 0, 7, 255), texture.GetPixel(0, 0));
        Assert.Equal(new Color32(200, 0, 7, 253), texture.GetPixel(2, 0));
        Assert.Equal(new Color32(100, 200, 7, 254), texture.GetPixel(1, 1));
    }

    private static byte[] BadImage(string kind)
    {
        var png = TestPng.Solid(4, 4, new Color32(1, 2, 3));
        switch (kind)
        {
            case "too short": return [0x89, 0x50];
            case "not an image": return "GIF89a-not-supported"u8.ToArray();
            // Twenty bytes take away the 12-byte IEND chunk and the last 8 bytes of the chunk
            // before it.
            case "truncated": return png[..(png.Length - 20)];
            case "garbled data":
                // The image data starts at 41: 8 bytes of signature, 25 of IHDR, then 8 of length
                // and type. The closing IEND chunk is spared.
                for (int i = 41; i < png.Length - 12; i++) png[i] ^= 0x5A;
                return png;
            case "claims too many pixels":
                BinaryPrimitives.WriteInt32BigEndian(png.AsSpan(16), 100_000);
                BinaryPrimitives.WriteInt32BigEndian(png.AsSpan(20), 100_000);
                return png;
            default: throw new ArgumentException(kind);
        }
    }

    [Theory]
    [InlineData("too short")]
    [InlineData("not an image")]
    [InlineData("truncated")]
    [InlineData("garbled data")]
    [InlineData("claims too many pixels")]
    public void A_bad_image_is_an_invalid_data_error_naming_the_file(string kind)
    {
        var error = Assert.Throws<InvalidDataException>(() => Texture.Decode(BadImage(kind), "images/bad.png"));
        Assert.Contains("'images/bad.png'", error.Message);
    }
}
