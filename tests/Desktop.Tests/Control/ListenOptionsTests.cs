/*
 * Parses command lines with and without the two listen options and checks that each switches on
 * its own channel only, in any position.
 */
using Vesk.Desktop.CommandLine;

namespace Desktop.Tests.Control;

public class ListenOptionsTests
{
    [Theory]
    [InlineData(new string[0], false, false)]
    [InlineData(new[] { "--listen" }, true, false)]
    [InlineData(new[] { "--listen-socket" }, false, true)]
    [InlineData(new[] { "pkg", "--listen-socket", "--listen" }, true, true)]
    public void The_listen_options_switch_the_channels_on(string[] args, bool listen, bool socket)
    {
        var options = PlayerOptions.Parse(args, out var error);
        Assert.Null(error);
        Assert.Equal((listen, socket), (options!.Listen, options.ListenSocket));
    }

    [Fact]
    public void They_take_no_value()
    {
        // A value given with an equals sign makes Parse return null and explain itself in the
        // error, rather than ignore the value.
        Assert.Null(PlayerOptions.Parse(["--listen=yes"], out var error));
        Assert.Contains("takes no value", error);
    }
}
