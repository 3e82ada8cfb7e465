// The window rectangle a drawn thing can touch: its corners in the world taken through the
// camera's matrices to window pixels (top-left origin), widened by a margin for the pixels an edge
// only partly covers. A point at or behind the camera's plane, or one that is not a number, gives
// the whole window: the thing may then cover any part of it.
// Reads: the points it is given and the camera view.
using System.Numerics;
using Rectangle = Microsoft.Xna.Framework.Rectangle;
using XnaMatrix = Microsoft.Xna.Framework.Matrix;
using XnaVector4 = Microsoft.Xna.Framework.Vector4;

namespace Vesk.Desktop.Rendering;

internal struct ScreenBounds
{
    /// <summary>Pixels added on every side: edges that cover part of a pixel, filtering at a texture's border.</summary>
    public const int Margin = 2;

    private readonly XnaMatrix _viewProjection;
    private readonly int _width;
    private readonly int _height;
    private float _minX, _minY, _maxX, _maxY;
    private bool _everywhere;
    private bool _any;

    public ScreenBounds(XnaMatrix viewProjection, int width, int height)
    {
        _viewProjection = viewProjection;
        _width = width;
        _height = height;
        _minX = _minY = float.MaxValue;
        _maxX = _maxY = float.MinValue;
        _everywhere = false;
        _any = false;
    }

    public void Add(Vector3 p)
    {
        if (_everywhere) return;
        var clip = XnaVector4.Transform(new XnaVector4(p.X, p.Y, p.Z, 1f), _viewProjection);
        if (!(clip.W > 1e-6f) || !float.IsFinite(clip.X) || !float.IsFinite(clip.Y))
        {
            _everywhere = true;
            return;
        }
        float x = (clip.X / clip.W + 1f) * 0.5f * _width;
        float y = (1f - clip.Y / clip.W) * 0.5f * _height;
        _minX = MathF.Min(_minX, x);
        _maxX = MathF.Max(_maxX, x);
        _minY = MathF.Min(_minY, y);
        _maxY = MathF.Max(_maxY, y);
        _any = true;
    }

    /// <summary>The rectangle a quad with these corners can touch.</summary>
    public static Rectangle OfQuad(XnaMatrix viewProjection, int width, int height, Vector3 a, Vector3 b, Vector3 c, Vector3 d)
    {
        var bounds = new ScreenBounds(viewProjection, width, height);
        bounds.Add(a);
        bounds.Add(b);
        bounds.Add(c);
        bounds.Add(d);
        return bounds.Rectangle;
    }

    /// <summary>The eight corners of a box given by its centre and half sizes.</summary>
    public void AddBox(Vector3 centre, Vector3 extents)
    {
        for (int corner = 0; corner < 8; corner++)
            Add(centre + extents * new Vector3((corner & 1) == 0 ? -1f : 1f, (corner & 2) == 0 ? -1f : 1f, (corner & 4) == 0 ? -1f : 1f));
    }

    /// <summary>The rectangle, clipped to the window; empty when nothing was added or all of it lies outside.</summary>
    public readonly Rectangle Rectangle
    {
        get
        {
            var window = new Rectangle(0, 0, _width, _height);
            if (_everywhere) return window;
            if (!_any) return Rectangle.Empty;
            // Far outside the window the float corners may not fit an int; clip first.
            float left = MathF.Max(_minX - Margin, -1f), top = MathF.Max(_minY - Margin, -1f);
            float right = MathF.Min(_maxX + Margin, _width + 1f), bottom = MathF.Min(_maxY + Margin, _height + 1f);
            if (right <= left || bottom <= top) return Rectangle.Empty;
            int x = (int)MathF.Floor(left), y = (int)MathF.Floor(top);
            var r = new Rectangle(x, y, (int)MathF.Ceiling(right) - x, (int)MathF.Ceiling(bottom) - y);
            return Rectangle.Intersect(r, window);
        }
    }
}
