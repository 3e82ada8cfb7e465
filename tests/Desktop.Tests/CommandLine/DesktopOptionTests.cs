/*
 * Pins down how --desktop is parsed: which word after it is a monitor and which the package, which
 * combinations are refused, and which words are passed on when every monitor is meant. The tests
 * feed words to PlayerOptions.Parse and read either the options or the error; a refusal gives null
 * options and a text, a success the reverse. The test that needs a real folder makes it in a
 * temporary one, disposed after the test.
 */
namespace Desktop.Tests.CommandLine;

using Desktop.Tests.Preferences;
using Vesk.Desktop.CommandLine;

public sealed class DesktopOptionTests : IDisposable
{
    private readonly TemporaryFolder _folder = new();

    public void Dispose() => _folder.Dispose();

    /// <summary>
    /// The monitor is optional, so the word after --desktop has to be sorted: 1 and DP-1 are
    /// monitors, evening.json is the thing to play, and --frames is simply the next option.
    /// </summary>
    [Theory]
    [InlineData("--desktop", null, null)]
    [InlineData("--desktop 1", "1", null)]
    [InlineData("--desktop DP-1 pkg", "DP-1", "pkg")]
    [InlineData("--desktop=HDMI-A-0", "HDMI-A-0", null)]
    [InlineData("--desktop --frames 3", null, null)]
    [InlineData("--desktop evening.json", null, "evening.json")]
    [InlineData("--desktop 0 evening.json", "0", "evening.json")]
    public void The_monitor_follows_the_option_when_given(string line, string? monitor, string? folder)
    {
        var options = PlayerOptions.Parse(line.Split(' '), out var error);

        Assert.Null(error);
        Assert.NotNull(options);
        Assert.True(options.Desktop);
        Assert.Equal(monitor, options.DesktopMonitor);
        Assert.Equal(folder, options.PackageFolder);
    }

    [Fact]
    public void A_package_folder_after_the_option_is_the_package_not_a_monitor()
    {
        // The folder is created before Parse runs, so the word names a real folder when it is
        // read. It must then become the package and leave the monitor null, unlike DP-1 in the
        // test above.
        var package = _folder.Combine("pkg");
        Directory.CreateDirectory(package);

        var options = PlayerOptions.Parse(["--desktop", package], out var error);

        Assert.Null(error);
        Assert.Null(options!.DesktopMonitor);
        Assert.Equal(package, options.PackageFolder);
    }

    /// <summary>
    /// The first two rows give the same pair of options in both orders, so the refusal may not
    /// depend on which one is read first.
    /// </summary>
    [Theory]
    [InlineData("--desktop --size 100x100", "--desktop takes the size of its monitor")]
    [InlineData("--size 100x100 --desktop 0", "--desktop takes the size of its monitor")]
    [InlineData("--desktop=", "--desktop expects a monitor name or index")]
    [InlineData("--monitors-config m.json", "--monitors-config goes with --desktop all")]
    [InlineData("--desktop DP-1 --monitors-config m.json", "--monitors-config goes with --desktop all")]
    [InlineData("--desktop all --monitors-config", "option --monitors-config needs a value")]
    [InlineData("--desktop all --listen", "--listen with --desktop all would have every monitor's player use the same standard input")]
    [InlineData("--desktop all --screenshot a.png", "--screenshot with --desktop all would have every monitor's player use the same file")]
    [InlineData("--record-audio a.wav --desktop=all", "--record-audio with --desktop all")]
    [InlineData("--desktop all --memory-log m.tsv", "--memory-log with --desktop all")]
    public void Mistakes_are_one_line(string line, string expected)
    {
        Assert.Null(PlayerOptions.Parse(line.Split(' '), out var error));
        Assert.StartsWith(expected, error);
    }

    /// <summary>
    /// PassedOn keeps order and spelling: --fixed-step=0.05 stays one word, --seed 7 stays two.
    /// Left out are --desktop all, --monitors-config with its file, the package and the bare --, so
    /// the second row comes down to --stats --seed 7.
    /// </summary>
    [Theory]
    [InlineData("--desktop all", new string[0], null)]
    [InlineData("pkg --desktop all --stats --seed 7", new[] { "--stats", "--seed", "7" }, null)]
    [InlineData("--fixed-step=0.05 --desktop=all --monitors-config m.json --listen-socket", new[] { "--fixed-step=0.05", "--listen-socket" }, "m.json")]
    [InlineData("--frames 5 --desktop all -- pkg", new[] { "--frames", "5" }, null)]
    public void Every_monitor_passes_on_the_other_options_as_given(string line, string[] passedOn, string? config)
    {
        var options = PlayerOptions.Parse(line.Split(' '), out var error);

        Assert.Null(error);
        Assert.True(options!.EveryMonitor);
        Assert.Equal(passedOn, options.PassedOn);
        Assert.Equal(config, options.MonitorsConfigFile);
    }

    [Fact]
    public void A_monitor_by_name_is_not_every_monitor()
    {
        // The word all sets EveryMonitor, not the mere presence of --desktop: a named monitor
        // leaves it false, and so does a line without the option.
        Assert.False(PlayerOptions.Parse(["--desktop", "DP-1"], out _)!.EveryMonitor);
        Assert.False(PlayerOptions.Parse(["--stats"], out _)!.EveryMonitor);
    }

    [Fact]
    public void Help_names_the_option_and_the_state_query()
    {
        Assert.Contains("--desktop [MONITOR]", PlayerOptions.Usage);
        Assert.Contains("--monitors-config <FILE>", PlayerOptions.Usage);
        Assert.Contains("vesk.state?", PlayerOptions.Usage);
    }
}
