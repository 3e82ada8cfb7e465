// The players of this user that listen on a control socket: every socket in the runtime folder
// ($XDG_RUNTIME_DIR/vesk) that answers the state query, with the package it plays as its answer
// names it. A socket that takes no connection or does not answer (left by a player that ended, or
// not a player's) is passed over, so only live players are listed.
using System.Runtime.Versioning;
using System.Text.Json;
using Vesk.Desktop.Preferences;

namespace Vesk.Desktop.Control;

/// <summary>One live player: its socket, the package it plays (when its answer says) and its state answer.</summary>
internal sealed record RunningPlayer(string Socket, string? PackageName, string? PackageFolder, string State)
{
    /// <summary>How the player is named to the user: its package's name, else its socket's.</summary>
    public string Label => PackageName ?? System.IO.Path.GetFileNameWithoutExtension(Socket);
}

[UnsupportedOSPlatform("windows")]
internal static class RunningPlayers
{
    // A live player answers at once, paused or not; this only bounds one that hangs.
    private static readonly TimeSpan AnswerWait = TimeSpan.FromSeconds(2);

    // More sockets than this in one user's folder are not players' any more.
    private const int MaxSockets = 256;

    public static IReadOnlyList<RunningPlayer> Find(string runtimeFolder)
    {
        var found = new List<RunningPlayer>();
        if (!Directory.Exists(runtimeFolder)) return found;
        var sockets = Directory.EnumerateFiles(runtimeFolder, "*.sock")
            // Names being bound start with a dot; they are given their public names at once.
            .Where(path => !System.IO.Path.GetFileName(path).StartsWith('.'))
            .Order(StringComparer.Ordinal)
            .Take(MaxSockets);
        foreach (var socket in sockets)
        {
            string? answer;
            try
            {
                answer = ControlClient.Send(socket, ControlLines.State, AnswerWait);
            }
            catch (IOException)
            {
                continue;
            }
            if (answer is null) continue;
            var (name, folder) = PackageOf(answer);
            found.Add(new RunningPlayer(socket, name, folder, answer));
        }
        return found;
    }

    /// <summary>
    /// The players of the package given as a folder (matched by its full path, or by its name where
    /// a player does not say its folder) or as a package name (matched as its socket name is made).
    /// </summary>
    public static IReadOnlyList<RunningPlayer> OfPackage(IReadOnlyList<RunningPlayer> players, string package)
    {
        if (Directory.Exists(package))
        {
            var full = Full(package);
            string? name = null;
            try
            {
                name = Corvane.Engine.Content.WallpaperPackage.Load(package).Name;
            }
            catch (Exception e) when (e is IOException or InvalidDataException or UnauthorizedAccessException or ArgumentException)
            {
                // Matched by its folder alone.
            }
            return players.Where(p => p.PackageFolder is { } folder ? Full(folder) == full : p.PackageName == name && name is not null).ToList();
        }
        var segment = UserFolders.SafeSegment(package);
        return players.Where(p => p.PackageName == package || (p.PackageName is { } n && UserFolders.SafeSegment(n) == segment)).ToList();
    }

    private static string Full(string folder) => System.IO.Path.TrimEndingDirectorySeparator(System.IO.Path.GetFullPath(folder));

    private static (string? Name, string? Folder) PackageOf(string answer)
    {
        try
        {
            using var json = JsonDocument.Parse(answer);
            if (json.RootElement.ValueKind == JsonValueKind.Object
                && json.RootElement.TryGetProperty("package", out var package) && package.ValueKind == JsonValueKind.Object)
                return (Text(package, "name"), Text(package, "folder"));
        }
        catch (JsonException)
        {
            // An answer that is no JSON names no package; the player is still live.
        }
        return (null, null);
    }

    private static string? Text(JsonElement element, string property) =>
        element.TryGetProperty(property, out var value) && value.ValueKind == JsonValueKind.String ? value.GetString() : null;
}
