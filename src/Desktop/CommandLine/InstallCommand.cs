// `vesk install` and `vesk uninstall` as the parser knows them; Install.Installer does the work.
using System.CommandLine;
using Vesk.Desktop.Install;

namespace Vesk.Desktop.CommandLine;

/// <summary>
/// Defines the two commands and gives each an action that makes a new Installer from the running
/// player's source and the invocation's writers. Building the commands installs nothing. The
/// install action first settles whether the word after --desktop is a monitor or the package, then
/// packs the answers into one InstallRequest; uninstall takes no choices at all.
/// </summary>
internal static class InstallCommand
{
    public static IEnumerable<Command> Build(Func<string, string?>? environment)
    {
        var package = new Argument<string?>("PACKAGE|PLAYLIST")
        {
            Arity = ArgumentArity.ZeroOrOne,
            Description = "the package folder (copied) or playlist file (played where it is) to start; default every package beside the default one, playing the default",
        };
        var autostart = new Option<bool>("--autostart")
        {
            Arity = ArgumentArity.Zero,
            Description = "start it at login: the user unit where systemd's user manager answers, else the autostart entry (never both)",
        };
        // With ZeroOrOne there are three cases: the option left out, given bare, or given with a
        // word. GetValue returns null for the first two, so only GetResult can tell them apart.
        var desktop = new Option<string?>("--desktop")
        {
            Arity = ArgumentArity.ZeroOrOne,
            HelpName = "MONITOR",
            Description = "start it as the desktop background of the monitor (default the primary one)",
        };
        var monitorsConfig = new Option<string?>("--monitors-config")
        {
            HelpName = "FILE",
            Description = $"with --desktop {PlayerOptions.EveryMonitorWord}: the package (or playlist) of each monitor, as for vesk play; checked now and read where it is",
        };
        var noSystemd = new Option<bool>("--no-systemd")
        {
            Arity = ArgumentArity.Zero,
            Description = "leave systemd alone: --autostart uses the autostart entry (for sessions that start no graphical-session.target)",
        };
        var install = new Command("install", "Publish the player to $XDG_DATA_HOME/vesk with its packages, put the vesk launcher in ~/.local/bin and write its autostart entry and user unit.")
        {
            package, autostart, desktop, monitorsConfig, noSystemd,
        };
        install.SetAction(r =>
        {
            var chosen = r.GetValue(package);
            // For `install --desktop walls/snow` the parser hands the path to --desktop and leaves
            // the package null. If that path exists, the two are swapped and the monitor becomes
            // null, which stands for the primary one. When a package was given as well, the word
            // stays the monitor.
            var monitor = r.GetValue(desktop);
            // As for the player: the word after --desktop is the package when it names one.
            if (monitor is not null && (Directory.Exists(monitor) || File.Exists(monitor)) && chosen is null) (chosen, monitor) = (monitor, null);
            // Whether --desktop was asked for comes from GetResult and not from the monitor, which
            // is null for a bare --desktop and after the swap above.
            var request = new InstallRequest(chosen, r.GetValue(autostart), r.GetResult(desktop) is not null, monitor, UseSystemd: !r.GetValue(noSystemd), MonitorsConfig: r.GetValue(monitorsConfig));
            return new Installer(InstallSource.Running(environment), r.InvocationConfiguration.Output, r.InvocationConfiguration.Error).Install(request);
        });

        var uninstall = new Command("uninstall", "Remove what vesk install wrote (as its record lists it, where unchanged); your preferences are kept.");
        uninstall.SetAction(r => new Installer(InstallSource.Running(environment), r.InvocationConfiguration.Output, r.InvocationConfiguration.Error).Uninstall());
        return [install, uninstall];
    }
}
