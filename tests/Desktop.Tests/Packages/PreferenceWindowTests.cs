// The packages' pictures and sound as the real player shows and plays them, with preference values
// stored beforehand as the settings window keeps them: two sky pictures of the snowfall, two
// skyboxes of the orbit, and the cabin valley's ambience recorded at two volumes.
using System.Text.Json;
using Corvane.Engine.Audio;
using Corvane.Engine.Mathematics;
using Corvane.Engine.Rendering;
using Desktop.Tests.Audio;
using Desktop.Tests.Player;
using Desktop.Tests.Preferences;

namespace Desktop.Tests.Packages;

public sealed class PreferenceWindowTests : IClassFixture<VirtualDisplay>, IDisposable
{
    private const int Width = 270, Height = 480;

    private readonly VirtualDisplay _display;
    private readonly TemporaryFolder _folder = new();

    public PreferenceWindowTests(VirtualDisplay display) => _display = display;

    public void Dispose() => _folder.Dispose();

    /// <summary>Runs a package of the repository with stored preference values; extra arguments follow.</summary>
    private PlayerProcess.Result Run(string package, string storedName, IReadOnlyDictionary<string, string> values, string label, params string[] args)
    {
        var display = _display.Require();
        var config = _folder.Combine("config-" + label);
        var stored = Path.Combine(config, "vesk", storedName);
        Directory.CreateDirectory(stored);
        File.WriteAllText(Path.Combine(stored, "preferences.json"), JsonSerializer.Serialize(new { values }));
        var info = PlayerProcess.StartInfo(display, null, config,
            [Scroll.Screenshots.Package(package), "--size", $"{Width}x{Height}", "--seed", "3", "--fixed-step", "0.0333333", .. args]);
        using var player = RunningPlayer.Start(info);
        var result = player.WaitForExit();
        Assert.True(result.ExitCode == 0, result.ToString());
        Assert.DoesNotContain(result.ErrorLines, l => l.StartsWith("error", StringComparison.Ordinal) || l.StartsWith("warning", StringComparison.Ordinal));
        return result;
    }

    private Texture Shot(string package, string storedName, string key, string value)
    {
        var file = _folder.Combine($"{package}-{value.Replace(' ', '_')}.png");
        // Enough frames for a picture read off the main thread to arrive.
        Run(package, storedName, new Dictionary<string, string> { [key] = value }, value.Replace(' ', '_'), "--frames", "60", "--screenshot", file);
        return Texture.Decode(File.ReadAllBytes(file), file);
    }

    /// <summary>Pixels of the upper half (the sky) that pass the test.</summary>
    private static int SkyCount(Texture image, Func<Color32, bool> test)
    {
        int count = 0;
        for (int y = 0; y < image.Height / 2; y++)
            for (int x = 0; x < image.Width; x++)
                if (test(image.GetPixel(x, y))) count++;
        return count;
    }

    private static double MeanDifference(Texture a, Texture b)
    {
        long sum = 0;
        for (int y = 0; y < a.Height / 2; y++)
            for (int x = 0; x < a.Width; x++)
            {
                Color32 p = a.GetPixel(x, y), q = b.GetPixel(x, y);
                sum += Math.Abs(p.R - q.R) + Math.Abs(p.G - q.G) + Math.Abs(p.B - q.B);
            }
        return sum / (double)(a.Width * (a.Height / 2));
    }

    private static bool Greenish(Color32 p) => p.G > p.R + 60 && p.G > p.B + 20;

    private static bool Violet(Color32 p) => p.R > p.G + 25 && p.B > p.G + 25;

    [SkippableFact]
    public void Two_sky_pictures_from_the_streaming_folder_show_as_two_different_skies()
    {
        var aurora = Shot("snowfall", "Snowfall", "Sky.Picture", "aurora.png");
        var starry = Shot("snowfall", "Snowfall", "Sky.Picture", "starry.png");

        // The aurora's green curtains fill much of the sky; the moonless night has none.
        int total = Width * Height / 2;
        Assert.True(SkyCount(aurora, Greenish) > total / 20, $"{SkyCount(aurora, Greenish)} green pixels in the aurora sky");
        Assert.True(SkyCount(starry, Greenish) < total / 200, $"{SkyCount(starry, Greenish)} green pixels in the starry sky");
        Assert.True(MeanDifference(aurora, starry) > 15, $"the skies differ by {MeanDifference(aurora, starry):0.0} on average");
    }

    [SkippableFact]
    public void Two_skyboxes_show_behind_the_planets()
    {
        var stars = Shot("orbit", "Orbit", "Sky.Skybox", "Star field");
        var dusk = Shot("orbit", "Orbit", "Sky.Skybox", "Violet dusk");

        int total = Width * Height / 2;
        // The gradient runs from a dark blue top to violet at the horizon.
        Assert.True(SkyCount(dusk, Violet) > total / 10, $"{SkyCount(dusk, Violet)} violet pixels behind the planets at dusk");
        Assert.True(SkyCount(stars, Violet) < total / 50, $"{SkyCount(stars, Violet)} violet pixels in the star field");
        // Stars: small bright dots on a dark sky.
        Assert.True(SkyCount(stars, p => p.R > 150 && p.G > 150 && p.B > 150) > 20, "no stars in the star field");
        Assert.True(MeanDifference(stars, dusk) > 15, $"the skyboxes differ by {MeanDifference(stars, dusk):0.0} on average");
    }

    [SkippableFact]
    public void The_ambience_recorded_at_volume_25_is_a_quarter_as_loud_as_at_100()
    {
        double Level(int volume)
        {
            var file = _folder.Combine($"ambience-{volume}.wav");
            Run("default", "Cabin_Valley", new Dictionary<string, string> { ["Ambience.Volume"] = volume.ToString(System.Globalization.CultureInfo.InvariantCulture) },
                $"volume{volume}", "--frames", "75", "--record-audio", file);
            var recording = AudioClip.Decode(File.ReadAllBytes(file), file);
            // The last second: long after the stored value reached the scene, the same stretch of the loop in both runs.
            int frames = recording.SampleRate;
            Assert.True(recording.FrameCount > frames * 2, $"a recording of {recording.DurationSeconds:0.00} s");
            var tail = recording.Samples.AsSpan((recording.FrameCount - frames) * recording.Channels);
            return ToneWav.Rms(tail, recording.Channels, 0);
        }

        double loud = Level(100), quiet = Level(25);

        Assert.True(loud > 0.02, $"the ambience is barely heard at full volume (RMS {loud:0.0000})");
        Assert.InRange(loud / quiet, 3.9, 4.1);
    }
}
