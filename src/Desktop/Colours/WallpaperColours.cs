// The colours a desktop theme can follow: the three that cover most of the picture, each unlike
// the ones before it, and whether dark text reads better over the picture than light text. Worked
// out from a small down-scaled copy of a frame, so a few thousand pixels decide, in microseconds.
using System.Globalization;
using Microsoft.Xna.Framework;

namespace Vesk.Desktop.Colours;

internal sealed record WallpaperColours(Color Primary, Color? Secondary, Color? Tertiary, bool DarkText)
{
    // 5 bits a channel: fine enough to keep a sky apart from a hill, coarse enough that noise and
    // dithering fall into the same box.
    private const int Bits = 5;
    private const int Boxes = 1 << (3 * Bits);

    // Colours closer than this (in 0..255 RGB, weighted by how the eye sees each channel) count as
    // the same colour: a second colour must be a different one, not a shade of the first.
    private const double MinDistance = 48;

    /// <summary>The colours of the given pixels (alpha is ignored); null for no pixels.</summary>
    public static WallpaperColours? Of(ReadOnlySpan<Color> pixels) => Of(pixels, new Scratch());

    /// <summary>As <see cref="Of(ReadOnlySpan{Color})"/>, counting in kept arrays, so a player that asks every few seconds makes no garbage but the answer.</summary>
    public static WallpaperColours? Of(ReadOnlySpan<Color> pixels, Scratch scratch)
    {
        if (pixels.IsEmpty) return null;
        var counts = scratch.Counts;
        var sums = scratch.Sums;
        Array.Clear(counts);
        Array.Clear(sums);
        double luminance = 0;
        foreach (var p in pixels)
        {
            int box = (p.R >> (8 - Bits)) << (2 * Bits) | (p.G >> (8 - Bits)) << Bits | p.B >> (8 - Bits);
            counts[box]++;
            sums[box * 3] += p.R;
            sums[box * 3 + 1] += p.G;
            sums[box * 3 + 2] += p.B;
            luminance += RelativeLuminance(p);
        }
        // Fullest box first, ties by box number so the same picture always gives the same answer.
        var order = scratch.Order;
        int used = 0;
        for (int box = 0; box < Boxes; box++)
            if (counts[box] > 0) order[used++] = (long)(int.MaxValue - counts[box]) << (3 * Bits) | (uint)box;
        Array.Sort(order, 0, used);
        Span<Color> chosen = stackalloc Color[3];
        int found = 0;
        for (int i = 0; i < used && found < 3; i++)
        {
            int box = (int)(order[i] & (Boxes - 1));
            var colour = new Color((int)(sums[box * 3] / counts[box]), (int)(sums[box * 3 + 1] / counts[box]), (int)(sums[box * 3 + 2] / counts[box]));
            bool unlike = true;
            for (int c = 0; c < found; c++) unlike &= Distance(chosen[c], colour) >= MinDistance;
            if (unlike) chosen[found++] = colour;
        }
        double mean = luminance / pixels.Length;
        return new WallpaperColours(chosen[0], found > 1 ? chosen[1] : null, found > 2 ? chosen[2] : null, DarkTextReadsBetter(mean));
    }

    /// <summary>The counting arrays, kept by a caller that works colours out again and again.</summary>
    public sealed class Scratch
    {
        internal int[] Counts { get; } = new int[Boxes];
        internal long[] Sums { get; } = new long[Boxes * 3];
        internal long[] Order { get; } = new long[Boxes];
    }

    /// <summary>Black text has more contrast than white over a surface of this luminance.</summary>
    public static bool DarkTextReadsBetter(double luminance) =>
        (luminance + 0.05) / 0.05 > 1.05 / (luminance + 0.05);

    /// <summary>"#RRGGBB".</summary>
    public static string Hex(Color c) => string.Create(CultureInfo.InvariantCulture, $"#{c.R:X2}{c.G:X2}{c.B:X2}");

    private static double Distance(Color a, Color b)
    {
        double dr = a.R - b.R, dg = a.G - b.G, db = a.B - b.B;
        return Math.Sqrt(0.3 * dr * dr + 0.59 * dg * dg + 0.11 * db * db);
    }

    private static double RelativeLuminance(Color c) =>
        0.2126 * Linear(c.R) + 0.7152 * Linear(c.G) + 0.0722 * Linear(c.B);

    private static double Linear(byte channel)
    {
        double v = channel / 255.0;
        return v <= 0.04045 ? v / 12.92 : Math.Pow((v + 0.055) / 1.055, 2.4);
    }
}
