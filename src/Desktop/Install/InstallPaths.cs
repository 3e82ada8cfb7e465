// Where `vesk install` writes, all inside the user's home: the player and its packages in
// $XDG_DATA_HOME/vesk (default ~/.local/share/vesk), the launcher ~/.local/bin/vesk, the autostart
// entry $XDG_CONFIG_HOME/autostart/vesk.desktop and the user unit
// $XDG_CONFIG_HOME/systemd/user/vesk.service (default ~/.config). Reads HOME, XDG_DATA_HOME and
// XDG_CONFIG_HOME; a relative XDG value is ignored, as the base-directory convention says, and one
// that points outside the home is refused.
namespace Vesk.Desktop.Install;

internal sealed record InstallPaths(string Home, string DataFolder, string ConfigHome, string BinFolder)
{
    public const string UnitName = "vesk.service";

    public string AppFolder => Path.Combine(DataFolder, "app");
    public string WallpapersFolder => Path.Combine(DataFolder, "wallpapers");
    public string ManifestFile => Path.Combine(DataFolder, "install-manifest.json");
    public string Launcher => Path.Combine(BinFolder, "vesk");
    public string AutostartEntry => Path.Combine(ConfigHome, "autostart", "vesk.desktop");
    public string UnitFolder => Path.Combine(ConfigHome, "systemd", "user");
    public string UnitFile => Path.Combine(UnitFolder, UnitName);

    /// <summary>The paths for this user; null and the reason when the environment gives no safe home.</summary>
    public static InstallPaths? From(Func<string, string?>? environment, out string? problem)
    {
        environment ??= Environment.GetEnvironmentVariable;
        problem = null;
        var home = environment("HOME");
        if (string.IsNullOrEmpty(home) || !Path.IsPathRooted(home) || StartFiles.HasControl(home))
        {
            problem = "HOME is not set to an absolute path, so there is no home to install into";
            return null;
        }
        home = Path.TrimEndingDirectorySeparator(Path.GetFullPath(home));
        if (home == "/")
        {
            problem = "HOME is /, which is no user's home";
            return null;
        }
        var data = Base(environment, "XDG_DATA_HOME", home, Path.Combine(home, ".local", "share"), ref problem);
        var config = Base(environment, "XDG_CONFIG_HOME", home, Path.Combine(home, ".config"), ref problem);
        if (data is null || config is null) return null;
        return new InstallPaths(home, Path.Combine(data, "vesk"), config, Path.Combine(home, ".local", "bin"));
    }

    /// <summary>Whether the path is the home or inside it (as written, after . and .. are resolved).</summary>
    public bool InHome(string path) => IsInside(Path.GetFullPath(path), Home);

    public static bool IsInside(string path, string folder) =>
        path.StartsWith(folder + Path.DirectorySeparatorChar, StringComparison.Ordinal);

    private static string? Base(Func<string, string?> environment, string name, string home, string fallback, ref string? problem)
    {
        var value = environment(name);
        if (string.IsNullOrEmpty(value) || !Path.IsPathRooted(value)) return fallback;
        var full = Path.TrimEndingDirectorySeparator(Path.GetFullPath(value));
        if (IsInside(full, home) && !StartFiles.HasControl(full)) return full;
        problem = $"{name} ({value}) is outside the home ({home}); the player is installed only inside it";
        return null;
    }
}
