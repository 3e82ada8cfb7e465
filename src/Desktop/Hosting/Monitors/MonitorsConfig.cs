// The file that says which package (or playlist) plays on which monitor with --desktop all:
// {"monitors": {"DP-1": "wallpapers/snowfall", "*": "wallpapers/default"}}. A name is a monitor's
// XRandR name, "*" every monitor not named; paths are relative to the file's folder. The file is
// read once and checked whole: a mistake in it is one line that names the file and the reason,
// and a path that does not exist is such a mistake, found before any player starts.
// Reads: the file given; whether each path exists.
using Corvane.Engine.Content;
using System.Text.Json;
using Corvane.Common;

namespace Vesk.Desktop.Hosting.Monitors;

internal sealed class MonitorsConfig
{
    /// <summary>The name that stands for every monitor the file does not name.</summary>
    public const string EveryOtherMonitor = "*";

    /// <summary>A longer file is no hand-written monitor list.</summary>
    public const int MaxFileBytes = 1 << 20;

    private readonly Dictionary<string, string> _packages;

    private MonitorsConfig(Dictionary<string, string> packages) => _packages = packages;

    /// <summary>The monitors the file names ("*" included), each with its full path.</summary>
    public IReadOnlyDictionary<string, string> Packages => _packages;

    /// <summary>
    /// What plays on the monitor: the path the file gives its name, else the one for "*"; null
    /// when the file gives neither (the command line's package plays there).
    /// </summary>
    public string? PackageFor(string monitor) =>
        _packages.TryGetValue(monitor, out var package) || _packages.TryGetValue(EveryOtherMonitor, out package) ? package : null;

    /// <summary>Reads and checks the file; null and one line saying why when it cannot be used.</summary>
    public static MonitorsConfig? Load(string file, out string? error)
    {
        error = null;
        string text;
        try
        {
            var info = new FileInfo(file);
            if (!info.Exists)
            {
                error = Directory.Exists(file) ? $"{LogText.Quote(file)} is a folder, not a monitors file" : $"{LogText.Quote(file)} does not exist";
                return null;
            }
            if (info.Length > MaxFileBytes)
            {
                error = $"{LogText.Quote(file)} is {info.Length} bytes long; a monitors file has at most {MaxFileBytes}";
                return null;
            }
            // Through the safe reader: a named pipe or a device in its place is refused, never waited on.
            text = PackageFiles.ReadAllText(file, null, MaxFileBytes);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException)
        {
            error = $"{LogText.Quote(file)} cannot be read: {LogText.Reason(e)}";
            return null;
        }
        var folder = Path.GetDirectoryName(Path.GetFullPath(file)) ?? Directory.GetCurrentDirectory();
        var packages = Parse(text, folder, out var reason);
        if (packages is null)
        {
            error = $"{LogText.Quote(file)}: {reason}";
            return null;
        }
        return new MonitorsConfig(packages);
    }

    private static readonly JsonDocumentOptions Options = new() { AllowTrailingCommas = true, CommentHandling = JsonCommentHandling.Skip, MaxDepth = 8 };

    /// <summary>The monitors and their full paths from the file's text; null and why when it is wrong.</summary>
    public static Dictionary<string, string>? Parse(string text, string folder, out string? error)
    {
        error = null;
        try
        {
            using var document = JsonDocument.Parse(text, Options);
            var root = document.RootElement;
            if (root.ValueKind != JsonValueKind.Object) return Fail("the file must hold an object such as {\"monitors\": {\"*\": \"wallpapers/default\"}}", out error);
            JsonElement? monitors = null;
            foreach (var field in root.EnumerateObject())
            {
                if (field.Name != "monitors") return Fail($"unknown field {LogText.Quote(field.Name)}; the file holds \"monitors\" alone", out error);
                if (monitors is not null) return Fail("\"monitors\" is given twice", out error);
                monitors = field.Value;
            }
            if (monitors is not { ValueKind: JsonValueKind.Object } list) return Fail("\"monitors\" must be an object of monitor names and package paths", out error);
            var packages = new Dictionary<string, string>(StringComparer.Ordinal);
            foreach (var entry in list.EnumerateObject())
            {
                var name = entry.Name;
                if (name.Length == 0 || name.Any(char.IsControl)) return Fail($"the monitor name {LogText.Quote(name)} is empty or holds control characters", out error);
                if (packages.ContainsKey(name)) return Fail($"the monitor {LogText.Quote(name)} is given twice", out error);
                if (entry.Value.ValueKind != JsonValueKind.String || entry.Value.GetString() is not { Length: > 0 } given)
                    return Fail($"the monitor {LogText.Quote(name)} needs a package path (a string), got {entry.Value.ValueKind.ToString().ToLowerInvariant()}", out error);
                if (given.Contains('\0')) return Fail($"the path for the monitor {LogText.Quote(name)} holds a NUL character", out error);
                var path = Path.GetFullPath(Path.Combine(folder, given));
                if (!Directory.Exists(path) && !File.Exists(path))
                    return Fail($"the package {LogText.Quote(given)} for the monitor {LogText.Quote(name)} does not exist (looked for {LogText.Quote(path)})", out error);
                packages.Add(name, path);
            }
            return packages;
        }
        catch (JsonException e)
        {
            return Fail($"not JSON: {LogText.Reason(e)}", out error);
        }
        catch (Exception e) when (e is ArgumentException or NotSupportedException or PathTooLongException)
        {
            return Fail($"a path cannot be used: {LogText.Reason(e)}", out error);
        }
    }

    private static Dictionary<string, string>? Fail(string message, out string? error)
    {
        error = message;
        return null;
    }
}
