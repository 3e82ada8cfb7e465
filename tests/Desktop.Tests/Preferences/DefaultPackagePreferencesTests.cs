/*
 * Tests the packages that ship with the program, found from the folder the tests run in, rather
 * than packages made for the test. One test loads the default package's preferences and expects an
 * empty log and two known values; the other goes through the neighbouring packages and checks the
 * labels of their list choices.
 */
using Corvane.Engine.Content;
using Corvane.Engine.Diagnostics;
using Vesk.Desktop.Hosting;
using Vesk.Desktop.Preferences;

namespace Desktop.Tests.Preferences;

public class DefaultPackagePreferencesTests
{
    [Fact]
    public void The_default_package_offers_its_preferences_without_a_complaint()
    {
        var folder = PackageLocator.FindDefaultPackage(AppContext.BaseDirectory);
        Assert.NotNull(folder);
        var log = new Log();
        var entries = new MemoryLogSink();
        log.AddSink(entries);
        using var config = new TemporaryFolder();

        // The configuration folder is an empty temporary one, so preferences stored by the user
        // running the tests cannot change the values. Other variables read as unset.
        var preferences = UserPreferences.ForPackage(WallpaperPackage.Load(folder), log, name => name == "XDG_CONFIG_HOME" ? config.Path : null);

        Assert.Empty(entries.Entries);
        Assert.Contains(preferences.Values, p => p.Key == "Camera.ScrollingSensitivity" && p.Value == "50");
        Assert.Contains(preferences.Values, p => p.Key == "Camera.ScrollingType" && p.Value == "Offset");
    }

    [Fact]
    public void No_shipped_package_shows_a_choice_as_a_file_name()
    {
        // The default package's parent folder holds the packages to check, so a new one placed
        // there is covered without a change here.
        var packages = Path.GetDirectoryName(PackageLocator.FindDefaultPackage(AppContext.BaseDirectory))!;
        foreach (var folder in Directory.GetDirectories(packages))
        {
            var package = WallpaperPackage.Load(folder);
            if (package.PreferencesFile is not { } file) continue;
            foreach (var list in PreferenceDefinitions.Load(package.Assets, file).All.Where(d => d.Kind == PreferenceKind.List))
                for (int i = 0; i < list.Options.Count; i++)
                {
                    var label = list.LabelOf(i);
                    Assert.False(Path.HasExtension(label), $"{folder}: '{list.Key}' shows the choice '{label}'");
                }
        }
    }
}
