using Corvane.Engine.Rendering;
using Desktop.Tests.Player;
using Desktop.Tests.Preferences;
using Desktop.Tests.Scroll;

namespace Desktop.Tests.Packages;

/// <summary>Repeatable screenshots of a repository package (seeded, fixed steps) and comparisons of them.</summary>
internal static class PackageShots
{
    public static readonly string[] Repeatable = ["--seed", "7", "--fixed-step", "0.0333"];

    /// <summary>Frame N of the package in the test's portrait window; the run must log no error or warning.</summary>
    public static Texture Frame(string display, TemporaryFolder folder, string package, int frame, Action? whileRunning = null, params string[] options)
    {
        var shot = folder.Combine($"{package}-{frame}-{Guid.NewGuid():N}.png");
        var result = PlayerProcess.RunWhile(display, null, whileRunning,
            [Screenshots.Package(package), "--size", $"{Screenshots.Width}x{Screenshots.Height}", .. Repeatable, "--frames", frame.ToString(System.Globalization.CultureInfo.InvariantCulture), "--screenshot", shot, .. options]);
        Assert.True(result.ExitCode == 0, result.ToString());
        Assert.DoesNotContain(result.ErrorLines, l => l.StartsWith("error", StringComparison.Ordinal) || l.StartsWith("warning", StringComparison.Ordinal));
        var image = Texture.Decode(File.ReadAllBytes(shot), shot);
        Assert.Equal((Screenshots.Width, Screenshots.Height), (image.Width, image.Height));
        return image;
    }

    /// <summary>The share of pixels whose colour differs by more than tolerance in some channel.</summary>
    public static double ChangedShare(Texture a, Texture b, int tolerance)
    {
        Assert.Equal((a.Width, a.Height), (b.Width, b.Height));
        long changed = 0;
        for (int y = 0; y < a.Height; y++)
            for (int x = 0; x < a.Width; x++)
            {
                var p = a.GetPixel(x, y);
                var q = b.GetPixel(x, y);
                if (Math.Abs(p.R - q.R) > tolerance || Math.Abs(p.G - q.G) > tolerance || Math.Abs(p.B - q.B) > tolerance) changed++;
            }
        return (double)changed / (a.Width * a.Height);
    }

    /// <summary>The mean of R + G + B over the pixels within radius of a point (image pixels, top-left origin).</summary>
    public static double Brightness(Texture image, int cx, int cy, int radius)
    {
        long sum = 0;
        int count = 0;
        for (int y = cy - radius; y <= cy + radius; y++)
            for (int x = cx - radius; x <= cx + radius; x++)
            {
                if ((x - cx) * (x - cx) + (y - cy) * (y - cy) > radius * radius || x < 0 || y < 0 || x >= image.Width || y >= image.Height) continue;
                var p = image.GetPixel(x, y);
                sum += p.R + p.G + p.B;
                count++;
            }
        return (double)sum / count;
    }
}
