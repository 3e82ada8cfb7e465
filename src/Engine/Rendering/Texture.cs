// An image in memory: RGBA bytes, rows from the top, decoded from PNG or JPEG with StbImageSharp
// once PngCheck or JpegCheck has measured what decoding it would cost.
// Reads: encoded image bytes. The player uploads it to the GPU and re-uploads when Version changes.
using Corvane.Engine.Content;
using Corvane.Engine.Mathematics;
using StbImageSharp;

namespace Corvane.Engine.Rendering;

public sealed class Texture : Asset
{
    /// <summary>Larger images are refused rather than decoded (64 megapixels).</summary>
    public const long MaxPixels = 64L * 1024 * 1024;

    public Texture(int width, int height, byte[]? pixels = null)
    {
        if (width <= 0 || height <= 0 || (long)width * height > MaxPixels)
            throw new ArgumentException($"A texture of {width}x{height} pixels is not allowed.");
        Width = width;
        Height = height;
        Pixels = pixels ?? new byte[width * height * 4];
        if (Pixels.Length != width * height * 4) throw new ArgumentException("Pixel data does not match the texture size.");
    }

    public int Width { get; }
    public int Height { get; }

    /// <summary>RGBA, 4 bytes a pixel, rows from the top of the image.</summary>
    public byte[] Pixels { get; }

    /// <summary>Grows on every change of the pixels, so renderers know to upload again.</summary>
    public int Version { get; private set; }

    public void MarkChanged() => Version++;

    /// <summary>
    /// Dropped from its asset store by a release of unused assets: the player frees its GPU copy
    /// unless it is still drawn. Whoever holds it may go on using it.
    /// </summary>
    public bool IsReleased { get; internal set; }

    /// <summary>The pixel at (x, y) counted from the top-left.</summary>
    public Color32 GetPixel(int x, int y)
    {
        int i = (y * Width + x) * 4;
        return new Color32(Pixels[i], Pixels[i + 1], Pixels[i + 2], Pixels[i + 3]);
    }

    public void SetPixel(int x, int y, Color32 c)
    {
        int i = (y * Width + x) * 4;
        Pixels[i] = c.R;
        Pixels[i + 1] = c.G;
        Pixels[i + 2] = c.B;
        Pixels[i + 3] = c.A;
    }

    public static Texture Solid(int width, int height, Color32 color)
    {
        var t = new Texture(width, height);
        for (int i = 0; i < t.Pixels.Length; i += 4)
        {
            t.Pixels[i] = color.R;
            t.Pixels[i + 1] = color.G;
            t.Pixels[i + 2] = color.B;
            t.Pixels[i + 3] = color.A;
        }
        return t;
    }

    /// <summary>
    /// Decodes PNG or JPEG bytes; throws <see cref="InvalidDataException"/> for anything else, a
    /// corrupt image, or one whose decoding would cost more than is allowed ("too large", with its size).
    /// </summary>
    public static Texture Decode(ReadOnlySpan<byte> encoded, string name = "")
    {
        if (encoded.Length < 8) throw new InvalidDataException($"'{name}' is not a PNG or JPEG image (too short).");
        bool png = PngCheck.IsPng(encoded);
        if (!png && !JpegCheck.IsJpeg(encoded)) throw new InvalidDataException($"'{name}' is not a PNG or JPEG image.");
        var bytes = encoded.ToArray();
        // The decoder trusts the sizes it reads, so they are measured first.
        if (png) PngCheck.Check(bytes, name);
        else JpegCheck.Check(bytes, name);
        ImageResult image;
        try
        {
            image = ImageResult.FromMemory(bytes, ColorComponents.RedGreenBlueAlpha);
        }
        catch (Exception e) when (e is not OutOfMemoryException)
        {
            throw new InvalidDataException($"'{name}' could not be decoded: {e.Message}", e);
        }
        return new Texture(image.Width, image.Height, image.Data) { Name = name };
    }
}
