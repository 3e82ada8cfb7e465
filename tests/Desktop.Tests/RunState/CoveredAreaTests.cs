/*
 * Checks CoveredArea, which is told a rectangle by Start, is handed the windows above it one by
 * one through Cover, and then answers FullyCovered. The table gives the plain geometry; the other
 * tests hold the edges: an empty start, more pieces than it will follow, and intersections whose
 * far edges do not fit in an int.
 */
using Vesk.Desktop.RunState;

namespace Desktop.Tests.RunState;

public sealed class CoveredAreaTests
{
    private static readonly PixelRectangle Window = new(100, 100, 200, 100);

    /// <summary>
    /// Rectangles are x, y, width, height, against a window over columns 100 to 299 and rows 100 to
    /// 199. The gap case leaves row 149 bare; the frame leaves a hole of 20 by 20 at (190, 140).
    /// </summary>
    public static TheoryData<string, PixelRectangle[], bool> Cases => new()
    {
        { "nothing above", [], false },
        { "one window larger than it", [new(0, 0, 1024, 768)], true },
        { "exactly its rectangle", [Window], true },
        { "all but one pixel column", [new(100, 100, 199, 100)], false },
        { "two halves side by side", [new(100, 100, 100, 100), new(200, 100, 100, 100)], true },
        { "two halves with a gap of one row", [new(0, 0, 1024, 149), new(0, 150, 1024, 600)], false },
        { "four windows overlapping each other", [new(90, 90, 120, 70), new(180, 90, 130, 70), new(90, 140, 150, 70), new(220, 150, 100, 60)], true },
        { "a frame around it with a hole", [new(100, 100, 200, 40), new(100, 160, 200, 40), new(100, 140, 90, 20), new(210, 140, 90, 20)], false },
        { "windows beside it, none on it", [new(0, 0, 100, 768), new(300, 0, 100, 768)], false },
        { "empty rectangles", [new(100, 100, 0, 100), new(100, 100, 200, -5)], false },
    };

    [Theory]
    [MemberData(nameof(Cases))]
    public void A_window_is_covered_only_when_no_pixel_is_left(string name, PixelRectangle[] covers, bool covered)
    {
        var area = new CoveredArea();
        area.Start(Window);
        foreach (var c in covers) area.Cover(c);

        Assert.True(area.FullyCovered == covered, name);
    }

    [Fact]
    public void A_window_with_nothing_on_the_screen_counts_as_covered()
    {
        var area = new CoveredArea();
        // The two do not meet, so Start gets an empty rectangle, and no Cover call is needed for
        // the answer to be true.
        area.Start(new PixelRectangle(5000, 5000, 100, 100).Intersect(new PixelRectangle(0, 0, 1024, 768)));

        Assert.True(area.FullyCovered);
    }

    [Fact]
    public void Too_many_small_covers_give_up_and_say_not_covered()
    {
        var area = new CoveredArea();
        area.Start(new PixelRectangle(0, 0, 1000, 1000));
        // A grid of one-pixel dots cuts the rest into ever more pieces.
        for (int x = 1; x < 1000; x += 3)
            for (int y = 1; y < 40; y += 3)
                area.Cover(new PixelRectangle(x, y, 1, 1));
        // Even a cover of everything afterwards does not make it "covered": the count was lost.
        area.Cover(new PixelRectangle(0, 0, 1000, 1000));

        Assert.False(area.FullyCovered);
    }

    /// <summary>
    /// In the last row the right edge is -2147483000 + 2147483647 = 647, so 647 columns show. In
    /// the first, x + width is past int.MaxValue and would wrap round to a negative edge in int
    /// arithmetic.
    /// </summary>
    [Theory]
    [InlineData(int.MaxValue - 10, 0, 100, 100, 0, 0)]
    [InlineData(int.MinValue, int.MinValue, int.MaxValue, int.MaxValue, 0, 0)]
    [InlineData(-2147483000, -2147483000, int.MaxValue, int.MaxValue, 647, 647)]
    public void Rectangles_far_off_the_screen_intersect_without_overflow(int x, int y, int width, int height, int visibleWidth, int visibleHeight)
    {
        var r = new PixelRectangle(x, y, width, height).Intersect(new PixelRectangle(0, 0, 1024, 768));

        Assert.Equal((visibleWidth, visibleHeight), (r.Width, r.Height));
        if (!r.IsEmpty) Assert.Equal((0, 0), (r.X, r.Y));
    }
}
