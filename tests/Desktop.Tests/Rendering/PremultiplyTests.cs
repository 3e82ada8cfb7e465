namespace Desktop.Tests.Rendering;

using Vesk.Desktop.Rendering;

public sealed class PremultiplyTests
{
    /// <summary>
    /// An alpha of 51 is 51 / 255 = 0.2, so 10, 20, 30 become 2, 4, 6. The last case holds two
    /// pixels, each scaled by its own alpha.
    /// </summary>
    [Theory]
    [InlineData(new byte[] { 200, 100, 50, 0 }, new byte[] { 0, 0, 0, 0 })]
    [InlineData(new byte[] { 200, 100, 50, 255 }, new byte[] { 200, 100, 50, 255 })]
    [InlineData(new byte[] { 255, 255, 255, 128 }, new byte[] { 128, 128, 128, 128 })]
    [InlineData(new byte[] { 10, 20, 30, 51 }, new byte[] { 2, 4, 6, 51 })]
    [InlineData(new byte[] { 255, 0, 0, 255, 0, 255, 0, 64 }, new byte[] { 255, 0, 0, 255, 0, 64, 0, 64 })]
    public void Colour_channels_are_scaled_by_alpha_and_alpha_stays(byte[] straight, byte[] expected)
    {
        var target = new byte[straight.Length];
        GpuTextures.Premultiply(straight, target);
        Assert.Equal(expected, target);
    }

    [Fact]
    public void A_target_smaller_than_the_source_is_refused()
    {
        Assert.Throws<ArgumentException>(() => GpuTextures.Premultiply(new byte[8], new byte[4]));
    }

    // Long enough for the vector path: every colour value under every alpha, each pixel against
    // the rounding one pixel at a time gives.
    [Fact]
    public void Every_colour_and_alpha_is_rounded_as_one_pixel_at_a_time()
    {
        var straight = new byte[256 * 256 * 4 + 8];
        for (int c = 0; c < 256; c++)
        {
            for (int a = 0; a < 256; a++)
            {
                int p = (c * 256 + a) * 4;
                (straight[p], straight[p + 1], straight[p + 2], straight[p + 3]) = ((byte)c, (byte)(255 - c), (byte)(c ^ a), (byte)a);
            }
        }
        var target = new byte[straight.Length];

        Assert.False(GpuTextures.Premultiply(straight, target));

        for (int p = 0; p + 3 < straight.Length; p += 4)
        {
            int a = straight[p + 3];
            for (int k = 0; k < 3; k++) Assert.Equal((byte)((straight[p + k] * a + 127) / 255), target[p + k]);
            Assert.Equal(a, target[p + 3]);
        }
    }

    // The one pixel below full alpha lies in the vector part, in its last block or in the tail.
    [Theory]
    [InlineData(-1)]
    [InlineData(0)]
    [InlineData(5)]
    [InlineData(7)]
    [InlineData(8)]
    [InlineData(10)]
    public void Opaque_only_when_no_pixel_has_less_than_full_alpha(int seeThrough)
    {
        var straight = new byte[11 * 4];
        Array.Fill(straight, (byte)255);
        if (seeThrough >= 0) straight[seeThrough * 4 + 3] = 254;

        Assert.Equal(seeThrough < 0, GpuTextures.Premultiply(straight, new byte[straight.Length]));
        // The look that lets an opaque picture go up without premultiplying says the same.
        Assert.Equal(seeThrough < 0, GpuTextures.IsOpaque(straight));
    }
}
