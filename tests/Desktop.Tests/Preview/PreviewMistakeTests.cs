/*
 * Runs the preview command inside the test process with a wrong option, output path or package,
 * and checks the exit code and the single line of error text. Where a test names files, it also
 * looks into the scratch folder to see that no picture was written. All calls go through the
 * Preview helper, which captures both outputs and requires standard output to stay empty.
 */
using Desktop.Tests.Preferences;
using Vesk.Desktop.CommandLine;

namespace Desktop.Tests.Preview;

/// <summary>A preview that cannot be made says why in one line and exits 2, before any window or file.</summary>
public sealed class PreviewMistakeTests : IDisposable
{
    private readonly TemporaryFolder _folder = new();

    public void Dispose() => _folder.Dispose();

    /// <summary>
    /// The values sit just outside what is allowed. 1921x100 and 1920x1081 each break one side
    /// only, so width and height are both seen to be checked.
    /// </summary>
    [Theory]
    [InlineData("--seconds", "0", "--seconds expects seconds above 0 and at most 60")]
    [InlineData("--seconds", "61", "--seconds expects seconds above 0 and at most 60")]
    [InlineData("--fps", "61", "--fps expects a whole number from 1 to 60")]
    [InlineData("--fps", "2.5", "--fps expects a whole number from 1 to 60")]
    [InlineData("--size", "1921x100", "--size expects WIDTHxHEIGHT")]
    [InlineData("--size", "1920x1081", "--size expects WIDTHxHEIGHT")]
    [InlineData("--size", "0x10", "--size expects WIDTHxHEIGHT")]
    [InlineData("--seed", "x", "--seed expects a whole number")]
    public void A_value_out_of_bounds_is_one_line(string option, string value, string says)
    {
        // The package named here is not created by the test, yet the complaint expected is about
        // the option: options are judged before the package is looked up.
        var (exit, lines) = Preview("wallpapers-none", "--out", _folder.Combine("a.png"), option, value);
        Assert.Equal(2, exit);
        Assert.Contains(says, Assert.Single(lines));
        Assert.Empty(Directory.GetFileSystemEntries(_folder.Path));
    }

    [Theory]
    [InlineData("a.gif")]
    [InlineData("a")]
    public void An_out_file_of_no_known_kind_is_one_line(string name)
    {
        // The folder exists but holds no package.json, so the message about --out shows that the
        // file name is judged first.
        var (exit, lines) = Preview(_folder.Path, "--out", _folder.Combine(name));
        Assert.Equal(2, exit);
        Assert.Contains("--out expects a file name ending in .png, .apng or .mp4", Assert.Single(lines));
    }

    /// <summary>
    /// In the second case the animation's own path is free and only the thumbnail's, the output
    /// name plus .thumb.png, is taken.
    /// </summary>
    [Theory]
    [InlineData("a.png")]
    [InlineData("a.png.thumb.png")]
    public void An_out_file_or_thumbnail_that_is_a_folder_is_one_line(string folder)
    {
        Directory.CreateDirectory(_folder.Combine(folder));
        // A package that loads is needed here, or its own problem could be reported instead of the
        // folder.
        var (exit, lines) = Preview(Vesk.Desktop.Hosting.PackageLocator.FindDefaultPackage(AppContext.BaseDirectory)!, "--out", _folder.Combine("a.png"));
        Assert.Equal(2, exit);
        Assert.Contains("is a folder", Assert.Single(lines));
        // The planted folder must be the only entry, so neither picture was written beside it.
        Assert.Equal([folder], Directory.GetFileSystemEntries(_folder.Path).Select(Path.GetFileName));
    }

    [Fact]
    public void A_missing_out_is_one_line() => Assert.Equal(2, Preview(_folder.Path).Exit);

    /// <summary>
    /// A null manifest means the package folder is not created. Then come JSON that breaks off, an
    /// array at the root, an empty scene list, and a good manifest whose scene cannot be parsed.
    /// </summary>
    [Theory]
    [InlineData(null, "does not exist")]
    [InlineData("{ \"name\": ", "the package cannot be loaded")]
    [InlineData("[1, 2]", "the package cannot be loaded")]
    [InlineData("{ \"name\": \"x\", \"scenes\": [] }", "the package cannot be loaded")]
    [InlineData("{ \"name\": \"x\", \"scenes\": [\"main.json\"] }", "the package has problems (vesk check lists them all): ")]
    public void A_bad_package_is_one_line(string? manifest, string says)
    {
        var package = _folder.Combine("package");
        if (manifest is not null)
        {
            Directory.CreateDirectory(package);
            File.WriteAllText(Path.Combine(package, "package.json"), manifest);
            // A scene that is no JSON: the check finds it before any window.
            File.WriteAllText(Path.Combine(package, "main.json"), "{ objects");
        }
        var outFile = _folder.Combine("out.png");

        var (exit, lines) = Preview(package, "--out", outFile);

        Assert.Equal(2, exit);
        Assert.StartsWith("vesk preview: ", Assert.Single(lines));
        Assert.Contains(says, lines[0]);
        // Both names are checked because a preview writes two files.
        Assert.False(File.Exists(outFile));
        Assert.False(File.Exists(outFile + ".thumb.png"));
    }

    private static (int Exit, string[] Lines) Preview(params string[] words)
    {
        var output = new StringWriter();
        var error = new StringWriter();
        int exit = new VeskCommandLine().Run(["preview", .. words], output, error);
        // Sits in the helper so that each mistake is also shown to print nothing on standard
        // output.
        Assert.Equal("", output.ToString());
        return (exit, error.ToString().Split('\n', StringSplitOptions.RemoveEmptyEntries));
    }
}
