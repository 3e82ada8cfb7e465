// The `vesk` command: one parser for the player (`vesk [play] [PACKAGE] [options]`) and its
// subcommands (ctl, install, uninstall, preview, and check, schema and new from the authoring tools). Gives
// every command its help (-h, --help) and the shell's completions (the [suggest] directive). A
// wrong command line is one line on standard error and exit code 2.
using System.CommandLine;
using System.CommandLine.Help;
using System.CommandLine.Invocation;
using Vesk.Authoring.Commands;

namespace Vesk.Desktop.CommandLine;

internal sealed class VeskCommandLine
{
    // Help is laid out at a fixed width, so it reads the same in a terminal, a pipe and a test.
    private const int HelpWidth = 100;

    private readonly Command _play;

    // The authoring tools by the command the parser made for each, for their help.
    private readonly Dictionary<Command, IAuthoringCommand> _tools = new();

    /// <param name="tools">The headless tools behind check, schema and new; null for the player's own.</param>
    /// <param name="environment">The environment variables ctl and install read; null for the process's.</param>
    public VeskCommandLine(IReadOnlyList<IAuthoringCommand>? tools = null, Func<string, string?>? environment = null)
    {
        Play = new PlaySymbols();
        Root = new RootCommand("Plays animated wallpaper packages in a window or as the desktop background, and talks to the players that run. "
            + "vesk [play] [PACKAGE] [options] plays the package folder given (default wallpapers/default).")
        {
            HelpName = "vesk",
        };
        Play.AddTo(Root, hidePackage: true);
        Root.SetAction(r => RunPlay(r, r.InvocationConfiguration.Output, r.InvocationConfiguration.Error));
        _play = new Command("play", "Play a wallpaper package (what vesk does without a command). Without a folder it plays wallpapers/default.");
        Play.AddTo(_play);
        _play.SetAction(r => RunPlay(r, r.InvocationConfiguration.Output, r.InvocationConfiguration.Error));
        Root.Add(_play);
        if (!OperatingSystem.IsWindows()) Root.Add(CtlCommand.Build(environment));
        foreach (var command in InstallCommand.Build(environment)) Root.Add(command);
        Root.Add(Preview.PreviewCommandLine.Build());
        foreach (var tool in tools ?? AuthoringEntry.Commands.All)
        {
            var command = ToolCommandLine.Build(tool);
            _tools[command] = tool;
            Root.Add(command);
        }

        foreach (var help in Root.Options.OfType<HelpOption>()) help.Action = new VeskHelpAction(new HelpAction { MaxWidth = HelpWidth }, this);
    }

    public RootCommand Root { get; }

    public PlaySymbols Play { get; }

    /// <summary>Whether the command parsed is the player's (`vesk` itself or `vesk play`).</summary>
    public bool IsPlay(Command command) => command == Root || command == _play;

    // Words starting with "@" are package folders here, not files of more words.
    private static readonly ParserConfiguration Parsing = new() { ResponseFileTokenReplacer = null };

    public ParseResult Parse(IReadOnlyList<string> args) => Root.Parse(args, Parsing);

    // The words being run, for the player's own checks of them (see PlaySymbols.Bind).
    private IReadOnlyList<string> _args = [];

    /// <summary>Runs the command line; returns the exit code.</summary>
    public int Run(IReadOnlyList<string> args, TextWriter output, TextWriter error)
    {
        _args = args;
        var result = Parse(args);
        var invocation = new InvocationConfiguration
        {
            Output = output,
            Error = error,
            // The player handles its end signals itself (it removes its socket, finishes its files).
            ProcessTerminationTimeout = null,
            EnableDefaultExceptionHandler = false,
        };
        // The directives such as [suggest] that the shell's completion asks, whatever is typed after them.
        if (result.Tokens is [{ Type: System.CommandLine.Parsing.TokenType.Directive }, ..]) return result.Invoke(invocation);
        var command = result.CommandResult.Command;
        // "--help=yes" is a mistake before it is a request for help.
        if (IsPlay(command) && Play.InlineMistake(args) is { } inline) return Wrong(error, "vesk", inline);
        if (result.Action is VeskHelpAction) return result.Invoke(invocation);
        if (IsPlay(command)) return RunPlay(result, output, error);
        var problem = result.UnmatchedTokens.Count > 0 ? $"'{result.UnmatchedTokens[0]}' is no command or argument here"
            : result.Errors.Count > 0 ? result.Errors[0].Message.ReplaceLineEndings(" ")
            : PlayWordsBefore(result);
        return problem is null ? result.Invoke(invocation) : Wrong(error, $"vesk {CommandPath(command)}", problem);
    }

    private int RunPlay(ParseResult result, TextWriter output, TextWriter error)
    {
        if (Play.Bind(result, _args, help: false, out var problem) is not { } options) return Wrong(error, "vesk", problem!);
        return PlayCommand.Run(options, output, error);
    }

    private static int Wrong(TextWriter error, string command, string problem)
    {
        error.WriteLine($"{command}: {problem} (see {command} --help)");
        return ExitCodes.Usage;
    }

    /// <summary>The player's options from the words; null and the reason for a command line that is no player's.</summary>
    public PlayerOptions? ParsePlay(IReadOnlyList<string> args, out string? error)
    {
        var result = Parse(args);
        var command = result.CommandResult.Command;
        if (!IsPlay(command))
        {
            error = $"'{command.Name}' is a command of its own, not the player's";
            return null;
        }
        return Play.Bind(result, args, help: result.Action is VeskHelpAction, out error);
    }

    /// <summary>The player's help: its usage and options, the keys of the window and the setting keys of the default package.</summary>
    public static string PlayUsage()
    {
        var commandLine = new VeskCommandLine();
        using var text = new StringWriter();
        commandLine.Parse(["play", "--help"]).Invoke(new InvocationConfiguration { Output = text, Error = text });
        return text.ToString().TrimEnd();
    }

    // "vesk pkg ctl state": the player's words before another command, which that command would drop.
    private static string? PlayWordsBefore(ParseResult result)
    {
        var rootTokens = result.RootCommandResult.Children.Where(c => c is not System.CommandLine.Parsing.CommandResult).SelectMany(c => c.Tokens).ToList();
        return rootTokens.Count == 0 ? null : $"'{rootTokens[0].Value}' belongs to the player; give the command first";
    }

    private static string CommandPath(Command command)
    {
        var names = new List<string>();
        for (Symbol? s = command; s is Command c && s is not RootCommand; s = c.Parents.FirstOrDefault()) names.Insert(0, s.Name);
        return string.Join(' ', names);
    }

    /// <summary>Help as the parser writes it; for the player, the keys of its window and the setting keys of its package after it.</summary>
    private sealed class VeskHelpAction(HelpAction help, VeskCommandLine owner) : SynchronousCommandLineAction
    {
        public override int Invoke(ParseResult parseResult)
        {
            var output = parseResult.InvocationConfiguration.Output;
            var command = parseResult.CommandResult.Command;
            if (owner._tools.TryGetValue(command, out var tool))
            {
                ToolCommandLine.WriteHelp(tool, output);
                return ExitCodes.Ok;
            }
            help.Invoke(parseResult);
            if (!owner.IsPlay(command)) return ExitCodes.Ok;
            output.WriteLine("Message lines look like this (a real key of the default package):");
            output.WriteLine("  vesk.settings;onSettingChange;PARAMETERS;key&Camera.ScrollingSensitivity&value&80&");
            output.WriteLine();
            output.WriteLine("Keys in the window:");
            output.WriteLine(PlayerKeyTable.Text());
            var given = owner.Play.PackageWord(parseResult);
            output.WriteLine();
            output.WriteLine(PackageKeysHelp.Text(given ?? Hosting.PackageLocator.FindDefaultPackage()));
            return ExitCodes.Ok;
        }

    }
}
