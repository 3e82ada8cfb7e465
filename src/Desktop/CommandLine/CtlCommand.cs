// `vesk ctl …` as the parser knows it: the words of each control command, --package and --all
// for every one of them, and the call into Control.ControlCommand that carries it out.
using System.CommandLine;
using Vesk.Desktop.Control;

namespace Vesk.Desktop.CommandLine;

/// <summary>
/// Builds the `ctl` command tree and sends nothing while doing so: each subcommand only gets an
/// action, which runs once the parser has chosen it. The plain subcommands differ just in the fixed
/// line they send, so they share the local function LineCommand, while set, send and list have
/// actions of their own. An action reads its target from the parse result at that moment and hands
/// it to ControlCommand with the invocation's two writers.
/// </summary>
[System.Runtime.Versioning.UnsupportedOSPlatform("windows")]
internal static class CtlCommand
{
    public static Command Build(Func<string, string?>? environment)
    {
        // Recursive lets the option stand on either side of the subcommand: `ctl --package snow
        // pause` and `ctl pause --package snow` parse alike.
        var package = new Option<string?>("--package")
        {
            HelpName = "NAME|FOLDER",
            Description = "the player of this package (its name, or its folder) when several run",
            Recursive = true,
        };
        var all = new Option<bool>("--all") { Arity = ArgumentArity.Zero, Description = "every running player", Recursive = true };
        var ctl = new Command("ctl", "Talk to running players (those started with --listen-socket) through their sockets in $XDG_RUNTIME_DIR/vesk.")
        {
            package,
            all,
        };
        // Both options are passed on as they were parsed; nothing here decides between --package
        // and --all when both are given.
        ControlTarget Target(ParseResult r) => new(r.GetValue(package), r.GetValue(all), environment);

        ctl.Add(LineCommand("state", "print the player's run-state, package and colours as one line of JSON", ControlLines.State));
        ctl.Add(LineCommand("pause", "pause the wallpaper (as the P key does)", ControlLines.Pause));
        ctl.Add(LineCommand("resume", "end a pause made by pause or the P key", ControlLines.Resume));
        ctl.Add(LineCommand("next", "the next item of the playlist", ControlLines.Next));
        ctl.Add(LineCommand("previous", "the item of the playlist before this one", ControlLines.Previous));
        ctl.Add(LineCommand("mute", "silence the player's sound", ControlLines.Mute));
        ctl.Add(LineCommand("unmute", "give the player its sound back", ControlLines.Unmute));

        var key = new Argument<string>("KEY") { Description = "the preference's key (vesk --help lists a package's keys)" };
        var value = new Argument<string>("VALUE") { Description = "its new value, as the settings window would store it" };
        var set = new Command("set", "set one of the package's preferences, as the settings window does") { key, value };
        // The `!` marks hold because a plain string argument needs exactly one word: with KEY or
        // VALUE missing the parser reports an error and this action does not run.
        set.SetAction(r => ControlCommand.Set(r.GetValue(key)!, r.GetValue(value)!, Target(r), r.InvocationConfiguration.Output, r.InvocationConfiguration.Error));
        ctl.Add(set);

        // LINE is a single argument, so a line with spaces must reach the program as one quoted
        // word.
        var line = new Argument<string>("LINE") { Description = $"a message line for the scene, or one of the player's own lines ({ControlLines.State}, {ControlLines.Pause}, …)" };
        var send = new Command("send", "send one line as it is") { line };
        send.SetAction(r => ControlCommand.Send(r.GetValue(line)!, Target(r), r.InvocationConfiguration.Output, r.InvocationConfiguration.Error));
        ctl.Add(send);

        var list = new Command("list", "list the running players: package, state, folder and socket, tab-separated");
        list.SetAction(r => ControlCommand.List(Target(r), r.InvocationConfiguration.Output, r.InvocationConfiguration.Error));
        ctl.Add(list);
        return ctl;

        Command LineCommand(string name, string description, string controlLine)
        {
            var command = new Command(name, description);
            command.SetAction(r => ControlCommand.Send(controlLine, Target(r), r.InvocationConfiguration.Output, r.InvocationConfiguration.Error));
            return command;
        }
    }
}
