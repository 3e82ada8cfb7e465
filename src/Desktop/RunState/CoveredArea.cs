// Whether a window's rectangle is covered completely by the rectangles of windows above it: what
// is left uncovered is kept as a few rectangles and each cover cuts them down. Many small covers
// could cut it into ever more pieces; past a bound the answer is "not covered", so a crowded
// screen costs a bounded effort and errs on the side of drawing.
namespace Vesk.Desktop.RunState;

public readonly record struct PixelRectangle(int X, int Y, int Width, int Height)
{
    public bool IsEmpty => Width <= 0 || Height <= 0;
    public long Right => (long)X + Width;
    public long Bottom => (long)Y + Height;

    /// <summary>The part of this rectangle inside the other; empty when they do not overlap.</summary>
    public PixelRectangle Intersect(PixelRectangle other)
    {
        long left = Math.Max(X, other.X), top = Math.Max(Y, other.Y);
        long right = Math.Min(Right, other.Right), bottom = Math.Min(Bottom, other.Bottom);
        return right <= left || bottom <= top ? default : new PixelRectangle((int)left, (int)top, (int)(right - left), (int)(bottom - top));
    }
}

internal sealed class CoveredArea
{
    /// <summary>Uncovered pieces kept at most before giving up.</summary>
    public const int MaxPieces = 256;

    private List<PixelRectangle> _pieces = new();
    private List<PixelRectangle> _next = new();
    private bool _gaveUp;

    /// <summary>Starts over with the window's visible rectangle.</summary>
    public void Start(PixelRectangle window)
    {
        _pieces.Clear();
        _gaveUp = false;
        if (!window.IsEmpty) _pieces.Add(window);
    }

    /// <summary>Takes away the part a window above covers.</summary>
    public void Cover(PixelRectangle cover)
    {
        if (_gaveUp || cover.IsEmpty || _pieces.Count == 0) return;
        _next.Clear();
        foreach (var piece in _pieces)
        {
            var overlap = piece.Intersect(cover);
            if (overlap.IsEmpty)
            {
                _next.Add(piece);
                continue;
            }
            // Up to four pieces around the overlap: the bands above and below, then left and right of it.
            Add(new PixelRectangle(piece.X, piece.Y, piece.Width, overlap.Y - piece.Y));
            Add(new PixelRectangle(piece.X, (int)overlap.Bottom, piece.Width, (int)(piece.Bottom - overlap.Bottom)));
            Add(new PixelRectangle(piece.X, overlap.Y, overlap.X - piece.X, overlap.Height));
            Add(new PixelRectangle((int)overlap.Right, overlap.Y, (int)(piece.Right - overlap.Right), overlap.Height));
        }
        (_pieces, _next) = (_next, _pieces);
        if (_pieces.Count > MaxPieces) _gaveUp = true;
    }

    /// <summary>True when no pixel of the window is left uncovered.</summary>
    public bool FullyCovered => !_gaveUp && _pieces.Count == 0;

    private void Add(PixelRectangle piece)
    {
        if (!piece.IsEmpty) _next.Add(piece);
    }
}
