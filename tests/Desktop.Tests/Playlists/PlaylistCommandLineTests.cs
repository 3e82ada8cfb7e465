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
        if (json is not null) File.WriteAllText(path, json);

        var result = PlayerProcess.Run(display: null, workingDirectory: null, path);

        Assert.True(result.ExitCode == 2, result.ToString());
        var line = Assert.Single(result.ErrorLines);
        Assert.StartsWith("vesk: ", line);
        Assert.Contains(expected, line);
    }

    [Fact]
    public void The_readme_documents_every_field_of_a_playlist()
    {
        var readme = File.ReadAllText(Path.Combine(AppContext.BaseDirectory, "..", "..", "..", "..", "..", "README.md"));

        foreach (var key in PlaylistFile.TopKeys.Concat(PlaylistFile.ItemKeys))
            Assert.Contains($"`{key}`", readme);
    }
}
