using Corvane.Engine.Mathematics;
using Corvane.Engine.Rendering;
using Desktop.Tests.Player;
using Desktop.Tests.Preferences;

namespace Desktop.Tests.Scroll;

/// <summary>Screenshots of a package in the real player, and finding a coloured feature in them.</summary>
public static class Screenshots
{
    public const int Width = 540;
    public const int Height = 960;

    public static string Package(string name)
    {
        var folder = Path.Combine(Path.GetDirectoryName(Vesk.Desktop.Hosting.PackageLocator.FindDefaultPackage()!)!, name);
        Assert.True(File.Exists(Path.Combine(folder, "package.json")), $"no package at {folder}");
        return folder;
    }

    /// <summary>The last of a few frames on a launcher page, in a portrait window of the test size.</summary>
    public static Texture OnPage(string display, TemporaryFolder folder, string package, int page)
    {
        var shot = folder.Combine($"page{page}.png");
        var result = PlayerProcess.Run(display, null, package, "--size", $"{Width}x{Height}", "--frames", "12", "--page", page.ToString(System.Globalization.CultureInfo.InvariantCulture), "--screenshot", shot);
        Assert.True(result.ExitCode == 0, result.ToString());
        Assert.DoesNotContain(result.ErrorLines, l => l.StartsWith("error", StringComparison.Ordinal) || l.StartsWith("warning", StringComparison.Ordinal));
        var image = Texture.Decode(File.ReadAllBytes(shot), shot);
        Assert.Equal((Width, Height), (image.Width, image.Height));
        return image;
    }

    /// <summary>The mean x of the pixels within a colour distance of the colour, in rows top to bottom; fails when there are too few.</summary>
    public static float FeatureX(Texture image, Color32 colour, int tolerance, int top, int bottom, int minimumPixels) =>
        FeatureX(image, p => Math.Abs(p.R - colour.R) <= tolerance && Math.Abs(p.G - colour.G) <= tolerance && Math.Abs(p.B - colour.B) <= tolerance,
            colour.ToHex(), top, bottom, minimumPixels);

    /// <summary>The mean x of the pixels that fit a description, in rows top to bottom; fails when there are too few.</summary>
    public static float FeatureX(Texture image, Func<Color32, bool> fits, string description, int top, int bottom, int minimumPixels)
    {
        long sum = 0;
        int count = 0;
        for (int y = Math.Max(0, top); y < Math.Min(image.Height, bottom); y++)
            for (int x = 0; x < image.Width; x++)
                if (fits(image.GetPixel(x, y)))
                {
                    sum += x;
                    count++;
                }
        Assert.True(count >= minimumPixels, $"only {count} pixels of {description} in rows {top} to {bottom}");
        return (float)sum / count;
    }
}
