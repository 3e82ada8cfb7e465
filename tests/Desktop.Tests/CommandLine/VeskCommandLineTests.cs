/*
 * Runs the vesk command in process and checks its text and exit code. Run hands VeskCommandLine
 * two string writers in place of the console and returns the code, the output and the error text
 * together. Valid play lines are compared through PlayerOptions.Parse without being run. For the
 * authoring tools a StandInTool is passed to the constructor; it keeps the words it was handed and
 * returns a fixed code, which the tests then look for.
 */
using Vesk.Desktop;
using Vesk.Desktop.CommandLine;

namespace Desktop.Tests.CommandLine;

/// <summary>The vesk command's own words: play as the default, subcommands, help, completion and the authoring tools.</summary>
public sealed class VeskCommandLineTests
{
    private static (int Code, string Output, string Error) Run(VeskCommandLine commandLine, params string[] words)
    {
        var output = new StringWriter();
        var error = new StringWriter();
        var code = commandLine.Run(words, output, error);
        return (code, output.ToString(), error.ToString());
    }

    [Theory]
    [InlineData("play wallpapers/orbit --frames 5", "wallpapers/orbit --frames 5")]
    [InlineData("play --desktop DP-1 --seed 3", "--desktop DP-1 --seed 3")]
    [InlineData("play", "")]
    public void Play_reads_the_same_options_as_the_command_without_it(string withPlay, string without)
    {
        // RemoveEmptyEntries matters in the last row: splitting an empty string would otherwise
        // give one empty word instead of none.
        var a = PlayerOptions.Parse(withPlay.Split(' ', StringSplitOptions.RemoveEmptyEntries), out var errorA);
        var b = PlayerOptions.Parse(without.Split(' ', StringSplitOptions.RemoveEmptyEntries), out var errorB);

        Assert.Null(errorA);
        Assert.Null(errorB);
        // The two results come from separate calls, so equality has to rest on their content. An
        // option held in a type that compares by reference could make equal command lines differ
        // here.
        Assert.Equal(b, a);
    }

    [Theory]
    [InlineData("pkg ctl state", "give the command first")]
    [InlineData("ctl", "Required command")]
    [InlineData("ctl state extra", "'extra'")]
    [InlineData("install a b", "'b'")]
    [InlineData("play --frames 0", "--frames expects")]
    [InlineData("play a b", "only one package folder")]
    public void A_wrong_command_line_is_one_line_and_exit_code_2(string line, string expected)
    {
        var (code, output, error) = Run(new VeskCommandLine(), line.Split(' '));

        Assert.Equal(ExitCodes.Usage, code);
        Assert.Equal("", output);
        // Assert.Single fails unless exactly one non-empty line is left and then returns it, so
        // the number of lines and the text are checked together.
        Assert.Contains(expected, Assert.Single(error.Split('\n', StringSplitOptions.RemoveEmptyEntries)));
    }

    [Fact]
    public void Parse_names_a_command_line_that_is_another_command_not_the_players()
    {
        // The refusal names state, the inner command, and not ctl.
        Assert.Null(PlayerOptions.Parse(["ctl", "state"], out var error));
        Assert.Contains("'state' is a command of its own", error);
    }

    [Theory]
    [InlineData("--help", "ctl")]
    [InlineData("--help", "--frames")]
    [InlineData("play --help", "Keys in the window:")]
    [InlineData("ctl --help", "set <KEY> <VALUE>")]
    [InlineData("ctl set --help", "<VALUE>")]
    [InlineData("install --help", "--autostart")]
    [InlineData("uninstall --help", "your preferences")]
    [InlineData("check --help", "file:line:column")]
    [InlineData("check --help", "vesk check PACKAGE...")]
    [InlineData("schema --help", "vesk schema [FOLDER]")]
    [InlineData("new --help", "--template NAME")]
    public void Every_command_has_its_help(string line, string expected)
    {
        var (code, output, _) = Run(new VeskCommandLine(), line.Split(' '));

        Assert.Equal(ExitCodes.Ok, code);
        Assert.Contains(expected, output);
    }

    [Theory]
    [InlineData("--fr", "--frames")]
    [InlineData("ct", "ctl")]
    [InlineData("ctl pa", "pause")]
    [InlineData("ctl --pa", "--package")]
    [InlineData("inst", "install")]
    [InlineData("--stats=1 --fr", "--frames")]
    public void Completions_come_from_the_parser(string typed, string expected)
    {
        // The number in the directive is the position in the typed text to complete at. It is the
        // full length here, 6 for "ctl pa", so the last word is the one being completed.
        var (code, output, _) = Run(new VeskCommandLine(), $"[suggest:{typed.Length}]", typed);

        Assert.Equal(ExitCodes.Ok, code);
        // This searches a list of lines, not a string, so the completion must be a whole line of
        // its own; trimming also removes a carriage return.
        Assert.Contains(expected, output.Split('\n', StringSplitOptions.TrimEntries));
    }

    [Theory]
    [InlineData("wallpapers/orbit --strict")]
    [InlineData("--max-shown 5 wallpapers/orbit --json")]
    [InlineData("-x -- --y")]
    public void The_authoring_tools_are_handed_their_words_in_order_and_give_the_exit_code(string words)
    {
        var tool = new StandInTool();
        // The separator is used up by the parser: "probe -x -- --y" must reach the tool as -x and
        // --y.
        var given = words.Split(' ').Where(w => w != "--").ToArray();

        var (code, output, _) = Run(new VeskCommandLine([tool]), ["probe", .. words.Split(' ')]);

        // StandInTool returns Failed although it did its work, so a command line that ignored the
        // tool's code and gave Ok would be noticed.
        Assert.Equal(ExitCodes.Failed, code);
        Assert.Equal(given, tool.Given);
        Assert.Equal("probed", output.Trim());
    }

    [Fact]
    public void A_tools_help_is_its_summary_usage_and_arguments()
    {
        var (code, output, _) = Run(new VeskCommandLine([new StandInTool()]), "probe", "--help");

        Assert.Equal(ExitCodes.Ok, code);
        Assert.Contains("Probes a thing.", output);
        Assert.Contains("vesk probe THING [--deep]", output);
        // Single picks the one line that holds the meaning, which must also show the argument, so
        // the two have to be printed side by side.
        Assert.Contains("--deep", output.Split('\n').Single(l => l.Contains("all the way down")));
    }

    private sealed class StandInTool : Vesk.Authoring.Commands.IAuthoringCommand
    {
        /// <summary>
        /// Stays null until Run is called, which tells a tool that was never reached from one that
        /// was given no words.
        /// </summary>
        public IReadOnlyList<string>? Given { get; private set; }

        public string Name => "probe";

        public string Usage => "vesk probe THING [--deep]";

        public string Summary => "Probes a thing.";

        public IReadOnlyList<(string Words, string Meaning)> Arguments { get; } = [("THING", "what to probe"), ("--deep", "all the way down")];

        public int Run(IReadOnlyList<string> arguments, TextWriter output, TextWriter error)
        {
            Given = arguments;
            output.WriteLine("probed");
            return ExitCodes.Failed;
        }
    }
}
