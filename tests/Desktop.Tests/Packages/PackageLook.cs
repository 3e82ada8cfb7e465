using System.Globalization;
using System.Text.Json;
using Corvane.Engine.Audio;
using Corvane.Engine.Mathematics;
using Corvane.Engine.Rendering;
using Desktop.Tests.Audio;
using Desktop.Tests.Player;
using Desktop.Tests.Preferences;

namespace Desktop.Tests.Packages;

/// <summary>
/// What a person choosing a wallpaper looks at: a package's seeded, fixed-step frames at a phone's
/// portrait size and at a 1080p desktop, with values stored as the settings window keeps them, and
/// the simple properties of a picture the package tests check in them.
/// </summary>
internal static class PackageLook
{
    public static readonly (int Width, int Height)[] Sizes = [(540, 960), (1920, 1080)];

    /// <summary>Frames the package tests compare: early (just started) and twenty seconds in.</summary>
    public static readonly int[] Frames = [30, 600];

    /// <summary>
    /// Frame N of the package at a size, with the stored values (the package's stored name, as
    /// `--help` prints it) and extra options; the run must log no error or warning.
    /// </summary>
    public static Texture Frame(string display, TemporaryFolder folder, string package, (int Width, int Height) size, int frame,
        string storedName = "", IReadOnlyDictionary<string, string>? values = null, params string[] options)
    {
        var label = $"{package}-{size.Width}x{size.Height}-{frame}-{Guid.NewGuid():N}";
        var config = folder.Combine("config-" + label);
        if (values is { Count: > 0 })
        {
            var stored = Path.Combine(config, "vesk", storedName);
            Directory.CreateDirectory(stored);
            File.WriteAllText(Path.Combine(stored, "preferences.json"), JsonSerializer.Serialize(new { values }));
        }
        else Directory.CreateDirectory(config);
        var shot = folder.Combine(label + ".png");
        var info = PlayerProcess.StartInfo(display, null, config,
            [Scroll.Screenshots.Package(package), "--size", $"{size.Width}x{size.Height}", .. PackageShots.Repeatable,
             "--frames", frame.ToString(CultureInfo.InvariantCulture), "--screenshot", shot, .. options]);
        using var player = RunningPlayer.Start(info);
        var result = player.WaitForExit();
        Assert.True(result.ExitCode == 0, result.ToString());
        Assert.DoesNotContain(result.ErrorLines, l => l.StartsWith("error", StringComparison.Ordinal) || l.StartsWith("warning", StringComparison.Ordinal));
        var image = Texture.Decode(File.ReadAllBytes(shot), shot);
        Assert.Equal((size.Width, size.Height), (image.Width, image.Height));
        return image;
    }

    /// <summary>The RMS level of the package's sound over its first frames, recorded as it plays.</summary>
    public static double SoundLevel(string display, TemporaryFolder folder, string package, int frames = 60)
    {
        var file = folder.Combine($"{package}-sound-{Guid.NewGuid():N}.wav");
        Frame(display, folder, package, Sizes[0], frames, options: ["--record-audio", file]);
        var recording = AudioClip.Decode(File.ReadAllBytes(file), file);
        return ToneWav.Rms(recording.Samples, recording.Channels, 0);
    }

    /// <summary>Pixels in the rows top..bottom (fractions of the height) that pass the test.</summary>
    public static int Count(Texture image, Func<Color32, bool> test, double top = 0, double bottom = 1)
    {
        int count = 0;
        for (int y = (int)(image.Height * top); y < (int)(image.Height * bottom); y++)
            for (int x = 0; x < image.Width; x++)
                if (test(image.GetPixel(x, y))) count++;
        return count;
    }

    /// <summary>The bounding box of the pixels that pass the test in the rows top..bottom (fractions); fails when there is none.</summary>
    public static (int Left, int Right, int Top, int Bottom) Extent(Texture image, Func<Color32, bool> test, double top, double bottom)
    {
        int left = int.MaxValue, right = -1, first = int.MaxValue, last = -1;
        for (int y = (int)(image.Height * top); y < (int)(image.Height * bottom); y++)
            for (int x = 0; x < image.Width; x++)
                if (test(image.GetPixel(x, y)))
                {
                    left = Math.Min(left, x);
                    right = Math.Max(right, x);
                    first = Math.Min(first, y);
                    last = Math.Max(last, y);
                }
        Assert.True(right >= 0, "no pixel of the shape found");
        return (left, right, first, last);
    }

    /// <summary>Whether a pixel lies within tolerance of a colour in every channel.</summary>
    public static Func<Color32, bool> Near(Color32 colour, int tolerance) =>
        p => Math.Abs(p.R - colour.R) <= tolerance && Math.Abs(p.G - colour.G) <= tolerance && Math.Abs(p.B - colour.B) <= tolerance;

    public static double Luma(Color32 p) => 0.3 * p.R + 0.59 * p.G + 0.11 * p.B;

    /// <summary>The middle and the radius (from the area) of the pixels that pass the test in a region; fails when there are few.</summary>
    public static (double X, double Y, double Radius) Disc(Texture image, Func<Color32, bool> test, double top, double bottom, int minimumPixels)
    {
        double sx = 0, sy = 0;
        int n = 0;
        for (int y = (int)(image.Height * top); y < (int)(image.Height * bottom); y++)
            for (int x = 0; x < image.Width; x++)
                if (test(image.GetPixel(x, y)))
                {
                    sx += x;
                    sy += y;
                    n++;
                }
        Assert.True(n >= minimumPixels, $"only {n} pixels of the disc found");
        return (sx / n, sy / n, Math.Sqrt(n / Math.PI));
    }

    /// <summary>
    /// How hard a round shape's edge is: along the four lines from its middle outwards, the largest
    /// step in brightness between neighbouring pixels as a share of the whole change across the
    /// edge (from 6 px inside to 6 px outside it). A hard edge steps in one pixel (near 1); an
    /// anti-aliased one spreads the change over two or more.
    /// </summary>
    public static double EdgeHardness(Texture image, (double X, double Y, double Radius) disc)
    {
        double worst = 0;
        foreach (var (dx, dy) in new[] { (1, 0), (-1, 0), (0, 1), (0, -1) })
        {
            int from = (int)disc.Radius - 6, to = (int)disc.Radius + 6;
            double Lum(int r) => Luma(image.GetPixel((int)Math.Round(disc.X) + dx * r, (int)Math.Round(disc.Y) + dy * r));
            double whole = Math.Abs(Lum(from) - Lum(to));
            if (whole < 10) continue;
            double largest = 0;
            for (int r = from; r < to; r++) largest = Math.Max(largest, Math.Abs(Lum(r + 1) - Lum(r)));
            worst = Math.Max(worst, largest / whole);
        }
        return worst;
    }

    /// <summary>
    /// How much of a round shape's outline is anti-aliased: across its edge along rows (the left
    /// and right sides) and columns (top and bottom), 13 px centred on the circle, the share of the
    /// lines whose largest step in brightness has a neighbouring step the same way of at least a
    /// fifth of it. A stepped outline jumps from outside to inside in one pixel, with only the
    /// shading on either side; a smoothed one passes through a pixel of both on most lines. Lines
    /// whose largest step is under 30 (little contrast there) are left out; fails when few are left.
    /// </summary>
    public static double SplitEdgeShare(Texture image, (double X, double Y, double Radius) disc)
    {
        int split = 0, lines = 0;
        var luma = new double[13];
        int reach = (int)(disc.Radius * 0.7);
        for (int d = -reach; d <= reach; d++)
        {
            double half = Math.Sqrt(disc.Radius * disc.Radius - d * d);
            foreach (int side in new[] { -1, 1 })
                foreach (bool alongRow in new[] { true, false })
                {
                    int edge = (int)Math.Round((alongRow ? disc.X : disc.Y) + side * half);
                    int across = (int)(alongRow ? disc.Y : disc.X) + d;
                    for (int k = 0; k < luma.Length; k++)
                        luma[k] = alongRow ? Luma(image.GetPixel(edge + k - 6, across)) : Luma(image.GetPixel(across, edge + k - 6));
                    int largest = 0;
                    for (int k = 1; k < luma.Length - 1; k++)
                        if (Math.Abs(luma[k + 1] - luma[k]) > Math.Abs(luma[largest + 1] - luma[largest])) largest = k;
                    double step = luma[largest + 1] - luma[largest];
                    if (Math.Abs(step) < 30) continue;
                    double before = largest > 0 ? luma[largest] - luma[largest - 1] : 0;
                    double after = largest + 2 < luma.Length ? luma[largest + 2] - luma[largest + 1] : 0;
                    lines++;
                    if (Math.Max(before * Math.Sign(step), after * Math.Sign(step)) >= Math.Abs(step) / 5) split++;
                }
        }
        Assert.True(lines >= 20, $"only {lines} lines cross the edge with contrast");
        return (double)split / lines;
    }

    /// <summary>The longest run of one exact colour down a column between two heights (fractions): long runs are the bands of an undithered gradient.</summary>
    public static int LongestFlatRun(Texture image, int x, double top, double bottom)
    {
        int longest = 0, run = 0;
        Color32 last = default;
        for (int y = (int)(image.Height * top); y < (int)(image.Height * bottom); y++)
        {
            var p = image.GetPixel(x, y);
            run = y > (int)(image.Height * top) && p == last ? run + 1 : 1;
            last = p;
            longest = Math.Max(longest, run);
        }
        return longest;
    }
}
