namespace Desktop.Tests.Timing;

using System.Globalization;
using System.Text.RegularExpressions;
using Desktop.Tests.Player;
using Desktop.Tests.Preferences;

/// <summary>
/// The real player paces itself at the rate its scene asks for: a scene that sets 10, 30 or 60
/// frames a second runs about three seconds, and the average the player reports at its end
/// (--stats) lies within a tenth of the rate. This checks that pacing is right, not how fast the
/// player is; bench/frame-rate.sh prints the precise figures.
/// </summary>
public sealed partial class FrameRateWindowTests : IClassFixture<VirtualDisplay>, IDisposable
{
    private readonly VirtualDisplay _display;
    private readonly TemporaryFolder _folder = new();

    public FrameRateWindowTests(VirtualDisplay display) => _display = display;

    public void Dispose() => _folder.Dispose();

    [GeneratedRegex(@"Frame rate of the run: (?<rate>[0-9.]+) fps over (?<frames>\d+) frames")]
    private static partial Regex RunRate();

    [SkippableTheory]
    [InlineData(10)]
    [InlineData(30)]
    [InlineData(60)]
    public void The_player_runs_at_the_frame_rate_the_scene_sets(int rate)
    {
        var display = _display.Require();
        var package = _folder.Combine("pace" + rate);
        Directory.CreateDirectory(package);
        File.WriteAllText(Path.Combine(package, "package.json"), """{ "name": "Pace", "scenes": ["main.json"] }""");
        File.WriteAllText(Path.Combine(package, "main.json"), $$"""
            { "name": "Pace", "targetFrameRate": {{rate}}, "vSyncCount": 0,
              "objects": [ { "name": "Camera", "position": [0, 0, -10], "components": [ { "type": "Camera" } ] } ] }
            """);

        var result = PlayerProcess.Run(display, null, package, "--size", "64x64", "--frames", (rate * 3).ToString(CultureInfo.InvariantCulture), "--stats");

        Assert.True(result.ExitCode == 0, result.ToString());
        var match = RunRate().Match(result.StandardError);
        Assert.True(match.Success, result.ToString());
        double measured = double.Parse(match.Groups["rate"].Value, CultureInfo.InvariantCulture);
        Assert.InRange(measured, rate * 0.9, rate * 1.1);
    }
}
