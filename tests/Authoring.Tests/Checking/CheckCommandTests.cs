// vesk check on a package with one of each mistake, on a package with a thousand, on shipped
// packages, and with wrong command lines: what it prints, what it returns, what it leaves alone.
using System.Text.Json;
using Corvane.Engine;
using Authoring.Tests.Support;

namespace Authoring.Tests.Checking;

/// <summary>
/// Classes of one xUnit collection do not run in parallel with each other. That matters here
/// because the current World and the environment variables belong to the whole process.
/// </summary>
[Collection("Static state")]
public sealed class CheckCommandTests
{
    [Fact]
    public void Each_mistake_of_a_broken_package_is_named_once_at_its_line()
    {
        using var package = new TempFolder();
        using var outside = new TempFolder();
        BrokenPackage.WriteTo(package, outside);

        // The limit is far above the 19 expected problems, so none is held back and the printed
        // lines can be counted.
        var run = Subcommands.Run("check", package.Path, "--max-shown", "1000");

        Assert.Equal(1, run.Exit);
        // The last line is the summary; all lines before it are problems, one to a line.
        var problems = run.OutputLines[..^1];
        foreach (var mistake in BrokenPackage.Mistakes)
        {
            var file = Path.Combine(package.Path, mistake.File);
            // A picture has no text in the fixture. The empty default does no harm, since its
            // marker is null and LineOf then answers 1 without looking at the text.
            var text = BrokenPackage.Texts.GetValueOrDefault(mistake.File, "");
            var line = BrokenPackage.LineOf(text, mistake.OnLine);
            var named = problems.Where(p => p.Contains(mistake.Words, StringComparison.Ordinal)).ToArray();
            Assert.True(named.Length == 1, $"'{mistake.Words}' is named {named.Length} times in:\n{run.Output}");
            Assert.StartsWith($"{file}:{line}:", named[0]);
        }
        // The loop sees only the problems it looks for; this count catches any that nobody
        // expected.
        Assert.True(problems.Length == BrokenPackage.Mistakes.Length, $"problems beyond the fixture's mistakes:\n{run.Output}");
        Assert.Equal($"14 errors, 5 warnings", run.OutputLines[^1]);
    }

    [Fact]
    public void Columns_point_at_the_key_of_the_refused_field()
    {
        using var package = new TempFolder();
        using var outside = new TempFolder();
        BrokenPackage.WriteTo(package, outside);

        var run = Subcommands.Run("check", package.Path);

        var line = BrokenPackage.LineOf(BrokenPackage.Main, "\"Sprit\"");
        var column = BrokenPackage.Main.Split('\n')[line - 1].IndexOf("\"Sprit\"", StringComparison.Ordinal) + 1;
        Assert.Contains(run.OutputLines, l => l.StartsWith($"{Path.Combine(package.Path, "scenes/main.json")}:{line}:{column}: error: ", StringComparison.Ordinal));
    }

    [Fact]
    public void A_syntax_error_after_wide_characters_is_placed_in_characters()
    {
        using var package = new TempFolder();
        package.Write("package.json", "{\"name\": \"Wide\", \"scenes\": [\"main.json\"]}");
        package.Write("main.json", "{\n  \"name\": \"\u00e9\u00e9\u00e9\" \"objects\": []\n}");

        var run = Subcommands.Run("check", package.Path);

        // The second key stands after 3 two-byte characters: column 17, not the 20th byte.
        Assert.StartsWith($"{Path.Combine(package.Path, "main.json")}:2:17: error: malformed JSON", run.OutputLines[0]);
    }

    [Fact]
    public void Json_output_holds_the_same_problems_for_an_editor()
    {
        using var package = new TempFolder();
        using var outside = new TempFolder();
        BrokenPackage.WriteTo(package, outside);

        // The option stands before the folder here and after it in the other tests; both orders
        // have to work.
        var run = Subcommands.Run("check", "--json", package.Path);

        Assert.Equal(1, run.Exit);
        // Parsing the whole output also proves that no other text is printed around the JSON.
        using var json = JsonDocument.Parse(run.Output);
        var root = json.RootElement;
        Assert.Equal(14, root.GetProperty("errors").GetInt32());
        Assert.Equal(5, root.GetProperty("warnings").GetInt32());
        // Single throws when no problem or more than one names the component, so this also checks
        // that it is reported once.
        var ghost = root.GetProperty("problems").EnumerateArray().Single(p => p.GetProperty("message").GetString()!.Contains("NoSuchComponent"));
        Assert.Equal(Path.Combine(package.Path, "scenes/main.json"), ghost.GetProperty("file").GetString());
        Assert.Equal(BrokenPackage.LineOf(BrokenPackage.Main, "NoSuchComponent"), ghost.GetProperty("line").GetInt32());
        Assert.Equal("error", ghost.GetProperty("severity").GetString());
    }

    [Fact]
    public void A_thousand_errors_are_all_counted_and_a_few_shown()
    {
        using var package = new TempFolder();
        package.Write("package.json", """{"name": "Many", "scenes": ["scenes/main.json"]}""");
        var objects = Enumerable.Range(0, 1000).Select(i => $$"""    {"name": "O{{i}}", "components": [{"type": "Missing{{i}}"}]}""");
        package.Write("scenes/main.json", "{\"name\": \"Many\", \"objects\": [\n" + string.Join(",\n", objects) + ",\n    {\"name\": \"EventsProxy\"}\n]}");

        var run = Subcommands.Run("check", package.Path, "--max-shown", "20");

        Assert.Equal(1, run.Exit);
        // Twenty problems and the summary.
        Assert.Equal(21, run.OutputLines.Length);
        Assert.Equal("1000 errors, 0 warnings (980 not shown)", run.OutputLines[^1]);
        // Each error still stands at its own object's line.
        Assert.StartsWith($"{Path.Combine(package.Path, "scenes/main.json")}:21:", run.OutputLines[19]);
        Assert.Contains("Missing19", run.OutputLines[19]);
    }

    [Fact]
    public void The_check_leaves_the_current_world_the_package_and_the_stored_preferences_as_they_were()
    {
        using var package = new TempFolder();
        using var outside = new TempFolder();
        using var config = new TempFolder();
        BrokenPackage.WriteTo(package, outside);
        var before = Snapshot(package.Path);
        // A world is made current before the checks, so that a check that replaced it or failed to
        // put it back would show.
        using var running = new World();
        running.MakeCurrent();
        var configHome = Environment.GetEnvironmentVariable("XDG_CONFIG_HOME");
        // The variable points at an empty folder, so anything a check stores under it shows up as
        // an entry there. The finally block puts the old value back even when a run throws; a null
        // there unsets the variable again.
        Environment.SetEnvironmentVariable("XDG_CONFIG_HOME", config.Path);
        try
        {
            Subcommands.Run("check", package.Path);
            // The second package has no problems, so a run that gets through all its files is
            // covered as well as one that meets errors.
            Subcommands.Run("check", Subcommands.ShippedPackage("default"));
        }
        finally
        {
            Environment.SetEnvironmentVariable("XDG_CONFIG_HOME", configHome);
        }

        Assert.Same(running, World.Current);
        Assert.Equal(before, Snapshot(package.Path));
        Assert.Empty(Directory.GetFileSystemEntries(config.Path));
    }

    /// <summary>
    /// Makes one text per file or folder from its path, length (-1 for a folder) and time of last
    /// write. The time shows a rewrite that keeps the length. Sorting is needed because the file
    /// system promises no order.
    /// </summary>
    private static string[] Snapshot(string folder) =>
        Directory.EnumerateFileSystemEntries(folder, "*", SearchOption.AllDirectories)
            .Select(p => $"{p} {(File.Exists(p) ? new FileInfo(p).Length : -1)} {File.GetLastWriteTimeUtc(p).Ticks}")
            .Order(StringComparer.Ordinal).ToArray();

    /// <summary>
    /// Each row is wrong in one way only: "." is a folder that exists, so the option beside it is
    /// what gets refused.
    /// </summary>
    public static TheoryData<string[], string> WrongCommandLines => new()
    {
        { [], "name at least one package folder" },
        { ["--fast", "."], "unknown option '--fast'" },
        { ["/no/such/folder"], "there is no folder '/no/such/folder'" },
        { [".", "--max-shown", "many"], "--max-shown takes a whole number" },
    };

    [Theory]
    [MemberData(nameof(WrongCommandLines))]
    public void A_wrong_command_line_exits_with_2_and_says_why(string[] arguments, string reason)
    {
        var run = Subcommands.Run(["check", .. arguments]);

        Assert.Equal(2, run.Exit);
        Assert.Contains(reason, run.Error);
        // The reason goes to the error stream alone, so a program that reads the output never
        // takes it for a problem.
        Assert.Equal("", run.Output);
    }

    [Theory]
    [InlineData("default")]
    [InlineData("snowfall")]
    [InlineData("meadow")]
    [InlineData("orbit")]
    public void A_shipped_package_checks_clean(string name)
    {
        var run = Subcommands.Run("check", Subcommands.ShippedPackage(name));

        // The exit code is checked first with the output as its message, so a failure lists the
        // problems found.
        Assert.True(run.Exit == 0, run.Output);
        Assert.Equal(["no problems found"], run.OutputLines);
    }

    /// <summary>
    /// The folder exists, so the command line is right and the exit code is 1, unlike the 2 for a
    /// folder that is missing. With no text to point into, the place is 1:1.
    /// </summary>
    [Fact]
    public void A_folder_without_a_manifest_is_a_problem_of_the_package()
    {
        using var package = new TempFolder();

        var run = Subcommands.Run("check", package.Path);

        Assert.Equal(1, run.Exit);
        Assert.StartsWith($"{Path.Combine(package.Path, "package.json")}:1:1: error: ", run.OutputLines[0]);
    }

    [Fact]
    public void A_manifest_error_is_reported_at_its_key()
    {
        using var package = new TempFolder();
        package.Write("package.json", "{\n  \"name\": \"M\",\n  \"scenes\": [\"a.json\"],\n  \"pages\": \"five\"\n}");

        var run = Subcommands.Run("check", package.Path);

        Assert.Equal(1, run.Exit);
        // Column 3 is where the key "pages" begins, after two spaces; its value would be at column
        // 12.
        Assert.StartsWith($"{Path.Combine(package.Path, "package.json")}:4:3: error: pages: expected a whole number", run.OutputLines[0]);
    }
}
