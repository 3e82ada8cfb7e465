/*
 * Checks on plain byte arrays, without a graphics device, how GpuTextures.Premultiply scales
 * four-byte pixels by their alpha.
 */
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
}
