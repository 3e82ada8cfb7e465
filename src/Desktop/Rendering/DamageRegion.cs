// The part of the window a frame has to repaint: either all of it, or a few rectangles. Changed
// areas are marked on a grid of square tiles; the marked tiles become rectangles (runs along a
// row, runs of equal width in consecutive rows joined), and neighbouring rectangles are merged
// where that wastes the least area until at most MaxRectangles are left, because every rectangle
// costs one more pass over the scene (which leaves out what cannot reach it, but each pass has its
// own draw calls). A frame whose every pass draws something whatever the rectangle (a sky behind a
// perspective camera) is marked on a coarse grid of fewer, larger rectangles instead: there each
// pass costs its sky again, and many small ones measured dearer than a few large ones. When the rectangles would cover more than FullShare of the
// window the whole window is repainted instead. Storage is kept, so a steady frame allocates nothing.
// Reads: only what it is given.
using Microsoft.Xna.Framework;

namespace Vesk.Desktop.Rendering;

internal sealed class DamageRegion : IAreaMarks
{
    public const int TileSize = 16;
    public const int MaxRectangles = 32;
    public const int CoarseTileSize = 32;
    public const int CoarseMaxRectangles = 8;

    /// <summary>Past this share of the window, repainting all of it costs no more than the parts.</summary>
    public const float FullShare = 0.5f;

    private bool[] _tiles = new bool[64];
    private Rectangle[] _rectangles = new Rectangle[64];
    private int _columns;
    private int _rows;
    private int _count;
    private bool _marked;
    private int _tileSize = TileSize;
    private int _maxRectangles = MaxRectangles;

    public int Width { get; private set; }
    public int Height { get; private set; }

    /// <summary>The whole window is to be repainted.</summary>
    public bool IsFull { get; private set; }

    /// <summary>Nothing is to be repainted.</summary>
    public bool IsEmpty => !IsFull && _count == 0;

    /// <summary>The rectangles to repaint (window pixels, top-left origin); the whole window when full.</summary>
    public ReadOnlySpan<Rectangle> Rectangles => _rectangles.AsSpan(0, _count);

    /// <summary>Pixels the rectangles cover (overlaps counted twice).</summary>
    public long Area
    {
        get
        {
            long area = 0;
            for (int i = 0; i < _count; i++) area += (long)_rectangles[i].Width * _rectangles[i].Height;
            return area;
        }
    }

    /// <summary>Starts a frame's region over a window of this size, with nothing marked; <paramref name="coarse"/>: on the coarse grid.</summary>
    public void Begin(int width, int height, bool coarse = false)
    {
        _tileSize = coarse ? CoarseTileSize : TileSize;
        _maxRectangles = coarse ? CoarseMaxRectangles : MaxRectangles;
        Width = Math.Max(0, width);
        Height = Math.Max(0, height);
        _columns = (Width + _tileSize - 1) / _tileSize;
        _rows = (Height + _tileSize - 1) / _tileSize;
        int tiles = _columns * _rows;
        if (_tiles.Length < tiles) _tiles = new bool[tiles];
        else Array.Clear(_tiles, 0, tiles);
        _count = 0;
        _marked = false;
        IsFull = false;
    }

    /// <summary>Repaint the whole window.</summary>
    public void MarkAll()
    {
        IsFull = true;
        _count = 0;
        Push(new Rectangle(0, 0, Width, Height));
    }

    /// <summary>Marks an area (window pixels, top-left origin; what lies outside the window is ignored).</summary>
    public void Mark(Rectangle area)
    {
        if (IsFull) return;
        var clipped = Rectangle.Intersect(area, new Rectangle(0, 0, Width, Height));
        if (clipped.Width <= 0 || clipped.Height <= 0) return;
        int left = clipped.Left / _tileSize, right = (clipped.Right - 1) / _tileSize;
        int top = clipped.Top / _tileSize, bottom = (clipped.Bottom - 1) / _tileSize;
        for (int row = top; row <= bottom; row++)
            Array.Fill(_tiles, true, row * _columns + left, right - left + 1);
        _marked = true;
    }

    /// <summary>Turns the marked tiles into the rectangles to repaint; call once, after the last Mark.</summary>
    public void Finish()
    {
        if (IsFull || !_marked) return;
        _count = 0;
        for (int row = 0; row < _rows; row++)
        {
            int column = 0;
            while (column < _columns)
            {
                if (!_tiles[row * _columns + column])
                {
                    column++;
                    continue;
                }
                int start = column;
                while (column < _columns && _tiles[row * _columns + column]) column++;
                AddRun(TileArea(start, row, column - start));
            }
        }
        while (_count > _maxRectangles) MergeCheapestNeighbours();
        if (Area > FullShare * Width * Height) MarkAll();
    }

    // A run directly below one of the same columns lengthens it; any other run starts a rectangle.
    private void AddRun(Rectangle run)
    {
        for (int i = _count - 1; i >= 0; i--)
        {
            ref var r = ref _rectangles[i];
            if (r.Bottom == run.Top && r.X == run.X && r.Width == run.Width)
            {
                r.Height += run.Height;
                return;
            }
        }
        Push(run);
    }

    // The list runs top to bottom, so neighbours in it lie close on the screen.
    private void MergeCheapestNeighbours()
    {
        int best = 0;
        long bestWaste = long.MaxValue;
        for (int i = 0; i + 1 < _count; i++)
        {
            var a = _rectangles[i];
            var b = _rectangles[i + 1];
            var union = Rectangle.Union(a, b);
            long waste = (long)union.Width * union.Height - (long)a.Width * a.Height - (long)b.Width * b.Height;
            if (waste < bestWaste)
            {
                bestWaste = waste;
                best = i;
            }
        }
        _rectangles[best] = Rectangle.Union(_rectangles[best], _rectangles[best + 1]);
        Array.Copy(_rectangles, best + 2, _rectangles, best + 1, _count - best - 2);
        _count--;
    }

    private Rectangle TileArea(int column, int row, int columns)
    {
        int x = column * _tileSize, y = row * _tileSize;
        return new Rectangle(x, y, Math.Min(columns * _tileSize, Width - x), Math.Min(_tileSize, Height - y));
    }

    private void Push(Rectangle r)
    {
        if (_count == _rectangles.Length) Array.Resize(ref _rectangles, _rectangles.Length * 2);
        _rectangles[_count++] = r;
    }
}
