// A rectangle of a texture drawn as a quad: pixel rectangle (origin top-left of the image),
// pivot (0..1 from the rectangle's bottom-left) and pixels per world unit.
// Reads: its texture's size.
using System.Numerics;
using Corvane.Engine.Content;

namespace Corvane.Engine.Rendering;

public readonly record struct PixelRect(int X, int Y, int Width, int Height);

[Content.SceneValue(typeof(SpriteValueReader))]
public sealed class Sprite : Asset
{
    public const float DefaultPixelsPerUnit = 100f;

    public Sprite(Texture texture, PixelRect? rect = null, Vector2? pivot = null, float pixelsPerUnit = DefaultPixelsPerUnit)
    {
        Texture = texture ?? throw new ArgumentNullException(nameof(texture));
        var r = rect ?? new PixelRect(0, 0, texture.Width, texture.Height);
        if (r.X < 0 || r.Y < 0 || r.Width <= 0 || r.Height <= 0 || r.X + r.Width > texture.Width || r.Y + r.Height > texture.Height)
            throw new ArgumentException($"Sprite rectangle {r} lies outside the {texture.Width}x{texture.Height} texture.");
        if (!(pixelsPerUnit > 0f) || !float.IsFinite(pixelsPerUnit)) throw new ArgumentException("Pixels per unit must be positive.");
        Rect = r;
        Pivot = pivot ?? new Vector2(0.5f, 0.5f);
        PixelsPerUnit = pixelsPerUnit;
        Name = texture.Name;
    }

    public Texture Texture { get; }
    public PixelRect Rect { get; }
    public Vector2 Pivot { get; }
    public float PixelsPerUnit { get; }

    /// <summary>Size in world units at scale 1.</summary>
    public Vector2 Size => new(Rect.Width / PixelsPerUnit, Rect.Height / PixelsPerUnit);

    /// <summary>The local-space box of the sprite (z extent 0).</summary>
    public (Vector2 Min, Vector2 Max) LocalRect
    {
        get
        {
            var size = Size;
            var min = -Pivot * size;
            return (min, min + size);
        }
    }
}
