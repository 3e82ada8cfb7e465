/*
 * Checks how playlist text and files become a playlist, and how bad ones are turned down. Most
 * tests hand JSON text straight to `PlaylistFile.Parse` with a path that need not exist, since the
 * path serves for messages, the playlist's name and the base of relative package paths. The tests
 * of `Load` and `IsPlaylistPath` work on real files and folders instead. xUnit makes a new
 * instance for each case, so each has a temporary folder of its own, removed in `Dispose`.
 */
using Desktop.Tests.Preferences;
using Vesk.Desktop.Playlists;

namespace Desktop.Tests.Playlists;

/// <summary>Reading playlist files: the fields, package paths, and a clear line for every mistake.</summary>
public sealed class PlaylistFileTests : IDisposable
{
    private readonly TemporaryFolder _folder = new();

    public void Dispose() => _folder.Dispose();

    /// <summary>
    /// The folder and the file name both matter to the tests: relative packages are resolved
    /// against "lists", and "evening" without its extension is the expected playlist name.
    /// </summary>
    private string PlaylistPath => _folder.Combine("lists", "evening.json");

    private Playlist Parse(string json) => PlaylistFile.Parse(PlaylistPath, json);

    [Fact]
    public void Every_field_is_read_and_package_paths_are_taken_from_the_playlists_folder()
    {
        // Three kinds of path and of timing: "../wallpapers/default" climbs out of "lists" to its
        // sibling folder, "/srv/snowfall" is absolute and stays as it is, and "night" lies inside
        // "lists". An item may have seconds, a window or both; the part not given is null.
        var playlist = Parse("""
            { "items": [
                { "package": "../wallpapers/default", "seconds": 600 },
                { "package": "/srv/snowfall", "from": "18:00", "to": "07:00" },
                { "package": "night", "from": "22:30", "to": "24:00", "seconds": 90.5 } ],
              "shuffle": true, "crossFadeSeconds": 0.5 }
            """);

        Assert.True(playlist.Shuffle);
        Assert.Equal(0.5, playlist.CrossFadeSeconds);
        Assert.Equal("evening", playlist.Name);
        // Compares item by item in the file's order. `TimeOnly` has no 24:00, so a window ending
        // at "24:00" is expected to end at `TimeOnly.MinValue`, which is 00:00.
        Assert.Equal(
            [
                new PlaylistItem(_folder.Combine("wallpapers", "default"), 600, null),
                new PlaylistItem("/srv/snowfall", null, new TimeWindow(new TimeOnly(18, 0), new TimeOnly(7, 0))),
                new PlaylistItem(_folder.Combine("lists", "night"), 90.5, new TimeWindow(new TimeOnly(22, 30), TimeOnly.MinValue)),
            ],
            playlist.Items);
    }

    [Fact]
    public void Shuffle_and_the_cross_fade_have_defaults()
    {
        var playlist = Parse("""{ "items": [ { "package": "a", "seconds": 1 } ] }""");

        Assert.False(playlist.Shuffle);
        Assert.Equal(Playlist.DefaultCrossFadeSeconds, playlist.CrossFadeSeconds);
    }

    /// <summary>
    /// The expected text is a fragment of the message, starting with the place where there is one:
    /// "items[0].seconds" for a value, "items[0]" when the fault lies between keys, as with a
    /// "from" lacking its "to". Indexes count from 0. Rewording a message in the parser means
    /// changing its row here.
    /// </summary>
    [Theory]
    [InlineData("", "malformed JSON")]
    [InlineData("{ \"items\": [ ", "line 1: malformed JSON")]
    [InlineData("[]", "top level: expected an object with \"items\", found an array")]
    [InlineData("{}", "items: missing")]
    [InlineData("{ \"items\": [] }", "items: the playlist is empty")]
    [InlineData("{ \"items\": {} }", "items: expected an array of items, found an object")]
    [InlineData("{ \"items\": [ \"a\" ] }", "items[0]: expected an object with \"package\", found the text \"a\"")]
    [InlineData("{ \"items\": [ { \"seconds\": 5 } ] }", "items[0].package: missing")]
    [InlineData("{ \"items\": [ { \"package\": \" \", \"seconds\": 5 } ] }", "items[0].package: expected the path of a package folder")]
    [InlineData("{ \"items\": [ { \"package\": \"a\" } ] }", "items[0]: needs \"seconds\"")]
    [InlineData("{ \"items\": [ { \"package\": \"a\", \"seconds\": 0 } ] }", "items[0].seconds: expected seconds above 0")]
    [InlineData("{ \"items\": [ { \"package\": \"a\", \"seconds\": -3 } ] }", "items[0].seconds: expected seconds above 0")]
    [InlineData("{ \"items\": [ { \"package\": \"a\", \"seconds\": 1e300 } ] }", "items[0].seconds: expected seconds above 0 and at most 604800")]
    [InlineData("{ \"items\": [ { \"package\": \"a\", \"seconds\": \"10\" } ] }", "items[0].seconds: expected seconds")]
    [InlineData("{ \"items\": [ { \"package\": \"a\", \"from\": \"18:00\" } ] }", "items[0]: \"to\" is missing")]
    [InlineData("{ \"items\": [ { \"package\": \"a\", \"to\": \"18:00\" } ] }", "items[0]: \"from\" is missing")]
    [InlineData("{ \"items\": [ { \"package\": \"a\", \"from\": \"6pm\", \"to\": \"07:00\" } ] }", "items[0].from: expected a time of day")]
    [InlineData("{ \"items\": [ { \"package\": \"a\", \"from\": \"25:00\", \"to\": \"07:00\" } ] }", "items[0].from: expected a time of day")]
    [InlineData("{ \"items\": [ { \"package\": \"a\", \"from\": \"07:00\", \"to\": \"07:00\" } ] }", "items[0]: \"from\" and \"to\" are the same time")]
    [InlineData("{ \"items\": [ { \"package\": \"a\", \"secnods\": 5 } ] }", "items[0].secnods: unknown key 'secnods'")]
    [InlineData("{ \"items\": [ { \"package\": \"a\", \"seconds\": 1, \"seconds\": 2 } ] }", "items[0].seconds: 'seconds' is given twice")]
    [InlineData("{ \"items\": [ { \"package\": \"a\", \"seconds\": 1 } ], \"loop\": true }", "loop: unknown key 'loop'")]
    [InlineData("{ \"items\": [ { \"package\": \"a\", \"seconds\": 1 } ], \"shuffle\": \"yes\" }", "shuffle: expected true or false")]
    [InlineData("{ \"items\": [ { \"package\": \"a\", \"seconds\": 1 } ], \"crossFadeSeconds\": -1 }", "crossFadeSeconds: expected seconds from 0 to 60")]
    [InlineData("{ \"items\": [ { \"package\": \"a\\u0000b\", \"seconds\": 1 } ] }", "items[0].package: not a usable path")]
    public void A_mistake_is_one_line_naming_the_file_and_the_place(string json, string expected)
    {
        var e = Assert.Throws<InvalidDataException>(() => Parse(json));

        // The path comes first and the text stays on one line, so a message makes sense by itself
        // in a log, even for input that breaks off in the middle.
        Assert.StartsWith(PlaylistPath + ": ", e.Message);
        Assert.Contains(expected, e.Message);
        Assert.DoesNotContain('\n', e.Message);
    }

    [Fact]
    public void Too_many_items_are_refused()
    {
        // One item above the limit, the smallest count that must be refused. Each item is valid
        // alone, so nothing but the count can cause the error.
        var items = string.Join(",", Enumerable.Repeat("""{ "package": "a", "seconds": 1 }""", PlaylistFile.MaxItems + 1));

        var e = Assert.Throws<InvalidDataException>(() => Parse($$"""{ "items": [ {{items}} ] }"""));

        Assert.Contains($"{PlaylistFile.MaxItems + 1} items is more than the {PlaylistFile.MaxItems}", e.Message);
    }

    [Fact]
    public void Files_that_are_missing_too_large_or_no_regular_file_are_refused_before_parsing()
    {
        Directory.CreateDirectory(_folder.Combine("lists"));
        var large = _folder.Combine("lists", "large.json");
        // Spaces take one byte each in UTF-8, so the file is exactly one byte over `MaxBytes`.
        // Parsing it would give a malformed JSON message; "cannot be read" shows that the size
        // stopped it first.
        File.WriteAllText(large, new string(' ', (int)PlaylistFile.MaxBytes + 1));
        // A folder with a playlist's name: the extension alone must not get it as far as the
        // parser.
        var folder = _folder.Combine("lists", "folder.json");
        Directory.CreateDirectory(folder);

        Assert.Contains("does not exist", Assert.Throws<InvalidDataException>(() => PlaylistFile.Load(_folder.Combine("none.json"))).Message);
        Assert.Contains("cannot be read", Assert.Throws<InvalidDataException>(() => PlaylistFile.Load(large)).Message);
        Assert.Contains("cannot be read", Assert.Throws<InvalidDataException>(() => PlaylistFile.Load(folder)).Message);
    }

    [Fact]
    public void A_playlist_file_is_read_from_disk_with_paths_relative_to_its_folder()
    {
        Directory.CreateDirectory(_folder.Combine("lists"));
        // `File.WriteAllText` adds no byte order mark by itself, so the one in the text is what
        // `Load` meets at the start of the file. The trailing comment is no strict JSON either;
        // both have to be accepted.
        File.WriteAllText(PlaylistPath, "\uFEFF{ \"items\": [ { \"package\": \"pkg\", \"seconds\": 3 } ] } // a note\n");

        var playlist = PlaylistFile.Load(PlaylistPath);

        Assert.Equal(_folder.Combine("lists", "pkg"), Assert.Single(playlist.Items).Package);
    }

    /// <summary>
    /// The first two rows name files that are not created, so a path need not exist to count as a
    /// playlist, and the case of the extension makes no difference. In the last row the name fits,
    /// but a folder stands there, which makes it no playlist.
    /// </summary>
    [Theory]
    [InlineData("evening.json", false, true)]
    [InlineData("EVENING.JSON", false, true)]
    [InlineData("wallpapers/default", false, false)]
    [InlineData("odd.json", true, false)]
    public void A_json_name_that_is_no_folder_is_taken_for_a_playlist(string name, bool makeFolder, bool expected)
    {
        var path = _folder.Combine(name);
        if (makeFolder) Directory.CreateDirectory(path);

        Assert.Equal(expected, PlaylistFile.IsPlaylistPath(path));
    }
}
