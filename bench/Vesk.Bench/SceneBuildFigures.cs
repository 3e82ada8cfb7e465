// The frame that builds each package's main scene, headless: the package is loaded with a seed (so
// its main scene is built in the frame that asks for it, whatever the disk's speed), its first
// frames are stepped one by one, and the longest is kept; beside it, what decoding the package's
// sound files alone takes, and what a frame of mixing the default package's ambience costs in its
// first minute (while it is resampled as it plays) against the same clip at the mixer's rate
// (copied only), in microseconds. Rounds go package after package; median and spread (min..max),
// in milliseconds but for the frames of mixing. Run:
//   dotnet run -c Release --project bench/Vesk.Bench -- scene-builds [ROUNDS]
using System.Diagnostics;
using Corvane.Engine;
using Corvane.Engine.Audio;

namespace Vesk.Bench;

internal static class SceneBuildFigures
{
    private const float Frame = 1f / 30f;
    private const int FirstFrames = 10;
    private static readonly string[] Packages = ["default", "snowfall", "meadow", "orbit"];

    public static void Print(int rounds)
    {
        var ambience = Ambience();
        // As long at the mixer's rate; its samples do not change what copying costs.
        var copied = new AudioClip(new float[ambience.FrameCount * 2 * ambience.Channels], ambience.Channels, AudioMixer.OutputRate);
        var resampledFrame = new List<double>();
        var copiedFrame = new List<double>();
        var longest = Packages.ToDictionary(p => p, _ => new List<double>());
        var decode = Packages.ToDictionary(p => p, _ => new List<double>());
        // One round unmeasured: the first load of each package also compiles its code.
        for (int round = -1; round < rounds; round++)
        {
            foreach (var package in Packages)
            {
                double frame = LongestFirstFrame(package);
                double sound = DecodeSounds(package);
                if (package == Packages[0])
                {
                    double resampled = MixFrame(Ambience());
                    double copy = MixFrame(copied);
                    if (round >= 0)
                    {
                        resampledFrame.Add(resampled);
                        copiedFrame.Add(copy);
                    }
                }
                if (round < 0) continue;
                longest[package].Add(frame);
                decode[package].Add(sound);
            }
        }
        foreach (var package in Packages)
        {
            Console.WriteLine($"{"longest first frame " + package,-34} {Spread(longest[package])} ms");
            Console.WriteLine($"{"  decoding its sounds",-34} {Spread(decode[package])} ms");
        }
        Console.WriteLine($"{"a frame of 22.05 kHz ambience",-34} {Spread(resampledFrame)} µs");
        Console.WriteLine($"{"  the same at 44.1 kHz (copied)",-34} {Spread(copiedFrame)} µs");
    }

    private static AudioClip Ambience() => AudioClip.Decode(File.ReadAllBytes(Path.Combine(PackageRun.Folder("default"), "sounds", "birds_wind.wav")), "birds_wind.wav");

    // The mean frame of mixing a fresh clip's first minute, one source looping it, 30 frames a second.
    private static double MixFrame(AudioClip clip)
    {
        var world = new World();
        var mixer = world.System<AudioMixer>();
        var source = world.CreateObject("Ambience").AddComponent<AudioSource>();
        source.Clip = clip;
        source.Loop = true;
        source.Play();
        const int frames = 1800;
        var clock = Stopwatch.StartNew();
        for (int i = 0; i < frames; i++) mixer.Mix(Frame);
        return clock.Elapsed.TotalMicroseconds / frames;
    }

    private static double LongestFirstFrame(string package)
    {
        using var runner = PackageRun.Start(package, seed: 3);
        double longest = 0;
        var clock = new Stopwatch();
        for (int i = 0; i < FirstFrames; i++)
        {
            clock.Restart();
            runner.Step(1, Frame);
            longest = Math.Max(longest, clock.Elapsed.TotalMilliseconds);
        }
        return longest;
    }

    private static double DecodeSounds(string package)
    {
        var clock = Stopwatch.StartNew();
        foreach (var file in Directory.EnumerateFiles(Path.Combine(PackageRun.Folder(package), "sounds")))
            AudioClip.Decode(File.ReadAllBytes(file), file);
        return clock.Elapsed.TotalMilliseconds;
    }

    private static string Spread(List<double> values)
    {
        values.Sort();
        return $"{values[values.Count / 2],9:F1} ({values[0]:F1}..{values[^1]:F1})";
    }
}
