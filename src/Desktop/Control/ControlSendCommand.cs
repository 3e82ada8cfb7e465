// The command line's --send: one line to the control socket of a running player of the package,
// without opening a window. The answer to the state query goes to standard output; anything wrong
// is one line on standard error. Exit codes: 0 sent, 1 no player or it failed, 2 wrong use.
using System.Runtime.Versioning;
using Corvane.Engine.Content;
using Vesk.Desktop.Preferences;
using Vesk.Desktop.Playlists;

namespace Vesk.Desktop.Control;

internal static class ControlSendCommand
{
    public static int Run(string packageFolder, string line, TextWriter output, TextWriter error, Func<string, string?>? environment = null)
    {
        if (OperatingSystem.IsWindows())
        {
            error.WriteLine("vesk: --send needs Unix domain sockets; it is not offered here.");
            return ExitCodes.Failed;
        }
        return RunOnUnix(packageFolder, line, output, error, environment);
    }

    [UnsupportedOSPlatform("windows")]
    private static int RunOnUnix(string packageFolder, string line, TextWriter output, TextWriter error, Func<string, string?>? environment)
    {
        if (BadLine(line) is { } bad)
        {
            error.WriteLine($"vesk: --send {bad} (see --help)");
            return ExitCodes.Usage;
        }
        string name;
        try
        {
            // A playlist's player goes by the playlist's name.
            name = PlaylistFile.IsPlaylistPath(packageFolder) ? Playlist.NameOf(packageFolder) : WallpaperPackage.Load(packageFolder).Name;
        }
        catch (Exception e) when (e is IOException or InvalidDataException or UnauthorizedAccessException or ArgumentException)
        {
            error.WriteLine($"vesk: the package in {packageFolder} cannot be read ({e.Message})");
            return ExitCodes.Usage;
        }
        if (UserFolders.RuntimeFolder(environment) is not { } folder)
        {
            error.WriteLine("vesk: XDG_RUNTIME_DIR is not set (an absolute path), so there is no player's socket to send to");
            return ExitCodes.Failed;
        }
        try
        {
            if (ControlClient.Send(ControlSocket.PathFor(folder, name), line) is { } answer) output.WriteLine(answer);
            return ExitCodes.Ok;
        }
        catch (IOException e)
        {
            error.WriteLine($"vesk: '{name}': {e.Message}");
            return ExitCodes.Failed;
        }
    }

    // The channel's own lines, which are no scene messages but are the player's to carry out.
    // The player would drop such a line with a warning in its own log, out of the sender's sight.
    [UnsupportedOSPlatform("windows")]
    internal static string? BadLine(string line)
    {
        if (line.Contains('\n') || line.Contains('\r')) return "takes one line, without line ends";
        if (System.Text.Encoding.UTF8.GetByteCount(line) > ControlLineReader.DefaultMaxLineBytes)
            return $"takes a line of at most {ControlLineReader.DefaultMaxLineBytes} bytes";
        if (ControlClient.ExpectsAnswer(line) || ControlLines.IsCommand(line) || ControlChannel.NotAMessage(line) is not { } reason) return null;
        return $"expects a message line or {ControlLines.State} (or a command such as {ControlLines.Next}): {reason}";
    }
}
