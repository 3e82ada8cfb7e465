/*
 * Runs the built player as a child process through PlayerProcess.Run, passing no display, and
 * judges it by exit code and output alone. Playlists and packages go into a temporary folder owned
 * by the test instance; xUnit creates an instance per case, so cases share no files. The readme
 * test starts no process and checks the text against PlaylistFile's key lists.
 */
using Desktop.Tests.Player;
using Desktop.Tests.Preferences;
using Vesk.Desktop.Playlists;

namespace Desktop.Tests.Playlists;

/// <summary>A playlist given where a package goes: mistakes are one line and exit code 2 before any window; the README documents every field.</summary>
public sealed class PlaylistCommandLineTests : IDisposable
{
    private readonly TemporaryFolder _folder = new();

    public void Dispose() => _folder.Dispose();

    [Theory]
    [InlineData("{ \"items\": [ ", "malformed JSON")]
    [InlineData("{ \"items\": [] }", "the playlist is empty")]
    [InlineData("{ \"items\": [ { \"package\": \"nowhere\", \"seconds\": 5 }, { \"package\": \"gone\", \"seconds\": 5 } ] }", "none of the packages of the playlist")]
    [InlineData(null, "does not exist")]
    public void A_playlist_that_cannot_play_is_one_line_and_exit_code_2_without_a_display(string? json, string expected)
    {
        var path = _folder.Combine("list.json");
        // The null case leaves the file unwritten, so the player gets a path to nothing.
        if (json is not null) File.WriteAllText(path, json);

        var result = PlayerProcess.Run(display: null, workingDirectory: null, path);

        Assert.True(result.ExitCode == 2, result.ToString());
        // Single fails on silence as well as on extra lines such as a stack trace.
        var line = Assert.Single(result.ErrorLines);
        Assert.StartsWith("vesk: ", line);
        Assert.Contains(expected, line);
    }

    [Fact]
    public void Help_given_a_playlist_lists_the_setting_keys_of_each_of_its_packages()
    {
        Desktop.Tests.Control.TextPackage.Write(_folder.Combine("a"), "First", "Bridge");
        Desktop.Tests.Control.TextPackage.Write(_folder.Combine("b"), "Second", "Bridge");
        var path = _folder.Combine("list.json");
        // Three items name two packages: "a" comes twice, so its heading must still be printed
        // once.
        File.WriteAllText(path, """{ "items": [ { "package": "a", "seconds": 5 }, { "package": "b", "seconds": 5 }, { "package": "a", "seconds": 5 } ] }""");

        var result = PlayerProcess.Run(display: null, workingDirectory: null, path, "--help");

        Assert.True(result.ExitCode == 0, result.ToString());
        Assert.Single(System.Text.RegularExpressions.Regex.Matches(result.StandardOutput, "Setting keys of 'First'"));
        Assert.Contains("Setting keys of 'Second'", result.StandardOutput);
    }

    [Fact]
    public void The_readme_documents_every_field_of_a_playlist()
    {
        // Five levels up from bin/<configuration>/<framework> under tests/Desktop.Tests is the
        // repository root.
        var readme = File.ReadAllText(Path.Combine(AppContext.BaseDirectory, "..", "..", "..", "..", "..", "README.md"));

        // The backticks matter: a key that occurs only as an ordinary word does not count.
        foreach (var key in PlaylistFile.TopKeys.Concat(PlaylistFile.ItemKeys))
            Assert.Contains($"`{key}`", readme);
    }
}
