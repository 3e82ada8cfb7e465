// Entry point of the player: reads the command line (a package folder, or a playlist file in its
// place), makes sure there is a display, and runs the window; a first word that names a headless
// subcommand (check, schema, new) runs that instead. Problems before the window is up end the
// process with one line on standard error.
using Vesk.Desktop;
using Vesk.Desktop.CommandLine;
using Vesk.Desktop.Hosting;
using Vesk.Desktop.Hosting.Monitors;

if (AuthoringEntry.TryRun(args, Console.Out, Console.Error) is { } authoringExit) return authoringExit;

var options = PlayerOptions.Parse(args, out var error);
if (options is null)
{
    Console.Error.WriteLine($"vesk: {error} (see --help)");
    return ExitCodes.Usage;
}
if (options.ShowHelp)
{
    Console.WriteLine(PlayerOptions.Usage);
    Console.WriteLine();
    Console.WriteLine(AuthoringEntry.Usage);
    Console.WriteLine();
    Console.WriteLine(PackageKeysHelp.Text(options.PackageFolder ?? PackageLocator.FindDefaultPackage()));
    return ExitCodes.Ok;
}
Vesk.Desktop.Playlists.Playlist? playlist = null;
if (options.PackageFolder is { } given && Vesk.Desktop.Playlists.PlaylistFile.IsPlaylistPath(given))
{
    // --send needs no more of a playlist than its name.
    if (options.SendLine is null && (playlist = Vesk.Desktop.Playlists.PlaylistStart.Check(given, out var playlistError)) is null)
    {
        Console.Error.WriteLine($"vesk: {playlistError}");
        return ExitCodes.Usage;
    }
}
else if (options.PackageFolder is { } folder && PackageLocator.MissingFolderReason(folder) is { } missing)
{
    Console.Error.WriteLine($"vesk: {missing}");
    return ExitCodes.Usage;
}
if (options.SendLine is { } line)
{
    if ((options.PackageFolder ?? PackageLocator.FindDefaultPackage()) is not { } sendTo)
    {
        Console.Error.WriteLine("vesk: the default package (wallpapers/default) was not found; give the package folder");
        return ExitCodes.Usage;
    }
    return Vesk.Desktop.Control.ControlSendCommand.Run(sendTo, line, Console.Out, Console.Error);
}
if (DisplayEnvironment.MissingDisplayReason() is { } noDisplay)
{
    Console.Error.WriteLine($"vesk: {noDisplay}");
    return ExitCodes.NoDisplay;
}
// A monitor's player started by --desktop all takes "all" as a monitor's name.
if (options.EveryMonitor && SupervisorTie.Supervisor is null) return EveryMonitorMode.Run(options, Console.Out, Console.Error);
// A monitor's player whose supervisor has already gone has nobody to keep it: it is not started.
if (!SupervisorTie.Hold()) return ExitCodes.Failed;
Vesk.Desktop.Hosting.X11.MonitorArea? desktop = null;
if (options.Desktop)
{
    desktop = DesktopMode.Prepare(options.DesktopMonitor, out var desktopError, out var desktopExit);
    if (desktop is not { } monitor)
    {
        Console.Error.WriteLine($"vesk: {desktopError}");
        return desktopExit;
    }
    options = options with { Width = monitor.Width, Height = monitor.Height };
}
DisplayEnvironment.PinVideoDriver(onlyX11: options.Desktop);
// Before the sound library loads: without a sound device the player's one line says so, alone.
Vesk.Desktop.Audio.SoundLibraryLog.Quieten();

var packageFolder = playlist is null ? options.PackageFolder ?? PackageLocator.FindDefaultPackage() : null;
var session = new PlayerSession();
PlayerGame? game = null;
try
{
    try
    {
        game = new PlayerGame(options, packageFolder, session, desktop, playlist: playlist);
        game.Run();
    }
    catch (Microsoft.Xna.Framework.Graphics.NoSuitableGraphicsDeviceException) when (!game!.WindowOpened)
    {
        // Displays without multisampled pixel formats (virtual ones, some drivers) refuse the
        // device asked for; a plain back buffer still plays, with the edges the art gives.
        game.Dispose();
        game = new PlayerGame(options, packageFolder, session, desktop, multiSampling: false, playlist);
        game.Run();
    }
    return game.ExitCode;
}
catch (Exception e) when (game is null || !game.WindowOpened)
{
    Console.Error.WriteLine($"vesk: cannot open a window on the display {DisplayEnvironment.DisplayName}: {OneLine(e)}");
    return ExitCodes.NoDisplay;
}
catch (Exception e)
{
    Console.Error.WriteLine($"vesk: the player stopped: {e}");
    return ExitCodes.Failed;
}
finally
{
    game?.Dispose();
}

static string OneLine(Exception e) => $"{e.GetType().Name}: {e.Message}".ReplaceLineEndings(" ");
