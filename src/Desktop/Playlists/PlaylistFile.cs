// Reads a playlist file (JSON), which the command line takes where a package folder goes:
//   {"items": [{"package": "wallpapers/default", "seconds": 600},
//              {"package": "wallpapers/snowfall", "from": "18:00", "to": "07:00"}],
//    "shuffle": false, "crossFadeSeconds": 2}
// Package paths are relative to the playlist's own folder, or absolute. The file is outside input:
// only a regular file of modest size is read, every key is checked, and a mistake is one line
// naming the file, the place and what was expected. Whether the packages exist is not its concern.
using System.Globalization;
using System.Text.Json;
using Corvane.Engine.Content;

namespace Vesk.Desktop.Playlists;

internal static class PlaylistFile
{
    /// <summary>A playlist of a thousand items is a tenth of this.</summary>
    public const long MaxBytes = 1024 * 1024;

    public const int MaxItems = 1000;

    /// <summary>The longest an item may play: a week.</summary>
    public const double MaxSeconds = 7 * 24 * 3600;

    public const double MaxCrossFadeSeconds = 60;

    /// <summary>The keys of the file's top level and of each item (the README documents each).</summary>
    public static readonly IReadOnlyList<string> TopKeys = ["items", "shuffle", "crossFadeSeconds"];
    public static readonly IReadOnlyList<string> ItemKeys = ["package", "seconds", "from", "to"];

    /// <summary>Whether a path given where a package folder goes names a playlist: a ".json" name that is no folder.</summary>
    public static bool IsPlaylistPath(string path) =>
        path.EndsWith(".json", StringComparison.OrdinalIgnoreCase) && !Directory.Exists(path);

    /// <exception cref="InvalidDataException">The file cannot be read or is no playlist; the message says where and why.</exception>
    public static Playlist Load(string path)
    {
        var full = Path.GetFullPath(path);
        string text;
        try
        {
            text = PackageFiles.ReadAllText(full, null, MaxBytes);
        }
        catch (FileNotFoundException)
        {
            throw new InvalidDataException($"the playlist '{path}' does not exist");
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException)
        {
            throw new InvalidDataException($"the playlist '{path}' cannot be read: {e.Message}");
        }
        return Parse(full, text);
    }

    /// <summary>Reads the text of a playlist file at <paramref name="fullPath"/> (package paths are relative to its folder).</summary>
    public static Playlist Parse(string fullPath, string text)
    {
        using var document = SceneFileJson.ParseFile(fullPath, text);
        InvalidDataException Fail(string place, string reason) => new($"{fullPath}: {place}: {reason}");
        var root = document.RootElement;
        if (root.ValueKind != JsonValueKind.Object)
            throw Fail(SceneFileJson.TopLevel, $"expected an object with \"items\", found {SceneFileJson.FormOf(root)}");
        CheckKeys(root, SceneFileJson.TopLevel, TopKeys, Fail);
        if (!root.TryGetProperty("items", out var items) || items.ValueKind == JsonValueKind.Null)
            throw Fail("items", "missing: a playlist lists its packages in \"items\"");
        if (items.ValueKind != JsonValueKind.Array) throw Fail("items", $"expected an array of items, found {SceneFileJson.FormOf(items)}");
        int count = items.GetArrayLength();
        if (count == 0) throw Fail("items", "the playlist is empty: list at least one package");
        if (count > MaxItems) throw Fail("items", $"{count} items is more than the {MaxItems} a playlist may have");

        var folder = Path.GetDirectoryName(fullPath) ?? "";
        var list = new List<PlaylistItem>(count);
        foreach (var item in items.EnumerateArray())
            list.Add(ReadItem(item, SceneFileJson.Index("items", list.Count), folder, Fail));

        bool shuffle = false;
        if (root.TryGetProperty("shuffle", out var s) && s.ValueKind != JsonValueKind.Null)
            shuffle = s.ValueKind switch
            {
                JsonValueKind.True => true,
                JsonValueKind.False => false,
                _ => throw Fail("shuffle", $"expected true or false, found {SceneFileJson.FormOf(s)}"),
            };
        double fade = Playlist.DefaultCrossFadeSeconds;
        if (root.TryGetProperty("crossFadeSeconds", out var f) && f.ValueKind != JsonValueKind.Null)
            fade = Seconds(f, "crossFadeSeconds", 0, MaxCrossFadeSeconds, zeroAllowed: true, Fail);
        return new Playlist(fullPath, list, shuffle, fade);
    }

    private static PlaylistItem ReadItem(JsonElement item, string place, string folder, Func<string, string, InvalidDataException> fail)
    {
        if (item.ValueKind != JsonValueKind.Object)
            throw fail(place, $"expected an object with \"package\", found {SceneFileJson.FormOf(item)}");
        CheckKeys(item, place, ItemKeys, fail);
        var at = (string key) => SceneFileJson.Key(place, key);
        if (!item.TryGetProperty("package", out var package) || package.ValueKind == JsonValueKind.Null)
            throw fail(at("package"), "missing: each item names the folder of a package");
        if (package.ValueKind != JsonValueKind.String || string.IsNullOrWhiteSpace(package.GetString()))
            throw fail(at("package"), $"expected the path of a package folder, found {SceneFileJson.FormOf(package)}");
        string full;
        try
        {
            full = Path.GetFullPath(Path.Combine(folder, package.GetString()!));
        }
        catch (Exception e) when (e is ArgumentException or NotSupportedException or PathTooLongException)
        {
            throw fail(at("package"), $"not a usable path: {e.Message}");
        }

        double? seconds = null;
        if (item.TryGetProperty("seconds", out var s) && s.ValueKind != JsonValueKind.Null)
            seconds = Seconds(s, at("seconds"), 0, MaxSeconds, zeroAllowed: false, fail);
        var from = Time(item, "from", at, fail);
        var to = Time(item, "to", at, fail);
        TimeWindow? window = null;
        if (from is not null || to is not null)
        {
            if (from is not { } start || to is not { } end)
                throw fail(place, $"\"{(from is null ? "from" : "to")}\" is missing: a time window needs both \"from\" and \"to\"");
            if (start == end) throw fail(place, "\"from\" and \"to\" are the same time; leave both out for an item that plays at any time");
            window = new TimeWindow(start, end);
        }
        if (seconds is null && window is null)
            throw fail(place, "needs \"seconds\" (how long it plays), or \"from\" and \"to\" (when it plays)");
        return new PlaylistItem(full, seconds, window);
    }

    private static TimeOnly? Time(JsonElement item, string key, Func<string, string> at, Func<string, string, InvalidDataException> fail)
    {
        if (!item.TryGetProperty(key, out var value) || value.ValueKind == JsonValueKind.Null) return null;
        if (value.ValueKind == JsonValueKind.String && TimeWindow.TryParseTime(value.GetString()!, out var time)) return time;
        throw fail(at(key), $"expected a time of day such as \"18:30\" (24-hour clock, local time), found {SceneFileJson.FormOf(value)}");
    }

    private static double Seconds(JsonElement value, string place, double min, double max, bool zeroAllowed, Func<string, string, InvalidDataException> fail)
    {
        var range = zeroAllowed
            ? string.Create(CultureInfo.InvariantCulture, $"from {min} to {max}")
            : string.Create(CultureInfo.InvariantCulture, $"above {min} and at most {max}");
        if (value.ValueKind == JsonValueKind.Number && value.TryGetDouble(out var n) && double.IsFinite(n)
            && (zeroAllowed ? n >= min : n > min) && n <= max)
            return n;
        throw fail(place, $"expected seconds {range}, found {SceneFileJson.FormOf(value)}");
    }

    private static void CheckKeys(JsonElement obj, string place, IReadOnlyList<string> allowed, Func<string, string, InvalidDataException> fail)
    {
        if (SceneFileJson.KeyProblem(obj, place, [.. allowed]) is { } problem) throw fail(problem.Place, problem.Reason);
    }
}
