namespace Desktop.Tests.CommandLine;

using Desktop.Tests.Preferences;
using Vesk.Desktop.CommandLine;

public sealed class DesktopOptionTests : IDisposable
{
    private readonly TemporaryFolder _folder = new();

    public void Dispose() => _folder.Dispose();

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
        var package = _folder.Combine("pkg");
        Directory.CreateDirectory(package);

        var options = PlayerOptions.Parse(["--desktop", package], out var error);

        Assert.Null(error);
        Assert.Null(options!.DesktopMonitor);
        Assert.Equal(package, options.PackageFolder);
    }

    [Theory]
    [InlineData("--desktop --size 100x100", "--desktop takes the size of its monitor")]
    [InlineData("--size 100x100 --desktop 0", "--desktop takes the size of its monitor")]
    [InlineData("--desktop=", "--desktop expects a monitor name or index")]
    public void Mistakes_are_one_line(string line, string expected)
    {
        Assert.Null(PlayerOptions.Parse(line.Split(' '), out var error));
        Assert.StartsWith(expected, error);
    }

    [Fact]
    public void Help_names_the_option_and_the_state_query()
    {
        Assert.Contains("--desktop [MONITOR]", PlayerOptions.Usage);
        Assert.Contains("vesk.state?", PlayerOptions.Usage);
    }
}
