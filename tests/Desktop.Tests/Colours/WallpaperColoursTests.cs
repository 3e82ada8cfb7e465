/*
 * Checks how a small palette is drawn from raw pixels. Picture builds a flat run of pixels from
 * colour and count pairs, and the tests hand it to WallpaperColours.Of and compare the ranked
 * colours and the dark-text flag. The counts stand for areas, so no image file or graphics device
 * is needed.
 */
using Microsoft.Xna.Framework;
using Vesk.Desktop.Colours;

namespace Desktop.Tests.Colours;

public sealed class WallpaperColoursTests
{
    private static Color[] Picture(params (Color Colour, int Share)[] parts)
    {
        var pixels = new List<Color>();
        foreach (var (colour, share) in parts) pixels.AddRange(Enumerable.Repeat(colour, share));
        return [.. pixels];
    }

    [Fact]
    public void The_colours_are_the_largest_areas_in_order_and_shades_of_one_colour_count_once()
    {
        var night = new Color(10, 20, 60);
        var nightShade = new Color(14, 24, 64);
        var snow = new Color(235, 240, 250);
        var fire = new Color(230, 120, 30);
        // The two night shades differ by 4 in each channel and count as one area of 500 + 300 =
        // 800, ahead of snow at 150 and fire at 50. Primary must still be night itself, not a
        // blend with its shade.
        var colours = WallpaperColours.Of(Picture((night, 500), (nightShade, 300), (snow, 150), (fire, 50)))!;

        Assert.Equal(night, colours.Primary);
        Assert.Equal(snow, colours.Secondary);
        Assert.Equal(fire, colours.Tertiary);
        Assert.False(colours.DarkText);
    }

    [Fact]
    public void A_box_gives_the_mean_of_its_pixels_and_a_plain_picture_has_one_colour()
    {
        // Two pixels of 200 and two of 202 average to 201, a value no pixel holds, so picking the
        // commonest pixel would fail here.
        var colours = WallpaperColours.Of(Picture((new Color(200, 200, 200), 2), (new Color(202, 202, 202), 2)))!;

        Assert.Equal(new Color(201, 201, 201), colours.Primary);
        Assert.Null(colours.Secondary);
        Assert.Null(colours.Tertiary);
        Assert.True(colours.DarkText);
    }

    [Theory]
    [InlineData(255, 255, 255, true)]
    [InlineData(0, 0, 0, false)]
    [InlineData(255, 220, 120, true)] // a light sand
    [InlineData(40, 60, 140, false)] // a deep blue
    [InlineData(110, 110, 110, false)] // a mid grey just below the crossing
    [InlineData(128, 128, 128, true)]
    public void Dark_text_where_black_has_more_contrast_than_white(int r, int g, int b, bool dark)
    {
        // The greys 110 and 128 lie on either side of the switch from white to black text.
        Assert.Equal(dark, WallpaperColours.Of(Picture((new Color(r, g, b), 1)))!.DarkText);
    }

    [Fact]
    public void No_pixels_no_colours_and_hex_is_rgb()
    {
        Assert.Null(WallpaperColours.Of(ReadOnlySpan<Color>.Empty));
        Assert.Equal("#0A143C", WallpaperColours.Hex(new Color(10, 20, 60)));
    }
}
