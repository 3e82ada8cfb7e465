/*
 * Puts something other than a plain file where a package's preferences belong, once a link leading
 * outside and once a named pipe. Each test prepares "preferences.json", calls `Load`, and expects
 * no definitions and a single logged error, not an exception. The constructor writes the package
 * without that file, so each test can put its own there.
 */
using Corvane.Engine.Content;
using Corvane.Engine.Diagnostics;
using Vesk.Desktop.Preferences;

namespace Desktop.Tests.Preferences;

/// <summary>The package's preferences file is read like any other file of the package.</summary>
public sealed class PackagePreferencesFileTests : IDisposable
{
    private readonly TemporaryFolder _folder = new();
    private readonly Log _log = new();
    private readonly MemoryLogSink _entries = new();

    public PackagePreferencesFileTests()
    {
        _log.AddSink(_entries);
        Directory.CreateDirectory(_folder.Combine("package"));
        File.WriteAllText(_folder.Combine("package", "package.json"), """{ "name": "p", "scenes": ["main.json"], "preferences": "preferences.json" }""");
        // Valid preferences on purpose: if the link were followed, "Stolen" would turn up among
        // the definitions.
        File.WriteAllText(_folder.Combine("secret.json"), """{ "preferences": [ { "key": "Stolen", "kind": "text", "title": "t" } ] }""");
    }

    public void Dispose() => _folder.Dispose();

    private UserPreferences Load() =>
        UserPreferences.ForPackage(WallpaperPackage.Load(_folder.Combine("package")), _log, name => name == "XDG_CONFIG_HOME" ? _folder.Combine("config") : null);

    [Fact]
    public void A_preferences_file_that_links_outside_the_package_is_not_read()
    {
        Directory.CreateDirectory(_folder.Combine("package", "x"));
        Directory.CreateSymbolicLink(_folder.Combine("package", "deep"), "x");
        // "deep" links to "x" inside the package, so "deep/.." is the package folder and the
        // second ".." leaves it, ending at "secret.json" beside it.
        File.CreateSymbolicLink(_folder.Combine("package", "preferences.json"), "deep/../../secret.json");

        var preferences = Load();

        Assert.Empty(preferences.Definitions.All);
        Assert.Contains("links outside the package", Assert.Single(_entries.OfLevel(LogLevel.Error)).Text);
    }

    [Fact]
    public void A_preferences_file_that_is_a_named_pipe_is_refused_without_waiting()
    {
        var pipe = NamedPipes.Make(_folder.Combine("package", "preferences.json"));

        // Opening a pipe for reading can block until a writer comes, so `Load` runs inside a
        // helper rather than directly.
        var preferences = NamedPipes.WithoutWaiting(pipe, Load);

        Assert.Empty(preferences.Definitions.All);
        Assert.Contains("a named pipe", Assert.Single(_entries.OfLevel(LogLevel.Error)).Text);
    }
}
