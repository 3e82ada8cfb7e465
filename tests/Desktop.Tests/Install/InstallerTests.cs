/*
 * Drives Installer in-process against a temporary home and checks exit codes, captured text and
 * the files left on disk. The constructor lays out a small build folder and a repository with two
 * packages, and the path properties spell out where the results are expected. Run makes a new
 * Installer for each call, so an uninstall or a second install knows of an earlier one only
 * through the disk, chiefly install-manifest.json. Tests change _environment, or call
 * FakeSystemctl, before the install they mean to influence. Several then edit the record or the
 * installed files between install and uninstall to see what is still removed.
 */
using System.Text;
using Desktop.Tests.Preferences;
using Vesk.Desktop;
using Vesk.Desktop.Install;

namespace Desktop.Tests.Install;

/// <summary>`vesk install` and `vesk uninstall` in a home of their own, from a small stand-in player folder.</summary>
[System.Runtime.Versioning.UnsupportedOSPlatform("windows")]
public sealed class InstallerTests : IDisposable
{
    private readonly TemporaryFolder _folder = new();
    /// <summary>
    /// Read through the lookup handed to InstallSource, so a test changes HOME, PATH or an XDG name
    /// without touching the process's own environment. A name that is not in here reads as null, as
    /// an unset variable would.
    /// </summary>
    private readonly Dictionary<string, string?> _environment = new();

    /// <summary>
    /// xUnit makes a new instance for each test case, theory rows included, so no case sees the
    /// home or the environment of another.
    /// </summary>
    public InstallerTests()
    {
        Directory.CreateDirectory(Home);
        _environment["HOME"] = Home;
        _environment["PATH"] = "/usr/bin:/bin";
        Write(App("Vesk.Desktop.dll"), "player");
        // Lies three folders deep, so that a copy of the top level alone would fail the first
        // test.
        Write(App("runtimes", "linux-x64", "native", "libSDL2.so"), "sdl");
        Write(Wallpapers("default", "package.json"), """{ "name": "Cabin Valley" }""");
        // A second package beside the default one lets the tests tell "every package" from "only
        // the one given".
        Write(Wallpapers("snowfall", "package.json"), """{ "name": "Snowfall" }""");
    }

    public void Dispose() => _folder.Dispose();

    /// <summary>
    /// These paths are built from the temporary folder, not from _environment, so they keep naming
    /// the default places when a test overrides HOME or an XDG name.
    /// </summary>
    private string Home => _folder.Combine("home");
    private string Data => Path.Combine(Home, ".local", "share", "vesk");
    private string Config => Path.Combine(Home, ".config");
    private string Launcher => Path.Combine(Home, ".local", "bin", "vesk");
    private string Unit => Path.Combine(Config, "systemd", "user", "vesk.service");
    private string Entry => Path.Combine(Config, "autostart", "vesk.desktop");
    /// <summary>
    /// With no parts this is the build folder itself, which is how Run passes it; with parts it is
    /// a path inside it.
    /// </summary>
    private string App(params string[] parts) => Path.Combine([_folder.Combine("build"), .. parts]);
    private string Wallpapers(params string[] parts) => Path.Combine([_folder.Combine("repo", "wallpapers"), .. parts]);

    /// <summary>
    /// Makes missing parent folders first and replaces a file that is there. The path needs a
    /// parent folder, since GetDirectoryName's null is not handled.
    /// </summary>
    private static void Write(string path, string text)
    {
        Directory.CreateDirectory(Path.GetDirectoryName(path)!);
        File.WriteAllText(path, text);
    }

    /// <summary>
    /// The writers are new for each call, so the texts returned belong to this action only and not
    /// to an earlier install.
    /// </summary>
    private (int Code, string Output, string Error) Run(Func<Installer, int> action)
    {
        var output = new StringWriter();
        var error = new StringWriter();
        // The dotnet path need not exist: it is only expected as text in the launcher, which these
        // tests read but do not run.
        var source = new InstallSource(App(), Wallpapers("default"), "/opt/dotnet/dotnet", name => _environment.GetValueOrDefault(name));
        var code = action(new Installer(source, output, error));
        return (code, output.ToString(), error.ToString());
    }

    private (int Code, string Output, string Error) Install(InstallRequest request) => Run(i => i.Install(request));

    private (int Code, string Output, string Error) Uninstall() => Run(i => i.Uninstall());

    // A stand-in systemctl on the PATH that answers as a user manager and logs its words.
    private string FakeSystemctl(bool answers = true)
    {
        var bin = _folder.Combine("fakebin");
        Directory.CreateDirectory(bin);
        // The file comes into being at the first call of the script, so its absence proves that
        // systemctl was not called.
        var log = _folder.Combine("systemctl.log");
        var script = Path.Combine(bin, "systemctl");
        // Appends one line a call, its arguments joined by spaces, and gives the same exit code
        // whatever was asked. It changes nothing else, so links that a real systemctl would make
        // or remove are left to the test or the installer.
        File.WriteAllText(script, $"#!/bin/sh\necho \"$@\" >> '{log}'\nexit {(answers ? 0 : 1)}\n");
        // A file from WriteAllText has no execute permission, and without it the script could not
        // be started as a command.
        File.SetUnixFileMode(script, HomeFiles.Executable);
        // The script's folder comes first, so it is found before a systemctl of the machine.
        _environment["PATH"] = bin + ":/usr/bin:/bin";
        return log;
    }

    /// <summary>
    /// Covers the plain install: no package given means the default one and its neighbour snowfall
    /// are both copied, and the unit and the entry are written even though neither is to start
    /// anything.
    /// </summary>
    [Fact]
    public void Install_publishes_the_player_and_every_package_and_records_each_file()
    {
        var (code, output, error) = Install(new InstallRequest(null, Autostart: false, Desktop: false, Monitor: null));

        Assert.True(code == ExitCodes.Ok, error);
        Assert.Equal("player", File.ReadAllText(Path.Combine(Data, "app", "Vesk.Desktop.dll")));
        Assert.True(File.Exists(Path.Combine(Data, "app", "runtimes", "linux-x64", "native", "libSDL2.so")));
        Assert.True(File.Exists(Path.Combine(Data, "wallpapers", "snowfall", "package.json")));
        Assert.Contains("every package of", output);
        var launcher = File.ReadAllText(Launcher);
        // The single quotes keep a path with spaces one word for the shell, and "$@" hands on the
        // caller's arguments with their own word limits intact.
        Assert.Contains($"exec '/opt/dotnet/dotnet' '{Path.Combine(Data, "app", "Vesk.Desktop.dll")}' \"$@\"", launcher);
        Assert.True(File.GetUnixFileMode(Launcher).HasFlag(UnixFileMode.UserExecute));
        // Nothing starts at login without --autostart.
        Assert.Contains("Hidden=true", File.ReadAllText(Entry));
        var manifest = InstallManifest.Load(Path.Combine(Data, "install-manifest.json"), out var problem);
        Assert.Null(problem);
        // The native library and the snowfall package are filtered out and both sides sorted,
        // which leaves five paths to compare exactly. The manifest is not among them, so it must
        // not list itself.
        Assert.Equal(
            new[] { Launcher, Unit, Entry, Path.Combine(Data, "app", "Vesk.Desktop.dll"), Path.Combine(Data, "wallpapers", "default", "package.json") }.Order(),
            manifest!.Files.Select(f => f.Path).Where(p => !p.Contains("runtimes") && !p.Contains("snowfall")).Order());
        // Uninstall tells a changed file from an untouched one by this hash, so it has to match
        // the bytes on disk right after the install.
        Assert.All(manifest.Files, f => Assert.Equal(InstallManifest.HashOf(f.Path), f.Sha256));
    }

    /// <summary>
    /// Naming one package narrows the copy to it: default lies beside it in the repository and must
    /// stay out.
    /// </summary>
    [Fact]
    public void A_package_given_is_copied_alone_and_played_from_its_copy()
    {
        var (code, output, error) = Install(new InstallRequest(Wallpapers("snowfall"), Autostart: false, Desktop: true, Monitor: "DP-1"));

        Assert.True(code == ExitCodes.Ok, error);
        Assert.False(Directory.Exists(Path.Combine(Data, "wallpapers", "default")));
        // The path is that of the copy under Data, so the unit does not depend on the repository
        // staying in place. The monitor follows --desktop as a quoted word of its own.
        Assert.Contains($"ExecStart=\"{Launcher}\" \"play\" \"--listen-socket\" \"--desktop\" \"DP-1\" \"{Path.Combine(Data, "wallpapers", "snowfall")}\"", File.ReadAllText(Unit));
        Assert.Contains("the package", output);
    }

    /// <summary>
    /// The script exits with 1, so the question whether a user manager answers fails and the
    /// install falls back to the entry, still ending with Ok.
    /// </summary>
    [Fact]
    public void Autostart_without_a_user_manager_is_the_autostart_entry()
    {
        var log = FakeSystemctl(answers: false);

        var (code, output, _) = Install(new InstallRequest(null, Autostart: true, Desktop: true, Monitor: null));

        Assert.Equal(ExitCodes.Ok, code);
        var entry = File.ReadAllText(Entry);
        Assert.DoesNotContain("Hidden=true", entry);
        // systemd's own autostart generator passes over an entry with this key, while a desktop
        // session that reads the entry itself still starts it.
        Assert.Contains("X-systemd-skip=true", entry);
        Assert.Contains($"Exec=\"{Launcher}\" \"play\" \"--listen-socket\" \"--desktop\"", entry);
        Assert.Contains("the autostart entry", output);
        // Asked whether it answers, and nothing more.
        Assert.Equal(["--user show --property=Version"], File.ReadAllLines(log));
    }

    /// <summary>
    /// Here the script exits with 0. The unit is enabled and the entry hidden, because both in
    /// effect would start the player twice at login.
    /// </summary>
    [Fact]
    public void Autostart_with_a_user_manager_enables_the_unit_and_hides_the_entry_and_uninstall_disables_it()
    {
        var log = FakeSystemctl();

        var (code, output, _) = Install(new InstallRequest(null, Autostart: true, Desktop: false, Monitor: null));

        Assert.Equal(ExitCodes.Ok, code);
        Assert.Contains("Hidden=true", File.ReadAllText(Entry));
        Assert.Contains("enabled", output);
        var unit = File.ReadAllText(Unit);
        Assert.Contains("Restart=on-failure", unit);
        Assert.Contains("RestartSec=", unit);
        Assert.Contains("StartLimitBurst=", unit);
        // Contains on an array of lines compares whole lines, so the words and their order must
        // match exactly, while other calls may stand beside them in the log.
        Assert.Contains("--user enable vesk.service", File.ReadAllLines(log));

        Assert.Equal(ExitCodes.Ok, Uninstall().Code);
        Assert.Contains("--user disable --now vesk.service", File.ReadAllLines(log));
    }

    /// <summary>
    /// Goes from the unit to the entry with a second install. Were the old unit left enabled, it
    /// and the entry would both start the player.
    /// </summary>
    [Fact]
    public void An_install_that_moves_to_the_entry_disables_the_unit_the_last_one_enabled()
    {
        var log = FakeSystemctl();
        Assert.Equal(ExitCodes.Ok, Install(new InstallRequest(null, Autostart: true, Desktop: false, Monitor: null)).Code);
        // What systemctl enable leaves: the unit wanted by the graphical session.
        var wants = Path.Combine(Config, "systemd", "user", "graphical-session.target.wants");
        Directory.CreateDirectory(wants);
        File.CreateSymbolicLink(Path.Combine(wants, "vesk.service"), Unit);

        Assert.Equal(ExitCodes.Ok, Install(new InstallRequest(null, Autostart: true, Desktop: false, Monitor: null, UseSystemd: false)).Code);

        // systemctl is called here despite UseSystemd: false, since a unit enabled earlier has to
        // be undone. The line has no --now, unlike the one uninstall sends, so it does not ask for
        // a running player to be stopped.
        Assert.Contains("--user disable vesk.service", File.ReadAllLines(log));
        Assert.Null(new FileInfo(Path.Combine(wants, "vesk.service")).LinkTarget);
        Assert.DoesNotContain("Hidden=true", File.ReadAllText(Entry));
    }

    /// <summary>
    /// With no earlier unit enabled, UseSystemd: false means not even the question whether a
    /// manager answers, though this one would say yes. Autostart then goes to the entry.
    /// </summary>
    [Fact]
    public void No_systemd_leaves_systemctl_alone()
    {
        var log = FakeSystemctl();

        Assert.Equal(ExitCodes.Ok, Install(new InstallRequest(null, Autostart: true, Desktop: false, Monitor: null, UseSystemd: false)).Code);

        Assert.False(File.Exists(log));
        Assert.DoesNotContain("Hidden=true", File.ReadAllText(Entry));
    }

    /// <summary>
    /// The unit is read line by line, so the first word, written as it is, would add an
    /// ExecStartPre command of its own. The second row shows that a lone carriage return is refused
    /// as well.
    /// </summary>
    [Theory]
    [InlineData("HDMI-1\nExecStartPre=/bin/rm -rf ~")]
    [InlineData("a\rb")]
    public void A_line_end_in_a_word_is_refused_before_anything_is_written(string monitor)
    {
        var (code, _, error) = Install(new InstallRequest(null, Autostart: true, Desktop: true, Monitor: monitor));

        Assert.Equal(ExitCodes.Usage, code);
        Assert.Contains("control character", error);
        // The constructor leaves the home empty, so a missing .local shows that neither the
        // launcher nor any data was written.
        Assert.False(Directory.Exists(Path.Combine(Home, ".local")));
    }

    /// <summary>
    /// Unlike a package, the monitors file is not copied: both start files name its present path.
    /// The space in its name checks that the path stays one word.
    /// </summary>
    [Fact]
    public void A_monitors_file_with_desktop_all_is_played_where_it_is_from_both_start_files()
    {
        var monitors = _folder.Combine("my monitors.json");
        // In a raw string with two dollar signs single braces are plain JSON, and only the doubled
        // ones insert the path.
        File.WriteAllText(monitors, $$"""{ "monitors": { "*": "{{Wallpapers("snowfall")}}" } }""");

        var (code, output, _) = Install(new InstallRequest(null, Autostart: false, Desktop: true, Monitor: "all", MonitorsConfig: monitors));

        Assert.Equal(ExitCodes.Ok, code);
        Assert.Contains($"\"--desktop\" \"all\" \"--monitors-config\" \"{monitors}\"", File.ReadAllText(Unit));
        // Single also fails the test if the entry has no Exec line or more than one.
        Assert.Contains($"\"--monitors-config\" \"{monitors}\"", File.ReadAllLines(Entry).Single(l => l.StartsWith("Exec=", StringComparison.Ordinal)));
        Assert.Contains(monitors, output);
    }

    /// <summary>
    /// The first two rows have a good file but the wrong request: one monitor, or no desktop at
    /// all. The other three ask for all monitors and fail on the file: absent, not JSON, or naming
    /// a package that is not there.
    /// </summary>
    [Theory]
    [InlineData("DP-1", "good", "goes with --desktop all")]
    [InlineData(null, "good", "goes with --desktop all")]
    [InlineData("all", "missing", "does not exist")]
    [InlineData("all", "broken", "monitors.json")]
    [InlineData("all", "gone", "no-such-package")]
    public void A_monitors_file_that_cannot_be_played_is_refused_before_anything_is_written(string? monitor, string file, string expected)
    {
        var monitors = _folder.Combine("monitors.json");
        // For "missing" none of these conditions holds, so the file is never written.
        if (file == "good") File.WriteAllText(monitors, $$"""{ "monitors": { "*": "{{Wallpapers("snowfall")}}" } }""");
        if (file == "broken") File.WriteAllText(monitors, "{ not json");
        // A path in it that does not exist: the player would refuse it at every login.
        if (file == "gone") File.WriteAllText(monitors, """{ "monitors": { "DP-1": "no-such-package" } }""");

        var (code, _, error) = Install(new InstallRequest(null, Autostart: true, Desktop: monitor is not null, Monitor: monitor, MonitorsConfig: monitors));

        Assert.Equal(ExitCodes.Usage, code);
        Assert.Contains(expected, error);
        Assert.False(Directory.Exists(Path.Combine(Home, ".local")));
    }

    /// <summary>
    /// The package's folder name mixes the signs that the shell, the unit and the desktop entry
    /// treat specially, and the monitor has a space. The install must succeed and the words come
    /// out whole.
    /// </summary>
    [Fact]
    public void Signs_of_each_format_in_a_path_stay_one_word_and_expand_nothing()
    {
        var odd = _folder.Combine("it's $HOME %h \"q\" `x` \\ ;");
        Write(Path.Combine(odd, "package.json"), """{ "name": "Odd" }""");

        Assert.Equal(ExitCodes.Ok, Install(new InstallRequest(odd, Autostart: false, Desktop: true, Monitor: "a b")).Code);

        var unit = File.ReadAllText(Unit);
        Assert.Contains("\"--desktop\" \"a b\"", unit);
        var exec = File.ReadAllLines(Entry).Single(l => l.StartsWith("Exec=", StringComparison.Ordinal));
        Assert.Contains("\"a b\"", exec);
        // A correctly doubled %%h contains %h too, so the doubled form is taken out first and only
        // a bare one would be found. The next line does the same for $HOME.
        Assert.DoesNotContain("%h", unit.Replace("%%h", ""));
        Assert.DoesNotContain("$HOME", unit.Replace("$$HOME", ""));
        // The package is copied under a name of one safe segment, so the words are plain.
        Assert.True(Directory.Exists(Path.Combine(Data, "wallpapers")));
        Assert.Equal("#!/bin/sh", File.ReadLines(Launcher).First());
    }

    /// <summary>
    /// These are faults of the environment and end with Failed, where a bad request ends with
    /// Usage. The third row begins with the home's path but climbs out of it, so comparing the text
    /// before resolving the dots would let it through.
    /// </summary>
    [Theory]
    [InlineData("XDG_DATA_HOME", "/etc", "outside the home")]
    [InlineData("XDG_CONFIG_HOME", "/tmp/elsewhere", "outside the home")]
    [InlineData("XDG_DATA_HOME", "HOME/../..", "outside the home")]
    [InlineData("HOME", "relative/home", "HOME is not set to an absolute path")]
    [InlineData("HOME", "/", "HOME is /")]
    public void Folders_outside_the_home_are_refused(string name, string value, string expected)
    {
        // Upper-case HOME in a row stands for the test's home. The replacement is case-sensitive,
        // so "relative/home" stays as it is.
        _environment[name] = value.Replace("HOME", Home);

        var (code, _, error) = Install(new InstallRequest(null, Autostart: false, Desktop: false, Monitor: null));

        Assert.Equal(ExitCodes.Failed, code);
        Assert.Contains(expected, error);
        Assert.False(Directory.Exists(Path.Combine(Home, ".local")));
    }

    /// <summary>
    /// A playlist is a file rather than a package folder, so it is left in its place, nothing is
    /// copied to wallpapers, and both start files end with its path.
    /// </summary>
    [Fact]
    public void A_playlist_is_played_where_it_is_its_quotes_and_all()
    {
        var playlist = _folder.Combine("my \"evening\" $list 100%.json");
        File.WriteAllText(playlist, """{ "items": [] }""");

        Assert.Equal(ExitCodes.Ok, Install(new InstallRequest(playlist, Autostart: false, Desktop: false, Monitor: null)).Code);

        Assert.False(Directory.Exists(Path.Combine(Data, "wallpapers")));
        Assert.EndsWith($"{StartFiles.UnitWord(playlist)}", File.ReadAllLines(Unit).Single(l => l.StartsWith("ExecStart=", StringComparison.Ordinal)));
        // The entry's value is escaped twice: the Exec quoting turns a quote into \", and the
        // string value then doubles the backslash to \\".
        Assert.EndsWith(StartFiles.DesktopExecWord(playlist).Replace("\\", "\\\\"), File.ReadAllLines(Entry).Single(l => l.StartsWith("Exec=", StringComparison.Ordinal)));
    }

    /// <summary>
    /// The data folder would lie under .local/share, which is a link here. Following it would write
    /// into a folder elsewhere, so the install fails and that folder stays empty.
    /// </summary>
    [Fact]
    public void A_link_on_the_way_is_not_written_through()
    {
        var elsewhere = _folder.Combine("elsewhere");
        Directory.CreateDirectory(elsewhere);
        Directory.CreateDirectory(Path.Combine(Home, ".local"));
        Directory.CreateSymbolicLink(Path.Combine(Home, ".local", "share"), elsewhere);

        var (code, _, error) = Install(new InstallRequest(null, Autostart: false, Desktop: false, Monitor: null));

        Assert.Equal(ExitCodes.Failed, code);
        Assert.Contains("is a link", error);
        Assert.Empty(Directory.EnumerateFileSystemEntries(elsewhere));
    }

    /// <summary>
    /// Old.dll is in the build for the first install only, and the second one names a single
    /// package. What the first left and the second does not write, the file and the default
    /// package, must go.
    /// </summary>
    [Fact]
    public void An_install_over_an_older_one_removes_what_it_does_not_write_again()
    {
        Write(App("Old.dll"), "old");
        Assert.Equal(ExitCodes.Ok, Install(new InstallRequest(null, Autostart: false, Desktop: false, Monitor: null)).Code);
        File.Delete(App("Old.dll"));

        Assert.Equal(ExitCodes.Ok, Install(new InstallRequest(Wallpapers("snowfall"), Autostart: false, Desktop: false, Monitor: null)).Code);

        Assert.False(File.Exists(Path.Combine(Data, "app", "Old.dll")));
        Assert.False(Directory.Exists(Path.Combine(Data, "wallpapers", "default")));
        Assert.True(File.Exists(Path.Combine(Data, "wallpapers", "snowfall", "package.json")));
    }

    /// <summary>
    /// The launcher's place is taken by a file that no install recorded. It is moved aside under a
    /// new name, and the notice goes to the error text although the install ends with Ok.
    /// </summary>
    [Fact]
    public void A_start_file_the_user_made_is_kept_aside_not_overwritten()
    {
        Write(Launcher, "#!/bin/sh\necho my own\n");

        var (code, _, error) = Install(new InstallRequest(null, Autostart: false, Desktop: false, Monitor: null));

        Assert.Equal(ExitCodes.Ok, code);
        var aside = Assert.Single(Directory.GetFiles(Path.GetDirectoryName(Launcher)!, "vesk.before-install-*"));
        Assert.Equal("#!/bin/sh\necho my own\n", File.ReadAllText(aside));
        Assert.Contains("kept as", error);
    }

    [Fact]
    public void Uninstall_removes_what_install_wrote_leaves_what_the_user_changed_and_keeps_the_preferences()
    {
        var preferences = Path.Combine(Config, "vesk", "Cabin_Valley", "preferences.json");
        Write(preferences, "{}");
        Assert.Equal(ExitCodes.Ok, Install(new InstallRequest(null, Autostart: false, Desktop: false, Monitor: null)).Code);
        // The added line changes the file's hash, so uninstall finds the unit different from its
        // record and leaves it.
        File.AppendAllText(Unit, "# mine\n");
        // This file is in no record, so it stays, and so does the app folder around it, while the
        // installed files go.
        Write(Path.Combine(Data, "app", "notes.txt"), "the user's");

        var (code, output, _) = Uninstall();

        Assert.Equal(ExitCodes.Ok, code);
        Assert.False(File.Exists(Launcher));
        Assert.False(File.Exists(Entry));
        Assert.False(Directory.Exists(Path.Combine(Data, "wallpapers")));
        Assert.True(File.Exists(Unit));
        Assert.Contains($"left {Unit}: it has changed", output);
        Assert.True(File.Exists(Path.Combine(Data, "app", "notes.txt")));
        Assert.Equal("{}", File.ReadAllText(preferences));
        Assert.False(File.Exists(Path.Combine(Data, "install-manifest.json")));
        // The record went with the first uninstall even though the unit stayed behind, so a second
        // one has nothing to go by and fails.
        Assert.Equal(ExitCodes.Failed, Uninstall().Code);
    }

    /// <summary>
    /// Folders are removed only if install made them and they are empty by then. Being empty is not
    /// enough, since the user's own empty folders must outlive the uninstall.
    /// </summary>
    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void Uninstall_removes_the_folders_install_made_where_empty_and_keeps_those_that_were_there(bool installedTwice)
    {
        var bin = Path.GetDirectoryName(Launcher)!;
        var autostart = Path.GetDirectoryName(Entry)!;
        var systemd = Path.Combine(Config, "systemd");
        // The user's own, empty, before install: kept. ~/.config/systemd is made by install, and
        // the user puts a file of theirs in it: kept too, for it is not empty.
        Directory.CreateDirectory(bin);
        Directory.CreateDirectory(Path.Combine(Home, ".local", "share"));
        var request = new InstallRequest(null, Autostart: false, Desktop: false, Monitor: null);
        Assert.Equal(ExitCodes.Ok, Install(request).Code);
        // The second install finds the folders of the first already there. It must carry over that
        // they are install's own, or uninstall would keep them as the user's.
        if (installedTwice) Assert.Equal(ExitCodes.Ok, Install(request).Code);
        Write(Path.Combine(systemd, "notes.txt"), "the user's");

        Assert.Equal(ExitCodes.Ok, Uninstall().Code);

        Assert.True(Directory.Exists(bin), "the launcher's folder was there before install");
        Assert.True(Directory.Exists(Path.Combine(Home, ".local", "share")));
        Assert.False(Directory.Exists(Data));
        Assert.False(Directory.Exists(autostart));
        // Both levels were made by install, but only the inner one is empty in the end; notes.txt
        // holds the outer one.
        Assert.False(Directory.Exists(Path.Combine(systemd, "user")));
        Assert.True(File.Exists(Path.Combine(systemd, "notes.txt")));
    }

    /// <summary>
    /// A record without a folder list must still load and uninstall. The files and the data folder
    /// go, while the launcher's folder stays, though it is empty and install did make it.
    /// </summary>
    [Fact]
    public void A_record_from_before_folders_were_kept_takes_only_the_data_folder_with_it()
    {
        Assert.Equal(ExitCodes.Ok, Install(new InstallRequest(null, Autostart: false, Desktop: false, Monitor: null)).Code);
        var manifestFile = Path.Combine(Data, "install-manifest.json");
        // Rewrites the record just made with its folder list set to null and its files unchanged.
        File.WriteAllBytes(manifestFile, (InstallManifest.Load(manifestFile, out _)! with { Folders = null }).ToJson());

        Assert.Equal(ExitCodes.Ok, Uninstall().Code);

        Assert.False(File.Exists(Launcher));
        Assert.False(Directory.Exists(Data));
        // Not known to be install's: whether it was there before was not recorded.
        Assert.True(Directory.Exists(Path.GetDirectoryName(Launcher)!));
    }

    /// <summary>
    /// An edited record must not widen what uninstall removes. The added folder is empty, so only
    /// the check of its place protects it.
    /// </summary>
    [Fact]
    public void Uninstall_removes_no_folder_a_record_names_outside_the_ones_install_makes()
    {
        var empty = Path.Combine(Home, "Documents", "empty");
        Directory.CreateDirectory(empty);
        Assert.Equal(ExitCodes.Ok, Install(new InstallRequest(null, Autostart: false, Desktop: false, Monitor: null)).Code);
        var manifestFile = Path.Combine(Data, "install-manifest.json");
        var manifest = InstallManifest.Load(manifestFile, out _)!;
        Assert.Contains(Path.GetDirectoryName(Entry)!, manifest.Folders!);
        // The last path begins with Data, yet its three steps up lead from vesk through share and
        // .local to the home, and so to the same Documents/empty. It is caught only if the dots
        // are resolved first.
        manifest.Folders!.AddRange([empty, Path.Combine(Home, "Documents"), Path.Combine(Data, "..", "..", "..", "Documents", "empty")]);
        File.WriteAllBytes(manifestFile, manifest.ToJson());

        Assert.Equal(ExitCodes.Ok, Uninstall().Code);

        Assert.True(Directory.Exists(empty));
        // The entry's folder, listed by install itself, is still removed, so the foreign names are
        // skipped one by one and do not void the whole list.
        Assert.False(Directory.Exists(Path.GetDirectoryName(Entry)!));
    }

    /// <summary>
    /// The file counterpart of the folder test above: entries pointing at a user's file are
    /// reported and skipped, and uninstall still ends with Ok.
    /// </summary>
    [Fact]
    public void Uninstall_removes_nothing_a_record_names_outside_what_install_writes()
    {
        var victim = Path.Combine(Home, "Documents", "thesis.txt");
        Write(victim, "precious");
        Assert.Equal(ExitCodes.Ok, Install(new InstallRequest(null, Autostart: false, Desktop: false, Monitor: null)).Code);
        var manifestFile = Path.Combine(Data, "install-manifest.json");
        var manifest = InstallManifest.Load(manifestFile, out _)!;
        // The hash is the right one for the file, so the check for changes would allow the removal
        // and only the place can stop it.
        manifest.Files.Add(new InstalledFile(victim, InstallManifest.Hash(Encoding.UTF8.GetBytes("precious"))));
        manifest.Files.Add(new InstalledFile(Path.Combine(Data, "..", "..", "..", "Documents", "thesis.txt"), InstallManifest.Hash(Encoding.UTF8.GetBytes("precious"))));
        File.WriteAllBytes(manifestFile, manifest.ToJson());

        var (code, output, _) = Uninstall();

        Assert.Equal(ExitCodes.Ok, code);
        Assert.Equal("precious", File.ReadAllText(victim));
        Assert.Contains("not a place install writes to", output);
    }

    /// <summary>
    /// Without a readable record uninstall cannot tell its own files from the user's, so it fails
    /// before it removes the launcher.
    /// </summary>
    [Fact]
    public void A_record_that_does_not_parse_removes_nothing()
    {
        Assert.Equal(ExitCodes.Ok, Install(new InstallRequest(null, Autostart: false, Desktop: false, Monitor: null)).Code);
        File.WriteAllText(Path.Combine(Data, "install-manifest.json"), "{ not json");

        var (code, _, error) = Uninstall();

        Assert.Equal(ExitCodes.Failed, code);
        Assert.Contains("cannot be read", error);
        Assert.True(File.Exists(Launcher));
    }

    /// <summary>
    /// Both rows end with Usage, but the messages differ: a path that is absent, and a folder that
    /// is there without a package.json.
    /// </summary>
    [Theory]
    [InlineData("missing", "does not exist")]
    [InlineData("empty-folder", "has no package.json")]
    public void A_package_that_is_none_is_refused(string name, string expected)
    {
        if (name == "empty-folder") Directory.CreateDirectory(_folder.Combine(name));

        var (code, _, error) = Install(new InstallRequest(_folder.Combine(name), Autostart: false, Desktop: false, Monitor: null));

        Assert.Equal(ExitCodes.Usage, code);
        Assert.Contains(expected, error);
    }
}
