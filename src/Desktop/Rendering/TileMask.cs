// A window's worth of square tiles (DamageRegion's size), each marked or not, kept from frame to
// frame: where a kept picture no longer matches what the scene would draw (UpperStillLayers).
// Storage is kept, so a steady frame allocates nothing.
// Reads: only what it is given.
using Microsoft.Xna.Framework;

namespace Vesk.Desktop.Rendering;

internal sealed class TileMask : IAreaMarks
{
    public const int TileSize = DamageRegion.TileSize;

    private bool[] _tiles = [];
    private int _columns;
    private int _rows;
    private int _width;
    private int _height;

    /// <summary>Tiles marked.</summary>
    public int Marked { get; private set; }

    /// <summary>All the tiles there are.</summary>
    public int Tiles => _columns * _rows;

    /// <summary>Unmarks every tile of a window of this size.</summary>
    public void Reset(int width, int height)
    {
        _width = Math.Max(0, width);
        _height = Math.Max(0, height);
        _columns = (_width + TileSize - 1) / TileSize;
        _rows = (_height + TileSize - 1) / TileSize;
        if (_tiles.Length < Tiles) _tiles = new bool[Tiles];
        else Array.Clear(_tiles, 0, Tiles);
        Marked = 0;
    }

    /// <summary>Marks the tiles an area touches (window pixels, top-left origin; what lies outside the window is ignored).</summary>
    public void Mark(Rectangle area)
    {
        if (!Span(area, out int left, out int top, out int right, out int bottom)) return;
        for (int row = top; row <= bottom; row++)
            for (int column = left; column <= right; column++)
            {
                ref bool tile = ref _tiles[row * _columns + column];
                if (tile) continue;
                tile = true;
                Marked++;
            }
    }

    /// <summary>Whether any tile the area touches is marked.</summary>
    public bool AnyIn(Rectangle area)
    {
        if (Marked == 0 || !Span(area, out int left, out int top, out int right, out int bottom)) return false;
        for (int row = top; row <= bottom; row++)
            if (Array.IndexOf(_tiles, true, row * _columns + left, right - left + 1) >= 0) return true;
        return false;
    }

    /// <summary>Marks in <paramref name="region"/> (begun at this mask's size) every marked tile.</summary>
    public void MarkInto(DamageRegion region)
    {
        for (int row = 0; row < _rows; row++)
            for (int column = 0; column < _columns; column++)
                if (_tiles[row * _columns + column]) region.Mark(new Rectangle(column * TileSize, row * TileSize, TileSize, TileSize));
    }

    private bool Span(Rectangle area, out int left, out int top, out int right, out int bottom)
    {
        var clipped = Rectangle.Intersect(area, new Rectangle(0, 0, _width, _height));
        left = clipped.Left / TileSize;
        top = clipped.Top / TileSize;
        right = (clipped.Right - 1) / TileSize;
        bottom = (clipped.Bottom - 1) / TileSize;
        return clipped.Width > 0 && clipped.Height > 0;
    }
}
