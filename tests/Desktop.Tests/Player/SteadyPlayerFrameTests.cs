namespace Desktop.Tests.Player;

using System.Globalization;
using Desktop.Tests.Preferences;
using Vesk.Desktop.Diagnostics;

/// <summary>
/// The real player on the default package, with and without the statistics line: past its warm-up,
/// a frame in which the scene builds and destroys nothing (no smoke puff born or gone) allocates
/// nothing on the frame loop's thread, so a day-long run makes no garbage between spawns. The
/// figures come from the player's own memory log.
/// </summary>
public sealed class SteadyPlayerFrameTests : IClassFixture<VirtualDisplay>, IDisposable
{
    private const int Frames = 450;
    // Past the first textures, glyphs and list growth of the run; well inside its 15 seconds.
    private const double WarmUpSeconds = 8;

    private readonly VirtualDisplay _display;
    private readonly TemporaryFolder _folder = new();

    public SteadyPlayerFrameTests(VirtualDisplay display) => _display = display;

    public void Dispose() => _folder.Dispose();

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void A_quiet_frame_of_the_default_package_allocates_nothing(bool statistics)
    {
        var display = _display.Require();
        var log = Path.Combine(_folder.Path, $"memory-{statistics}.tsv");
        string[] args = ["--frames", Frames.ToString(CultureInfo.InvariantCulture), "--memory-log", log, "--memory-interval", "0.5"];
        var result = PlayerProcess.Run(display, null, statistics ? [.. args, "--stats"] : args);
        Assert.True(result.ExitCode == 0, result.ToString());

        var samples = Read(log);
        var start = samples.First(s => s.Seconds >= WarmUpSeconds);
        var end = samples[^1];
        // The stretch must hold enough quiet frames for the figure to mean anything, and spawning
        // frames between them (the scene really ran).
        Assert.True(end.QuietFrames - start.QuietFrames >= 60, $"only {end.QuietFrames - start.QuietFrames} quiet frames after the warm-up:\n{string.Join('\n', File.ReadLines(log))}");
        Assert.True(end.Frames - start.Frames > end.QuietFrames - start.QuietFrames, "no frame built or destroyed anything: the smoke did not run");
        Assert.True(end.QuietBytes == start.QuietBytes,
            $"{end.QuietBytes - start.QuietBytes} bytes over {end.QuietFrames - start.QuietFrames} quiet frames:\n{string.Join('\n', File.ReadLines(log))}");
    }

    private sealed record Sample(double Seconds, long Frames, long QuietFrames, long QuietBytes);

    private static List<Sample> Read(string file)
    {
        var lines = File.ReadAllLines(file);
        Assert.Equal(MemoryLog.Header, lines[0]);
        var columns = lines[0].Split('\t').Select((name, i) => (name, i)).ToDictionary(c => c.name, c => c.i);
        return lines.Skip(1).Select(line =>
        {
            var f = line.Split('\t');
            return new Sample(
                double.Parse(f[columns["seconds"]], CultureInfo.InvariantCulture),
                long.Parse(f[columns["frames"]], CultureInfo.InvariantCulture),
                long.Parse(f[columns["quiet_frames"]], CultureInfo.InvariantCulture),
                long.Parse(f[columns["quiet_frame_bytes"]], CultureInfo.InvariantCulture));
        }).ToList();
    }
}
