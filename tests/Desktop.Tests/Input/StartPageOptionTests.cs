/*
 * Checks that --page, followed by a space or an equals sign, sets StartPage to a whole number from
 * zero, that it stays null without the option, and that any other value tested makes Parse return
 * null with an error naming --page.
 */
using Vesk.Desktop.CommandLine;

namespace Desktop.Tests.Input;

public sealed class StartPageOptionTests
{
    [Theory]
    [InlineData("--page 3", 3)]
    [InlineData("pkg --page=0", 0)]
    [InlineData("pkg", null)]
    public void The_starting_page_is_read_from_the_command_line(string line, int? page)
    {
        var options = PlayerOptions.Parse(line.Split(' '), out var error);
        Assert.Null(error);
        Assert.Equal(page, options!.StartPage);
    }

    [Theory]
    [InlineData("--page")]
    [InlineData("--page -1")]
    [InlineData("--page two")]
    [InlineData("--page 1.5")]
    public void A_page_that_is_not_a_number_from_zero_is_a_command_line_mistake(string line)
    {
        Assert.Null(PlayerOptions.Parse(line.Split(' '), out var error));
        Assert.Contains("--page", error);
    }
}
