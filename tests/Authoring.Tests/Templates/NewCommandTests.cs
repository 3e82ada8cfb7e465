// vesk new: every template makes a package that checks clean and carries its pictures and the
// script that painted them; a folder that exists, or a wrong command line, makes nothing.
using System.Text.Json;
using Vesk.Authoring.Templates;
using Authoring.Tests.Support;

namespace Authoring.Tests.Templates;

[Collection("Static state")]
public sealed class NewCommandTests
{
    public static TheoryData<string> TemplateNames => new(PackageTemplate.All.Select(t => t.Name));

    [Theory]
    [MemberData(nameof(TemplateNames))]
    public void Each_template_makes_a_package_that_checks_clean(string template)
    {
        using var parent = new TempFolder();
        // The space in the name is part of the test, and the folder must not exist beforehand,
        // since the command refuses one that does.
        var folder = Path.Combine(parent.Path, "My Wallpaper");

        var made = Subcommands.Run("new", folder, "--template", template);
        var check = Subcommands.Run("check", folder);

        Assert.Equal(0, made.Exit);
        Assert.True(check.Exit == 0, check.Output);
        // Exit code 0 alone is not enough: the check also prints warnings as lines, and one of
        // them would break this exact match.
        Assert.Equal(["no problems found"], check.OutputLines);
        foreach (var file in new[] { "package.json", "preferences.json", "scenes/bootstrap.json", "scenes/main.json", "README.md", "source/paint.py", "source/png.py", "schemas/scene.schema.json" })
            Assert.True(File.Exists(Path.Combine(folder, file)), $"{template} makes no {file}");
        // Picture names are left open; one PNG is enough. GetFiles throws if there is no images
        // folder at all.
        Assert.NotEmpty(Directory.GetFiles(Path.Combine(folder, "images"), "*.png"));
    }

    [Fact]
    public void The_package_is_named_after_its_folder_whatever_signs_the_name_holds()
    {
        using var parent = new TempFolder();
        // The name reads Quote " and \ back. Both signs need escaping in JSON: copied in raw, the
        // quote would end the string early. Such a folder name is possible on Linux, whereas
        // Windows takes the backslash as a separator.
        var folder = Path.Combine(parent.Path, "Quote \" and \\ back");

        Assert.Equal(0, Subcommands.Run("new", folder).Exit);

        using var manifest = JsonDocument.Parse(File.ReadAllText(Path.Combine(folder, "package.json")));
        // GetString undoes the escaping, so this compares the name after a full round trip.
        Assert.Equal("Quote \" and \\ back", manifest.RootElement.GetProperty("name").GetString());
        Assert.Equal(0, Subcommands.Run("check", folder).Exit);
    }

    [Fact]
    public void A_folder_that_exists_is_refused_and_left_as_it_was()
    {
        using var parent = new TempFolder();
        var mine = parent.Write("Mine/notes.txt", "keep me");

        var run = Subcommands.Run("new", Path.Combine(parent.Path, "Mine"));

        Assert.Equal(2, run.Exit);
        Assert.Contains("exists already", run.Error);
        Assert.Equal(["notes.txt"], Directory.GetFileSystemEntries(Path.Combine(parent.Path, "Mine")).Select(Path.GetFileName));
        Assert.Equal("keep me", File.ReadAllText(mine));
        // The parent is listed too, so that a folder left beside Mine by a refused run would be
        // noticed.
        Assert.Equal(["Mine"], Directory.GetFileSystemEntries(parent.Path).Select(Path.GetFileName));
    }

    /// <summary>
    /// {p} stands for the temporary folder, which does not exist until the test runs. The empty row
    /// runs a bare "new".
    /// </summary>
    public static TheoryData<string[], string> WrongCommandLines => new()
    {
        { [], "name the FOLDER" },
        { ["{p}/a", "--template", "cubist"], "there is no template 'cubist'" },
        { ["{p}/a", "--template"], "--template needs a name" },
        { ["{p}/a", "{p}/b"], "one FOLDER only" },
        { ["{p}/a", "--colour"], "unknown option '--colour'" },
        { ["/no/such/parent/a"], "there is no folder '/no/such/parent'" },
    };

    [Theory]
    [MemberData(nameof(WrongCommandLines))]
    public void A_wrong_command_line_makes_nothing(string[] arguments, string reason)
    {
        using var parent = new TempFolder();
        // Only {p} is replaced, so the row with /no/such/parent/a reaches the command as written.
        var run = Subcommands.Run(["new", .. arguments.Select(a => a.Replace("{p}", parent.Path))]);

        Assert.Equal(2, run.Exit);
        Assert.Contains(reason, run.Error);
        // A refusal has to come before the first folder is made: even an empty "a" would show
        // here.
        Assert.Empty(Directory.GetFileSystemEntries(parent.Path));
    }
}
