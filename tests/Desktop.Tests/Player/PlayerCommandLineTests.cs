/*
 * Starts the built player as a separate process and checks its exit code and what it writes to its
 * two output streams. The codes tell the outcomes apart: 0 for help, 1 when no player listens to a
 * sent line, 2 for a wrong argument or package folder, and 3 when no window can be opened. Two
 * further tests start no process and compare the README with the key table and with the default
 * package's preferences, so the text cannot drift from the code.
 */
namespace Desktop.Tests.Player;

/// <summary>What the player process does before any window: help, mistakes on the command line, no display.</summary>
public sealed class PlayerCommandLineTests
{
    [Fact]
    public void Help_prints_the_usage_and_needs_no_display()
    {
        var result = PlayerProcess.Run(display: null, workingDirectory: null, "--help");
        Assert.True(result.ExitCode == 0, result.ToString());
        foreach (var option in new[] { "--size", "--frames", "--screenshot", "--help" })
            Assert.Contains(option, result.StandardOutput);
        // Help is a normal result, so it goes to standard output alone.
        Assert.Equal("", result.StandardError);
        // The window's keys, and the setting keys of the package that would be played.
        foreach (var (keys, action) in Vesk.Desktop.CommandLine.PlayerKeyTable.Rows)
            Assert.Matches($@"(?m)^\s+{System.Text.RegularExpressions.Regex.Escape(keys)}\s+{System.Text.RegularExpressions.Regex.Escape(action)}\s*$", result.StandardOutput);
        // No folder is given, so the keys listed are those of the default package.
        Assert.Contains("Setting keys of 'Cabin Valley'", result.StandardOutput);
        Assert.Matches(@"(?m)^\s+Camera\.ScrollingSensitivity\s+slider 0\.\.100 \(default 50\)", result.StandardOutput);
    }

    [Fact]
    public void The_readme_lists_the_same_keys_as_the_help()
    {
        var readme = File.ReadAllLines(Path.Combine(RepositoryRoot(), "README.md"));
        int start = Array.IndexOf(readme, "## Keys of the player");
        Assert.True(start >= 0, "the README has no \"Keys of the player\" section");
        // Reads the table rows up to the next "## " heading. The header row is skipped by its "|
        // key " start, and a separator written as "|---" has no space after the bar and drops out.
        // A row "| a | b |" becomes ("a", "b").
        var rows = readme.Skip(start + 1).TakeWhile(l => !l.StartsWith("## ", StringComparison.Ordinal))
            .Where(l => l.StartsWith("| ", StringComparison.Ordinal) && !l.StartsWith("| key ", StringComparison.Ordinal))
            .Select(l => l.Trim('|', ' ').Split(" | "))
            .Select(cells => (cells[0], cells[1]))
            .ToArray();
        // Compares order as well as content, so a key moved in the table must be moved in the
        // README too.
        Assert.Equal(Vesk.Desktop.CommandLine.PlayerKeyTable.Rows, rows);
    }

    [Fact]
    public void The_readme_sends_a_key_that_the_default_package_defines()
    {
        var readme = File.ReadAllText(Path.Combine(RepositoryRoot(), "README.md"));
        var defaults = Vesk.Desktop.Preferences.PreferenceDefinitions.Load(
            new Corvane.Engine.Content.AssetStore(Path.Combine(RepositoryRoot(), "wallpapers", "default")), "preferences.json");
        // Captures the text between "key&" and the next "&" in each example line of the README.
        var sent = System.Text.RegularExpressions.Regex.Matches(readme, @"onSettingChange;PARAMETERS;key&([^&]+)&").Select(m => m.Groups[1].Value).ToArray();
        // Assert.All passes on an empty array, so without this the test would succeed if the
        // examples were gone.
        Assert.NotEmpty(sent);
        Assert.All(sent, key => Assert.True(defaults.Find(key) is not null, $"the README sends '{key}', which the default package does not define"));
    }

    /// <summary>
    /// The default package lies at wallpapers/default, so the root is two folders above it.
    /// </summary>
    private static string RepositoryRoot() =>
        Path.GetFullPath(Path.Combine(Vesk.Desktop.Hosting.PackageLocator.FindDefaultPackage(AppContext.BaseDirectory)
            ?? throw new InvalidOperationException("wallpapers/default was not found above the test folder"), "..", ".."));

    [Fact]
    public void Send_opens_no_window_and_says_in_one_line_that_no_player_listens()
    {
        using var folders = new Desktop.Tests.Preferences.TemporaryFolder();
        var info = PlayerProcess.StartInfo(display: null, workingDirectory: null, folders.Combine("config"), ["--send", "vesk.state?"]);
        // An empty runtime folder keeps the test from reaching a player that happens to run on
        // this machine. It has to be set before the start, hence StartInfo and not Run.
        info.Environment["XDG_RUNTIME_DIR"] = folders.Path;
        using var player = RunningPlayer.Start(info);

        var result = player.WaitForExit();

        Assert.True(result.ExitCode == 1, result.ToString());
        Assert.Equal("", result.StandardOutput);
        Assert.Contains("no player is listening", Assert.Single(result.ErrorLines));
    }

    /// <summary>
    /// The arguments are split at spaces, so "--size 10" reaches the player as two and no value
    /// here may contain a space.
    /// </summary>
    [Theory]
    [InlineData("--bogus", "unknown option '--bogus'")]
    [InlineData("--size 10", "--size expects")]
    [InlineData("--frames 0", "--frames expects")]
    [InlineData("--screenshot", "needs a value")]
    [InlineData("one two", "only one package folder")]
    public void A_wrong_command_line_is_one_line_and_exit_code_2(string arguments, string expected)
    {
        // A display is named, yet the code must be 2 and not 3: the arguments are judged before a
        // window is tried.
        var result = PlayerProcess.Run(display: ":0", workingDirectory: null, arguments.Split(' '));
        Assert.True(result.ExitCode == 2, result.ToString());
        var line = Assert.Single(result.ErrorLines);
        Assert.Contains(expected, line);
    }

    [Theory]
    [InlineData("no-such-folder", "the package folder '{0}' does not exist")]
    [InlineData("a-file", "the package folder '{0}' is a file, not a folder")]
    public void A_package_folder_that_is_not_there_is_named_in_one_line_and_exit_code_2(string name, string expected)
    {
        using var folder = new Desktop.Tests.Preferences.TemporaryFolder();
        var path = folder.Combine(name);
        // Only this case creates something at the path; the other leaves it absent.
        if (name == "a-file") File.WriteAllText(path, "{}");

        // With no display either, exit code 2 shows that the folder is checked before the display.
        var result = PlayerProcess.Run(display: null, workingDirectory: null, path, "--frames", "1");

        Assert.True(result.ExitCode == 2, result.ToString());
        Assert.Equal("vesk: " + string.Format(System.Globalization.CultureInfo.InvariantCulture, expected, path), Assert.Single(result.ErrorLines));
    }

    [Fact]
    public void Without_a_display_it_says_so_in_one_line_and_fails()
    {
        var result = PlayerProcess.Run(display: null, workingDirectory: null, "--frames", "1");
        Assert.True(result.ExitCode == 3, result.ToString());
        var line = Assert.Single(result.ErrorLines);
        Assert.Contains("no display", line);
        // Stack trace lines in .NET begin with "   at ", so this rules out a printed exception.
        Assert.DoesNotContain("   at ", result.StandardError);
    }

    [Fact]
    public void A_display_that_cannot_be_reached_is_one_line_not_a_crash()
    {
        // Display 1987 of this host that has no X server on it: the connection is refused at once.
        var result = PlayerProcess.Run(display: ":1987", workingDirectory: null, "--frames", "1");
        Assert.True(result.ExitCode == 3, result.ToString());
        // Looks for one matching line and allows others, since the player may log more before the
        // window fails.
        Assert.Contains(result.ErrorLines, l => l.StartsWith("vesk: cannot open a window", StringComparison.Ordinal));
        Assert.DoesNotContain("   at ", result.StandardError);
    }
}
