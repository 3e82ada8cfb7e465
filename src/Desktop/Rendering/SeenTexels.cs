// The part of a texture that can show: the box of its pixels with any alpha, worked out once per
// texture version and kept beside the texture. Outside that box a sprite's texels are wholly
// see-through (premultiplied: every channel 0), and blending them leaves the picture exactly as
// it was, so a sprite's drawn area (for damage and for leaving it out of a part's repaint) can be
// the part of its quad over that box, widened by one texel for linear filtering.
// Reads: the texture's pixels.
using System.Runtime.CompilerServices;
using Corvane.Engine.Rendering;

namespace Vesk.Desktop.Rendering;

internal static class SeenTexels
{
    /// <summary>A box of texels, edges in texture pixels from the top-left (right and bottom exclusive); empty when nothing shows.</summary>
    internal readonly record struct Box(int Left, int Top, int Right, int Bottom)
    {
        public bool IsEmpty => Right <= Left || Bottom <= Top;
    }

    private sealed class Seen
    {
        public int Version;
        public Box Box;
    }

    private static readonly ConditionalWeakTable<Texture, Seen> Known = new();

    /// <summary>The box of the texture's pixels with alpha above 0.</summary>
    public static Box Of(Texture texture)
    {
        if (Known.TryGetValue(texture, out var seen) && seen.Version == texture.Version) return seen.Box;
        var box = Find(texture);
        if (seen is null) Known.AddOrUpdate(texture, new Seen { Version = texture.Version, Box = box });
        else (seen.Version, seen.Box) = (texture.Version, box);
        return box;
    }

    private static Box Find(Texture texture)
    {
        var pixels = texture.Pixels;
        int width = texture.Width, height = texture.Height;
        int left = width, top = height, right = 0, bottom = 0;
        for (int y = 0; y < height; y++)
        {
            int row = y * width * 4;
            int first = -1, last = -1;
            for (int x = 0; x < width; x++)
                if (pixels[row + x * 4 + 3] != 0)
                {
                    if (first < 0) first = x;
                    last = x;
                }
            if (first < 0) continue;
            left = Math.Min(left, first);
            right = Math.Max(right, last + 1);
            top = Math.Min(top, y);
            bottom = y + 1;
        }
        return right > left ? new Box(left, top, right, bottom) : new Box(0, 0, 0, 0);
    }
}
