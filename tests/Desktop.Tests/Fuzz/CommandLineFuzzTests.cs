using Vesk.Desktop.CommandLine;

namespace Desktop.Tests.Fuzz;

/// <summary>
/// Command lines made of the player's own words, values and signs in any order: the parse never
/// throws, and gives either options or one line that says what is wrong.
/// </summary>
public sealed class CommandLineFuzzTests
{
    private static readonly string[] Words =
    [
        "play", "ctl", "pkg", "-", "--", "--size", "--size=", "--size=10x10", "10x10", "0x0", "--frames", "--frames=3", "3", "-1",
        "--desktop", "--desktop=", "DP-1", "--stats", "--stats=1", "--help", "-h", "--seed", "-12", "--fixed-step", "0.5", "NaN",
        "--send", "vesk.state?", "--listen", "--listen-socket", "--memory-interval", "1e9", "--bogus", "-x", "@file", "[suggest]",
        "state", "a b", "", " ", "x=y", "--page:2", "--screenshot", "--colors-file", "\n", "ü",
    ];

    [Fact]
    public void Any_command_line_of_its_words_parses_or_says_why_in_one_line()
    {
        var random = new Random(Fuzzer.Seed);
        for (int i = 0; i < Fuzzer.Inputs; i++)
        {
            var args = Enumerable.Range(0, random.Next(0, 7)).Select(_ => Words[random.Next(Words.Length)]).ToArray();
            var line = string.Join(" | ", args);

            var options = PlayerOptions.Parse(args, out var error);

            Assert.True(options is null != (error is null), $"input {i}: {line}: options and error both or neither");
            if (error is not null) Assert.False(error.Contains('\n') && !line.Contains('\n'), $"input {i}: {line}: {error}");
        }
    }
}
