/*
 * Feeds marked pixel areas to a DamageRegion and checks the repaint rectangles that come out,
 * working on plain numbers without a graphics device. A frame runs in a fixed order: Begin with
 * the window size and grid, then Mark or MarkAll, then Finish, after which Rectangles, IsEmpty and
 * IsFull are read. Marked wraps that order; the tests about MarkAll or a second frame call the
 * steps themselves, the latter on a region that already holds a finished frame.
 */
namespace Desktop.Tests.Rendering;

using Microsoft.Xna.Framework;
using Vesk.Desktop.Rendering;

public sealed class DamageRegionTests
{
    /// <summary>
    /// The "two apart" case expects whole tiles at column 15 and row 28, so 16 * T has to fit in
    /// Width and 29 * T in Height.
    /// </summary>
    private const int Width = 540, Height = 960;
    private const int T = DamageRegion.TileSize;

    private static DamageRegion Marked(params Rectangle[] areas) => Marked(false, areas);

    private static DamageRegion Marked(bool coarse, params Rectangle[] areas)
    {
        var region = new DamageRegion();
        region.Begin(Width, Height, coarse);
        foreach (var a in areas) region.Mark(a);
        region.Finish();
        return region;
    }

    /// <summary>
    /// Rectangle.Contains leaves out the right and bottom edges, so callers ask for an area's last
    /// pixel with Right - 1 and Bottom - 1.
    /// </summary>
    private static bool Covers(DamageRegion region, int x, int y)
    {
        foreach (var r in region.Rectangles)
            if (r.Contains(x, y)) return true;
        return false;
    }

    // The cases hold for any tile size: every area is given in tiles.
    public static TheoryData<string, Rectangle[], Rectangle[]> Cases => new()
    {
        // A small area repaints the tiles it touches, no more.
        { "inside one tile", [new(T + T / 4, T + T / 4, T / 4, T / 4)], [new(T, T, T, T)] },
        { "across a tile corner", [new(T - 2, T - 2, 4, 4)], [new(0, 0, 2 * T, 2 * T)] },
        // Runs of equal columns in rows below each other become one rectangle.
        { "a tall strip", [new(2 * T + T / 4, T / 4, T / 2, 6 * T + T / 4)], [new(2 * T, 0, T, 7 * T)] },
        { "two apart", [new(0, 0, T / 2, T / 2), new(15 * T + 1, 28 * T + 1, T / 2, T / 2)], [new(0, 0, T, T), new(15 * T, 28 * T, T, T)] },
        // The last column and row of tiles stop at the window's edge.
        { "at the bottom-right edge", [new(Width - 10, Height - 10, 40, 40)], [new(EdgeTile(Width), EdgeTile(Height), Width - EdgeTile(Width), Height - EdgeTile(Height))] },
        { "wholly outside", [new(-50, -50, 20, 20), new(600, 0, 10, 10)], [] },
        { "nothing", [], [] },
    };

    // Where the tile holding the pixel 10 before a window edge starts.
    private static int EdgeTile(int edge) => (edge - 10) / T * T;

    [Fact]
    public void A_coarse_region_repaints_the_larger_tile_an_area_touches()
    {
        const int C = DamageRegion.CoarseTileSize;
        var region = Marked(true, new Rectangle(C + 8, C + 8, 4, 4));
        Assert.Equal([new Rectangle(C, C, C, C)], region.Rectangles.ToArray());
        // The same region's next frame starts on the fine grid again.
        region.Begin(Width, Height);
        // Begin without the third argument picks the fine grid. The expected corner comes from
        // integer division: (C + 8) / T * T rounds C + 8 down to the start of its fine tile.
        region.Mark(new Rectangle(C + 8, C + 8, 4, 4));
        region.Finish();
        Assert.Equal([new Rectangle((C + 8) / T * T, (C + 8) / T * T, T, T)], region.Rectangles.ToArray());
    }

    [Theory]
    [MemberData(nameof(Cases))]
    public void Marked_areas_become_the_tiles_they_touch(string name, Rectangle[] marked, Rectangle[] expected)
    {
        var region = Marked(marked);
        Assert.False(region.IsFull, name);
        // Arrays compare element by element, so the order of the rectangles counts too: "two
        // apart" wants the top-left one first.
        Assert.Equal(expected, region.Rectangles.ToArray());
        Assert.Equal(expected.Length == 0, region.IsEmpty);
    }

    [Theory]
    [InlineData(false, DamageRegion.TileSize, DamageRegion.MaxRectangles)]
    [InlineData(true, DamageRegion.CoarseTileSize, DamageRegion.CoarseMaxRectangles)]
    public void Many_scattered_areas_merge_into_a_few_rectangles_that_still_cover_every_one(bool coarse, int tile, int most)
    {
        // The fixed seed gives the same 60 areas on each run, so a failure can be repeated.
        var random = new Random(3);
        var areas = Enumerable.Range(0, 60).Select(_ => new Rectangle(random.Next(0, 200), random.Next(0, 960), 6, 6)).ToArray();
        var region = Marked(coarse, areas);
        Assert.False(region.IsFull);
        Assert.InRange(region.Rectangles.Length, 1, most);
        foreach (var a in areas)
            Assert.True(Covers(region, a.X, a.Y) && Covers(region, a.Right - 1, a.Bottom - 1), $"{a} is not repainted");
        // Everything marked lies in the left part of the window; merging must not spread past its tiles.
        int right = (200 + 6 + tile - 1) / tile * tile;
        // An area starts at 199 at most and is 6 wide, so 206 bounds them all; rounded up to a
        // tile edge, a tile of 32 would give 224.
        Assert.All(region.Rectangles.ToArray(), r => Assert.True(r.Right <= right, $"{r} reaches far past what was marked"));
    }

    [Fact]
    public void Damage_over_the_full_share_of_the_window_repaints_all_of_it()
    {
        // The cast drops less than a pixel of the share; the extra row of tiles puts the area
        // clearly over it.
        var region = Marked(new Rectangle(0, 0, Width, (int)(Height * DamageRegion.FullShare) + T));
        Assert.True(region.IsFull);
        Assert.Equal([new Rectangle(0, 0, Width, Height)], region.Rectangles.ToArray());
    }

    [Fact]
    public void Marking_all_repaints_the_window_and_ignores_later_marks()
    {
        var region = new DamageRegion();
        region.Begin(Width, Height);
        region.MarkAll();
        // Comes after MarkAll on purpose: it must neither shrink the full region nor add a second
        // rectangle.
        region.Mark(new Rectangle(0, 0, 5, 5));
        region.Finish();
        Assert.True(region.IsFull);
        Assert.Equal([new Rectangle(0, 0, Width, Height)], region.Rectangles.ToArray());
    }

    [Fact]
    public void A_new_frame_starts_from_nothing_marked()
    {
        // The first frame holds a mark, so an empty second frame shows that Begin dropped it.
        var region = Marked(new Rectangle(0, 0, 5, 5));
        region.Begin(Width, Height);
        region.Finish();
        Assert.True(region.IsEmpty);
    }
}
