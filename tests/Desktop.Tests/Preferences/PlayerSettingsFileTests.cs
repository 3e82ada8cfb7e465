/*
 * Checks how the player's settings are read from and written to player.json, with real files in a
 * temporary folder. Each test may put text there first, opens the settings through the folder
 * helper, and then looks at the values, the file on disk and the log. Opening again builds a new
 * UserPreferences, so what it returns has come through the file. The memory sink must be attached
 * before the first open, because loading is what logs the problems.
 */
using System.Text.Json;
using Corvane.Engine.Diagnostics;
using Vesk.Desktop.Preferences;

namespace Desktop.Tests.Preferences;

/// <summary>The player's own settings file: its defaults, a hand-written file, a round trip, and a corrupt file kept aside.</summary>
public sealed class PlayerSettingsFileTests : IDisposable
{
    private readonly PlayerSettingsFolder _folder = new();
    private readonly Log _log = new();
    private readonly MemoryLogSink _entries = new();

    public PlayerSettingsFileTests() => _log.AddSink(_entries);

    public void Dispose() => _folder.Dispose();

    private string FilePath => _folder.FilePath;

    private UserPreferences Open() => _folder.Open(_log);

    private void WriteFile(string text) => _folder.Write(text);

    [Fact]
    public void Without_a_file_both_settings_are_off_and_nothing_is_written()
    {
        var settings = Open();

        Assert.Equal("False", settings.Get(PlayerSettings.Mute));
        Assert.Equal("False", settings.Get(PlayerSettings.FullRedraw));
        // Saving with nothing changed must not create the file, and a missing file is no cause for
        // a warning.
        settings.SaveChanges();
        Assert.False(File.Exists(FilePath));
        Assert.DoesNotContain(_entries.Entries, e => e.Level >= LogLevel.Warning);
    }

    [Fact]
    public void A_change_is_written_as_true_or_false_at_the_top_of_the_file_and_read_back()
    {
        var first = Open();
        first.Set(PlayerSettings.Mute, "True");
        first.SaveChanges();

        using (var document = JsonDocument.Parse(File.ReadAllText(FilePath)))
        {
            Assert.Equal(JsonValueKind.True, document.RootElement.GetProperty("mute").ValueKind);
            // The switches sit directly under the root, unlike package preferences, which are
            // wrapped in a "values" object.
            Assert.False(document.RootElement.TryGetProperty("values", out _));
        }
        var again = Open();
        Assert.Equal("True", again.Get(PlayerSettings.Mute));
        Assert.Equal("False", again.Get(PlayerSettings.FullRedraw));
        // Written through a temporary file and a rename: none is left beside it.
        Assert.Empty(Directory.GetFiles(Path.GetDirectoryName(FilePath)!, "*.tmp"));
    }

    [Fact]
    public void A_file_written_by_hand_is_read_and_what_the_player_does_not_know_is_kept()
    {
        // The comment after the closing brace must be tolerated, and "volume" and "note" are keys
        // the player has no setting for.
        WriteFile("""{ "mute": false, "fullRedraw": true, "volume": 3, "note": {"a": 1} } // by hand""");

        var settings = Open();
        Assert.Equal("True", settings.Get(PlayerSettings.FullRedraw));
        settings.Set(PlayerSettings.Mute, "True");
        settings.SaveChanges();

        using var document = JsonDocument.Parse(File.ReadAllText(FilePath));
        var root = document.RootElement;
        Assert.True(root.GetProperty("mute").GetBoolean());
        Assert.True(root.GetProperty("fullRedraw").GetBoolean());
        // An unknown number comes back as text: 3 was read and "3" is written, so GetString works
        // here. An unknown object keeps its structure.
        Assert.Equal("3", root.GetProperty("volume").GetString());
        Assert.Equal(1, root.GetProperty("note").GetProperty("a").GetInt32());
    }

    /// <summary>
    /// The second and third cases are valid JSON whose root is no object. The last is cut off after
    /// "mute": true, so the False expected below shows that nothing is taken from a half-read file.
    /// </summary>
    [Theory]
    [InlineData("not json at all")]
    [InlineData("[true, false]")]
    [InlineData("\"mute\"")]
    [InlineData("{ \"mute\": true")]
    public void A_corrupt_file_is_kept_aside_with_one_line_and_the_defaults_are_used(string text)
    {
        WriteFile(text);

        var settings = Open();

        Assert.Equal("False", settings.Get(PlayerSettings.Mute));
        Assert.False(File.Exists(FilePath));
        // The bad file is moved, not copied: the original name is free again and the text survives
        // unchanged under a name with a suffix.
        var aside = Assert.Single(Directory.GetFiles(Path.GetDirectoryName(FilePath)!, "player.json.corrupt-*"));
        Assert.Equal(text, File.ReadAllText(aside));
        var problem = Assert.Single(_entries.Entries, e => e.Level >= LogLevel.Warning);
        Assert.Contains("Player settings", problem.Text);
        Assert.Contains(aside, problem.Text);
        // The next change writes a fresh file.
        settings.Set(PlayerSettings.Mute, "True");
        settings.SaveChanges();
        Assert.Equal("True", Open().Get(PlayerSettings.Mute));
    }

    [Fact]
    public void A_value_that_is_no_switch_gives_the_default_with_a_warning()
    {
        // Text is accepted where it spells a switch value, so "true" counts as on, while "perhaps"
        // falls back to False and the warning quotes its key.
        WriteFile("""{ "mute": "perhaps", "fullRedraw": "true" }""");

        var settings = Open();

        Assert.Equal("False", settings.Get(PlayerSettings.Mute));
        Assert.Equal("True", settings.Get(PlayerSettings.FullRedraw));
        Assert.Contains(_entries.Entries, e => e.Level == LogLevel.Warning && e.Text.Contains("'mute'"));
    }
}
