/*
 * Checks how a package name becomes a folder name and how the folders for settings and for runtime
 * data are chosen. The environment is handed in as a lookup function, so the tests need not touch
 * the variables of the process they run in.
 */
using Vesk.Desktop.Preferences;

namespace Desktop.Tests.Preferences;

public class UserFoldersTests
{
    /// <summary>
    /// Separators and characters outside ASCII turn into underscores, and leading dots go:
    /// "../../etc" becomes ".._.._etc" and then "_.._etc". When nothing is left, as with "..", the
    /// name is "default".
    /// </summary>
    [Theory]
    [InlineData("default", "default")]
    [InlineData("Autumn Leaves", "Autumn_Leaves")]
    [InlineData("../../etc", "_.._etc")]
    [InlineData("..", "default")]
    [InlineData(".hidden", "hidden")]
    [InlineData("a/b\\c", "a_b_c")]
    [InlineData("", "default")]
    [InlineData(null, "default")]
    [InlineData("ünï", "_n_")]
    public void Package_names_become_one_safe_path_segment(string? name, string expected)
    {
        Assert.Equal(expected, UserFolders.SafeSegment(name));
    }

    [Fact]
    public void Segments_are_bounded_in_length()
    {
        Assert.Equal(100, UserFolders.SafeSegment(new string('a', 5000)).Length);
    }

    /// <summary>
    /// An empty, missing or relative XDG_CONFIG_HOME is ignored in favour of .config under the home
    /// folder.
    /// </summary>
    [Theory]
    [InlineData("/cfg", "/home/u", "/cfg/vesk/pkg")]
    [InlineData("", "/home/u", "/home/u/.config/vesk/pkg")]
    [InlineData("relative/cfg", "/home/u", "/home/u/.config/vesk/pkg")]
    [InlineData(null, "/home/u", "/home/u/.config/vesk/pkg")]
    public void The_config_folder_follows_the_base_directory_rules(string? configHome, string home, string expected)
    {
        string? Env(string name) => name switch { "XDG_CONFIG_HOME" => configHome, "HOME" => home, _ => null };
        Assert.Equal(expected, UserFolders.ConfigFolder("pkg", Env));
    }

    /// <summary>
    /// Here there is no fallback: without an absolute path the result is null, and callers must
    /// cope with having no runtime folder.
    /// </summary>
    [Theory]
    [InlineData("/run/user/1000", "/run/user/1000/vesk")]
    [InlineData("", null)]
    [InlineData("tmp", null)]
    public void The_runtime_folder_exists_only_with_an_absolute_runtime_dir(string runtime, string? expected)
    {
        Assert.Equal(expected, UserFolders.RuntimeFolder(name => name == "XDG_RUNTIME_DIR" ? runtime : null));
    }
}
