// The part of a texture that can show: the box of its pixels with any alpha, worked out once per
// texture version and kept beside the texture. Outside that box a sprite's texels are wholly
// see-through (premultiplied: every channel 0), and blending them leaves the picture exactly as
// it was, so a sprite's drawn area (for damage and for leaving it out of a part's repaint) can be
// the part of its quad over that box, widened by one texel for linear filtering.
// Reads: the texture's pixels.
using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;
using System.Runtime.Intrinsics;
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
        // A pixel as one number: its alpha is the byte at the highest address.
        var pixels = MemoryMarshal.Cast<byte, uint>(texture.Pixels.AsSpan());
        int width = texture.Width, height = texture.Height;
        int left = width, top = height, right = 0, bottom = 0;
        for (int y = 0; y < height; y++)
        {
            // From each end of the row to its first pixel that shows: a row of an opaque picture
            // costs two looks, not a look at every pixel (the default package's layers are
            // millions of pixels, all looked at before its first frame).
            var row = pixels.Slice(y * width, width);
            int first = FirstShowing(row);
            if (first < 0) continue;
            int last = LastShowing(row);
            left = Math.Min(left, first);
            right = Math.Max(right, last + 1);
            top = Math.Min(top, y);
            bottom = y + 1;
        }
        return right > left ? new Box(left, top, right, bottom) : new Box(0, 0, 0, 0);
    }

    private static readonly uint AlphaBits = BitConverter.IsLittleEndian ? 0xFF000000u : 0x000000FFu;

    /// <summary>The index of the row's first pixel with any alpha; -1 when none has.</summary>
    internal static int FirstShowing(ReadOnlySpan<uint> row)
    {
        int x = 0;
        if (Vector128.IsHardwareAccelerated)
        {
            // Runs of see-through pixels (a layer's sky) four at a time.
            var alpha = Vector128.Create(AlphaBits);
            ref uint start = ref MemoryMarshal.GetReference(row);
            while (x + 4 <= row.Length && (Vector128.LoadUnsafe(ref start, (nuint)x) & alpha) == Vector128<uint>.Zero) x += 4;
        }
        for (; x < row.Length; x++)
            if ((row[x] & AlphaBits) != 0) return x;
        return -1;
    }

    /// <summary>The index of the row's last pixel with any alpha; -1 when none has.</summary>
    internal static int LastShowing(ReadOnlySpan<uint> row)
    {
        int end = row.Length;
        if (Vector128.IsHardwareAccelerated)
        {
            var alpha = Vector128.Create(AlphaBits);
            ref uint start = ref MemoryMarshal.GetReference(row);
            while (end >= 4 && (Vector128.LoadUnsafe(ref start, (nuint)(end - 4)) & alpha) == Vector128<uint>.Zero) end -= 4;
        }
        for (int x = end - 1; x >= 0; x--)
            if ((row[x] & AlphaBits) != 0) return x;
        return -1;
    }
}
