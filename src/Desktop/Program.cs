// Entry point of the player: reads the command line, makes sure there is a display, and runs the
// window. Problems before the window is up end the process with one line on standard error.
using Vesk.Desktop;
using Vesk.Desktop.CommandLine;
using Vesk.Desktop.Hosting;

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
    Console.WriteLine(PackageKeysHelp.Text(options.PackageFolder ?? PackageLocator.FindDefaultPackage()));
    return ExitCodes.Ok;
}
if (options.PackageFolder is { } given && PackageLocator.MissingFolderReason(given) is { } missing)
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

var packageFolder = options.PackageFolder ?? PackageLocator.FindDefaultPackage();
var session = new PlayerSession();
PlayerGame? game = null;
try
{
    try
    {
        game = new PlayerGame(options, packageFolder, session, desktop);
        game.Run();
    }
    catch (Microsoft.Xna.Framework.Graphics.NoSuitableGraphicsDeviceException) when (!game!.WindowOpened)
    {
        // Displays without multisampled pixel formats (virtual ones, some drivers) refuse the
        // device asked for; a plain back buffer still plays, with the edges the art gives.
        game.Dispose();
        game = new PlayerGame(options, packageFolder, session, desktop, multiSampling: false);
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
