/*
 * Checks how MonitorsConfig.Load turns a monitors file into a package path for each monitor name,
 * or into null and a one-line error. The constructor creates the packages first, since Load
 * refuses paths that do not exist; Write then puts the text under test beside them, and relative
 * paths are resolved from there.
 */
using Desktop.Tests.Preferences;
using Vesk.Desktop.Hosting.Monitors;

namespace Desktop.Tests.Hosting.Monitors;

/// <summary>The monitors file: paths from its own folder, "*" for the monitors it does not name, and a readable line for each mistake.</summary>
public sealed class MonitorsConfigTests : IDisposable
{
    private readonly TemporaryFolder _folder = new();

    public MonitorsConfigTests()
    {
        Directory.CreateDirectory(_folder.Combine("wallpapers", "snow"));
        Directory.CreateDirectory(_folder.Combine("wallpapers", "rain"));
        // A package path may name a file as well as a folder, and this is the file case.
        File.WriteAllText(_folder.Combine("evening.json"), "{}");
    }

    public void Dispose() => _folder.Dispose();

    /// <summary>
    /// Returns the full path, which the tests need for Load and for the error text that quotes it.
    /// </summary>
    private string Write(string text)
    {
        var file = _folder.Combine("monitors.json");
        File.WriteAllText(file, text);
        return file;
    }

    [Fact]
    public void Paths_are_from_the_files_folder_and_unnamed_monitors_get_the_star()
    {
        var config = MonitorsConfig.Load(Write("""
            // hand-written, so comments and a trailing comma are fine
            {"monitors": {"DP-1": "wallpapers/snow", "HDMI-1": "evening.json", "*": "./wallpapers/rain",}}
            """), out var error);

        Assert.Null(error);
        Assert.Equal(_folder.Combine("wallpapers", "snow"), config!.PackageFor("DP-1"));
        Assert.Equal(_folder.Combine("evening.json"), config.PackageFor("HDMI-1"));
        // eDP-1 is not in the file and gets the star's path, with the "./" resolved away.
        Assert.Equal(_folder.Combine("wallpapers", "rain"), config.PackageFor("eDP-1"));
    }

    [Fact]
    public void Without_a_star_an_unnamed_monitor_gets_nothing_from_the_file()
    {
        var absolute = _folder.Combine("wallpapers", "snow");
        var config = MonitorsConfig.Load(Write("{\"monitors\": {\"DP-1\": \"" + absolute + "\"}}"), out _);

        // An absolute path comes back as it is, not joined to the file's folder.
        Assert.Equal(_folder.Combine("wallpapers", "snow"), config!.PackageFor("DP-1"));
        Assert.Null(config.PackageFor("DP-2"));
        // Names are the server's, matched exactly.
        Assert.Null(config.PackageFor("dp-1"));
    }

    [Theory]
    [InlineData("", "not JSON")]
    [InlineData("{\"monitors\": {\"DP-1\": \"wallpapers/snow\"", "not JSON")]
    [InlineData("[]", "the file must hold an object")]
    [InlineData("{}", "\"monitors\" must be an object")]
    [InlineData("{\"monitors\": [\"wallpapers/snow\"]}", "\"monitors\" must be an object")]
    [InlineData("{\"monitors\": {}, \"monitor\": {}}", "unknown field \"monitor\"")]
    [InlineData("{\"monitors\": {}, \"monitors\": {}}", "\"monitors\" is given twice")]
    [InlineData("{\"monitors\": {\"DP-1\": 3}}", "the monitor \"DP-1\" needs a package path (a string), got number")]
    [InlineData("{\"monitors\": {\"DP-1\": \"\"}}", "the monitor \"DP-1\" needs a package path")]
    [InlineData("{\"monitors\": {\"\": \"wallpapers/snow\"}}", "the monitor name \"\" is empty")]
    [InlineData("{\"monitors\": {\"DP\\n1\": \"wallpapers/snow\"}}", "the monitor name \"DP\\u000A1\" is empty or holds control characters")]
    [InlineData("{\"monitors\": {\"DP-1\": \"wallpapers/snow\", \"DP-1\": \"wallpapers/rain\"}}", "the monitor \"DP-1\" is given twice")]
    [InlineData("{\"monitors\": {\"DP-1\": \"wallpapers/none\"}}", "the package \"wallpapers/none\" for the monitor \"DP-1\" does not exist")]
    [InlineData("{\"monitors\": {\"*\": \"a\\u0000b\"}}", "the path for the monitor \"*\" holds a NUL character")]
    public void A_wrong_file_is_one_line_that_names_it_and_says_why(string text, string expected)
    {
        var file = Write(text);

        Assert.Null(MonitorsConfig.Load(file, out var error));

        // Only the start is compared, so details may follow the expected text.
        Assert.StartsWith($"\"{file}\": {expected}", error);
        Assert.DoesNotContain('\n', error!);
    }

    [Fact]
    public void A_missing_file_a_folder_and_a_huge_file_are_refused_before_reading()
    {
        var missing = _folder.Combine("nosuch.json");
        Assert.Null(MonitorsConfig.Load(missing, out var error));
        Assert.Equal($"\"{missing}\" does not exist", error);

        Assert.Null(MonitorsConfig.Load(_folder.Path, out error));
        Assert.Equal($"\"{_folder.Path}\" is a folder, not a monitors file", error);

        var huge = _folder.Combine("huge.json");
        // SetLength gives a file one byte over the limit without writing any content. The size
        // message, not "not JSON", shows that the length is checked before parsing; the stream is
        // closed before Load opens the file.
        using (var stream = File.Create(huge)) stream.SetLength(MonitorsConfig.MaxFileBytes + 1);
        Assert.Null(MonitorsConfig.Load(huge, out error));
        Assert.Contains("a monitors file has at most", error);
    }
}
