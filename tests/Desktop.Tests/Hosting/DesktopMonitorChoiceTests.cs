/*
 * Checks how DesktopMonitorChoice.Pick turns a list of monitors and an optional wish into one
 * monitor or an error text. A wish is tried as a name first and then as an index into the list;
 * without one the primary monitor is taken, or else the first. A refusal returns null and puts the
 * reason in the out parameter.
 */
using Vesk.Desktop.Hosting;
using Vesk.Desktop.Hosting.X11;

namespace Desktop.Tests.Hosting;

public sealed class DesktopMonitorChoiceTests
{
    private static readonly MonitorArea Left = new("DP-1", false, 0, 0, 1920, 1080);
    private static readonly MonitorArea Right = new("HDMI-A-0", true, 1920, 0, 2560, 1440);
    /// <summary>
    /// The primary monitor stands second, so a test can tell "the primary" from "the first in the
    /// list".
    /// </summary>
    private static readonly MonitorArea[] Both = [Left, Right];

    [Theory]
    [InlineData(null, "HDMI-A-0")]
    [InlineData("", "HDMI-A-0")]
    [InlineData("DP-1", "DP-1")]
    [InlineData("0", "DP-1")]
    [InlineData("1", "HDMI-A-0")]
    public void A_name_or_an_index_picks_the_monitor_and_none_picks_the_primary(string? wanted, string expected)
    {
        var picked = DesktopMonitorChoice.Pick(Both, wanted, out var error);

        Assert.Null(error);
        Assert.Equal(expected, picked?.Name);
    }

    [Fact]
    public void Without_a_primary_monitor_the_first_is_taken()
    {
        var picked = DesktopMonitorChoice.Pick([Left, Left with { Name = "DP-2", X = 1920 }], null, out _);

        Assert.Equal(Left, picked);
    }

    [Fact]
    public void A_monitor_named_like_a_number_is_found_by_its_name_first()
    {
        // Read as an index, "1" would give Right, so getting this monitor back proves that the
        // name wins.
        var odd = new MonitorArea("1", false, 0, 0, 800, 600);

        Assert.Equal(odd, DesktopMonitorChoice.Pick([odd, Right], "1", out _));
    }

    [Theory]
    [InlineData("2")]
    [InlineData("-1")]
    [InlineData("99999999999999999999")]
    [InlineData("dp-1")]
    public void A_monitor_that_is_not_there_is_refused_with_the_list(string wanted)
    {
        Assert.Null(DesktopMonitorChoice.Pick(Both, wanted, out var error));
        // An index too large for an int gets the same message as a plain miss, and "dp-1" misses
        // because names are matched by case.
        Assert.Equal($"there is no monitor '{wanted}'; the monitors are: 0: DP-1 1920x1080+0+0, 1: HDMI-A-0 2560x1440+1920+0 (primary)", error);
    }

    [Theory]
    [InlineData(0, 1080)]
    [InlineData(-5, 1080)]
    [InlineData(20000, 1080)]
    public void A_monitor_no_window_can_cover_is_refused(int width, int height)
    {
        Assert.Null(DesktopMonitorChoice.Pick([Left with { Width = width, Height = height }], null, out var error));
        Assert.Contains("cannot be covered by a window", error);
    }

    [Fact]
    public void No_monitors_at_all_is_an_error()
    {
        Assert.Null(DesktopMonitorChoice.Pick([], null, out var error));
        Assert.Equal("the X server lists no monitors", error);
    }
}
