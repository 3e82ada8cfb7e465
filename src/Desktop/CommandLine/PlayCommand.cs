// `vesk [play]`: plays a package (or a playlist file in its place) in a window with the options
// read from the command line. Makes
// sure there is a display (or sends one line with --send, which needs none), then runs the window,
// or with --desktop all the supervisor of one player per monitor.
// Problems before the window is up end the run with one line on standard error.
using Vesk.Desktop.Hosting;
using Vesk.Desktop.Hosting.Monitors;

namespace Vesk.Desktop.CommandLine;

internal static class PlayCommand
{
    public static int Run(PlayerOptions options, TextWriter output, TextWriter error)
    {
        Diagnostics.StartTimes.Mark("play command");
        Playlists.Playlist? playlist = null;
        if (options.PackageFolder is { } given && Playlists.PlaylistFile.IsPlaylistPath(given))
        {
            // --send needs no more of a playlist than its name.
            if (options.SendLine is null && (playlist = Playlists.PlaylistStart.Check(given, out var playlistError)) is null)
            {
                error.WriteLine($"vesk: {playlistError}");
                return ExitCodes.Usage;
            }
        }
        else if (options.PackageFolder is { } folder && PackageLocator.MissingFolderReason(folder) is { } missing)
        {
            error.WriteLine($"vesk: {missing}");
            return ExitCodes.Usage;
        }
        if (options.SendLine is { } line)
        {
            if ((options.PackageFolder ?? PackageLocator.FindDefaultPackage()) is not { } sendTo)
            {
                error.WriteLine("vesk: the default package (wallpapers/default) was not found; give the package folder");
                return ExitCodes.Usage;
            }
            return Control.ControlSendCommand.Run(sendTo, line, output, error);
        }
        if (DisplayEnvironment.MissingDisplayReason() is { } noDisplay)
        {
            error.WriteLine($"vesk: {noDisplay}");
            return ExitCodes.NoDisplay;
        }
        // A monitor's player started by --desktop all takes "all" as a monitor's name.
        if (options.EveryMonitor && SupervisorTie.Supervisor is null) return EveryMonitorMode.Run(options, output, error);
        // A monitor's player whose supervisor has already gone has nobody to keep it: it is not started.
        if (!SupervisorTie.Hold()) return ExitCodes.Failed;
        Hosting.X11.MonitorArea? desktop = null;
        if (options.Desktop)
        {
            desktop = DesktopMode.Prepare(options.DesktopMonitor, out var desktopError, out var desktopExit);
            if (desktop is not { } monitor)
            {
                error.WriteLine($"vesk: {desktopError}");
                return desktopExit;
            }
            options = options with { Width = monitor.Width, Height = monitor.Height };
        }
        DisplayEnvironment.PinVideoDriver(onlyX11: options.Desktop);
        var multisampleAnswer = Hosting.X11.GlxMultisampleProbe.Ask();
        // Before the sound library loads: without a sound device the player's one line says so, alone.
        Audio.SoundLibraryLog.Quieten();

        var packageFolder = playlist is null ? options.PackageFolder ?? PackageLocator.FindDefaultPackage() : null;
        if (Sessions.SessionStart.Prepare(options, packageFolder, out var sessionError) is not { } sessionStart)
        {
            error.WriteLine($"vesk: {sessionError}");
            return ExitCodes.Usage;
        }
        (options, packageFolder) = (sessionStart.Options, sessionStart.PackageFolder);
        using var recorder = sessionStart.Recorder;
        var session = new PlayerSession();
        // Its pictures and sounds decode while the window is made.
        if (playlist is null) session.Prepare(packageFolder);
        Rendering.SceneFingerprint.PrepareInBackground();
        PlayerGame? game = null;
        try
        {
            bool multiSampling = true;
            try
            {
                game = new PlayerGame(options, packageFolder, session, desktop, playlist: playlist, recorder: recorder, replay: sessionStart.Replay);
                // A display known to offer no format with the samples the window would ask for is
                // not asked: the refusal costs a window and the windowing library's start before
                // the retry below. Asked while the game object was made.
                game.MultiSampling = multiSampling = multisampleAnswer() != false;
                Diagnostics.StartTimes.Mark(multiSampling ? "game made; its window asks for multisampling" : "game made; the display offers no multisampled window");
                game.Run();
            }
            catch (Microsoft.Xna.Framework.Graphics.NoSuitableGraphicsDeviceException) when (multiSampling && !game!.WindowOpened)
            {
                // Displays without multisampled pixel formats (virtual ones, some drivers) refuse the
                // device asked for; a plain back buffer still plays, with the edges the art gives.
                Diagnostics.StartTimes.Mark("multisampled window refused; again without");
                game.Dispose();
                game = new PlayerGame(options, packageFolder, session, desktop, multiSampling: false, playlist, recorder, sessionStart.Replay);
                game.Run();
            }
            return game.ExitCode;
        }
        catch (Exception e) when (game is null || !game.WindowOpened)
        {
            error.WriteLine($"vesk: cannot open a window on the display {DisplayEnvironment.DisplayName}: {OneLine(e)}");
            return ExitCodes.NoDisplay;
        }
        catch (Exception e)
        {
            error.WriteLine($"vesk: the player stopped: {e}");
            return ExitCodes.Failed;
        }
        finally
        {
            game?.Dispose();
        }
    }

    private static string OneLine(Exception e) => $"{e.GetType().Name}: {e.Message}".ReplaceLineEndings(" ");
}
