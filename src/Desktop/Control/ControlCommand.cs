// `vesk ctl`: talks to running players through their control sockets. Finds the live players,
// picks the ones meant (the only one, those of --package, or all with --all), sends the line to
// each and prints what they answer. Exit codes: 0 sent, 1 no player (or one that failed), 2 wrong
// use (a line that is no message, several players and none picked).
using System.Runtime.Versioning;
using Vesk.Desktop.Phone;
using Vesk.Desktop.Preferences;

namespace Vesk.Desktop.Control;

/// <summary>Which players a ctl command goes to, and where it finds them.</summary>
internal sealed record ControlTarget(string? Package, bool All, Func<string, string?>? Environment = null);

[UnsupportedOSPlatform("windows")]
internal static class ControlCommand
{
    /// <summary>Sends one control or message line; prints the answers of those that answer.</summary>
    public static int Send(string line, ControlTarget target, TextWriter output, TextWriter error)
    {
        if (ControlSendCommand.BadLine(line) is { } bad)
        {
            error.WriteLine($"vesk ctl: the line {bad}");
            return ExitCodes.Usage;
        }
        var code = Choose(target, error, out var players);
        return players.Count == 0 ? code : SendTo(players, line, output, error);
    }

    /// <summary>
    /// Sets one of the package's preferences as the phone's settings screen does. A value that the
    /// preference refuses is refused here, where the user sees it, not only in the player's log.
    /// </summary>
    public static int Set(string key, string value, ControlTarget target, TextWriter output, TextWriter error)
    {
        var code = Choose(target, error, out var players);
        if (players.Count == 0) return code;
        foreach (var player in players)
        {
            if (Preference(player, key) is not { } definition)
            {
                error.WriteLine($"vesk ctl: '{key}' is not a preference of '{player.Label}'; it goes to the scene as it is");
                continue;
            }
            if (!definition.TryNormalize(value, out var stored, out var problem))
            {
                error.WriteLine($"vesk ctl: '{player.Label}' refuses {key} = '{value}': {problem}");
                return ExitCodes.Usage;
            }
            // Taken, but not as written (out of range, between steps): the player stores this.
            if (problem is not null) error.WriteLine($"vesk ctl: '{player.Label}' stores {key} as {stored}: {problem}");
        }
        return SendTo(players, SettingMessages.SettingChange(key, value), output, error);
    }

    /// <summary>One line a live player: package name, state, package folder and socket, tab-separated.</summary>
    public static int List(ControlTarget target, TextWriter output, TextWriter error)
    {
        if (UserFolders.RuntimeFolder(target.Environment) is not { } folder)
        {
            error.WriteLine("vesk ctl: XDG_RUNTIME_DIR is not set (an absolute path), so there are no players' sockets");
            return ExitCodes.Failed;
        }
        var players = RunningPlayers.Find(folder);
        if (target.Package is { } package) players = RunningPlayers.OfPackage(players, package);
        foreach (var p in players) output.WriteLine($"{p.Label}\t{StateWord(p.State)}\t{p.PackageFolder ?? "-"}\t{p.Socket}");
        if (players.Count == 0) error.WriteLine($"vesk ctl: no player is listening in {folder}");
        return ExitCodes.Ok;
    }

    private static int SendTo(IReadOnlyList<RunningPlayer> players, string line, TextWriter output, TextWriter error)
    {
        int result = ExitCodes.Ok;
        foreach (var player in players)
        {
            try
            {
                // The state was just asked for to find the player; asked again it would say the same.
                var answer = line.Trim() == ControlLines.State ? player.State : ControlClient.Send(player.Socket, line);
                if (answer is not null) output.WriteLine(answer);
            }
            catch (IOException e)
            {
                error.WriteLine($"vesk ctl: '{player.Label}': {e.Message}");
                result = ExitCodes.Failed;
            }
        }
        return result;
    }

    // The players meant; none with the exit code that says why.
    private static int Choose(ControlTarget target, TextWriter error, out IReadOnlyList<RunningPlayer> chosen)
    {
        chosen = [];
        if (UserFolders.RuntimeFolder(target.Environment) is not { } folder)
        {
            error.WriteLine("vesk ctl: XDG_RUNTIME_DIR is not set (an absolute path), so there is no player's socket to send to");
            return ExitCodes.Failed;
        }
        var players = RunningPlayers.Find(folder);
        if (players.Count == 0)
        {
            error.WriteLine($"vesk ctl: no player is listening in {folder} (start one with --listen-socket)");
            return ExitCodes.Failed;
        }
        if (target.Package is { } package)
        {
            players = RunningPlayers.OfPackage(players, package);
            if (players.Count == 0)
            {
                error.WriteLine($"vesk ctl: no player of '{package}' is listening (vesk ctl list shows those that are)");
                return ExitCodes.Failed;
            }
        }
        // Players of one package (one a monitor) are one wallpaper to the user.
        else if (!target.All && players.Select(p => p.PackageFolder ?? p.Label).Distinct().Count() > 1)
        {
            error.WriteLine($"vesk ctl: {players.Count} players are running ({string.Join(", ", players.Select(p => p.Label).Distinct())}); pick one with --package NAME|FOLDER, or all with --all");
            return ExitCodes.Usage;
        }
        chosen = players;
        return ExitCodes.Ok;
    }

    private static PreferenceDefinition? Preference(RunningPlayer player, string key)
    {
        if (player.PackageFolder is not { } folder) return null;
        try
        {
            var package = Corvane.Engine.Content.WallpaperPackage.Load(folder);
            return package.PreferencesFile is { } file ? PreferenceDefinitions.Load(package.Assets, file).Find(key) : null;
        }
        catch (Exception e) when (e is IOException or InvalidDataException or UnauthorizedAccessException or ArgumentException)
        {
            return null;
        }
    }

    private static string StateWord(string answer)
    {
        try
        {
            using var json = System.Text.Json.JsonDocument.Parse(answer);
            return json.RootElement.TryGetProperty("state", out var s) && s.ValueKind == System.Text.Json.JsonValueKind.String ? s.GetString() ?? "-" : "-";
        }
        catch (System.Text.Json.JsonException)
        {
            return "-";
        }
    }
}
