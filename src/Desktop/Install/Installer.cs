// `vesk install` and `vesk uninstall`. Install publishes the player's built files (the folder it
// runs from) into $XDG_DATA_HOME/vesk/app with the packages it plays, puts the launcher in
// ~/.local/bin, writes the autostart entry and the user unit, enables one of them with
// --autostart, and keeps a record of every file and its hash. Over an older install it removes
// the old record's files it does not write again. A file at one of its places that the user made
// or changed is kept aside, not overwritten. The record also lists the folders install made (the
// launcher's ~/.local/bin, ~/.config/autostart, ...; never one that was there before). Uninstall
// removes exactly what the record lists and still matches, then those folders where they are left
// empty, says which files it left, and never touches the user's preferences.
using Corvane.Engine.Content;
using System.Text;
using Vesk.Desktop.CommandLine;
using Vesk.Desktop.Preferences;

namespace Vesk.Desktop.Install;

/// <summary>
/// What to install: the package folder or playlist file (null: every package beside the default
/// one), how it starts, and with --desktop all the monitors file (read where it is).
/// </summary>
internal sealed record InstallRequest(string? Package, bool Autostart, bool Desktop, string? Monitor, bool UseSystemd = true, string? MonitorsConfig = null);

/// <summary>Where the installer takes the player from and whom it asks; the tests give their own.</summary>
internal sealed record InstallSource(string AppFolder, string? DefaultPackage, string Dotnet, Func<string, string?> Environment)
{
    public static InstallSource Running(Func<string, string?>? environment = null) => new(
        AppContext.BaseDirectory,
        Hosting.PackageLocator.FindDefaultPackage(),
        FindDotnet(environment ?? System.Environment.GetEnvironmentVariable),
        environment ?? System.Environment.GetEnvironmentVariable);

    // The host that runs this player, so the launcher works without the SDK on the PATH of a session.
    private static string FindDotnet(Func<string, string?> environment)
    {
        if (System.Environment.ProcessPath is { } process && Path.GetFileNameWithoutExtension(process) == "dotnet") return process;
        if (environment("DOTNET_HOST_PATH") is { Length: > 0 } host && File.Exists(host)) return host;
        foreach (var folder in (environment("PATH") ?? "").Split(':', StringSplitOptions.RemoveEmptyEntries))
        {
            var candidate = Path.Combine(folder, "dotnet");
            if (Path.IsPathRooted(candidate) && File.Exists(candidate)) return candidate;
        }
        return "dotnet";
    }
}

internal sealed class Installer(InstallSource source, TextWriter output, TextWriter error)
{
    private const string PlayerAssembly = "Vesk.Desktop.dll";

    public int Install(InstallRequest request)
    {
        if (InstallPaths.From(source.Environment, out var problem) is not { } paths) return Fail(problem!, ExitCodes.Failed);
        if (Check(request) is { } wrong) return Fail(wrong, ExitCodes.Usage);
        var old = InstallManifest.Load(paths.ManifestFile, out var unreadable);
        if (unreadable is not null) error.WriteLine($"vesk install: {unreadable}; files it names are left as they are");
        // Asked also with --no-systemd when the last install enabled the unit: it is disabled then.
        var manager = request.UseSystemd || old?.UnitEnabled == true ? UserServiceManager.Find(source.Environment) : null;
        var files = new HomeFiles(paths.Home);
        var written = new List<InstalledFile>();
        try
        {
            void Put(string path, byte[] content, UnixFileMode mode)
            {
                KeepAsideIfUsers(path, content, old);
                files.Write(path, content, mode);
                written.Add(new InstalledFile(Path.GetFullPath(path), InstallManifest.Hash(content)));
            }

            CopyTree(source.AppFolder, paths.AppFolder, Put, skip: paths.DataFolder);
            var playArgs = new List<string> { "play", "--listen-socket" };
            if (request.Desktop)
            {
                playArgs.Add("--desktop");
                if (request.Monitor is { } monitor) playArgs.Add(monitor);
                // Its paths are relative to it, so it is read where it is, as a playlist is.
                if (request.MonitorsConfig is { } monitors) playArgs.AddRange(["--monitors-config", Path.GetFullPath(monitors)]);
            }
            string packagesSaid;
            if (request.Package is null)
            {
                if (source.DefaultPackage is not { } defaultPackage) return Fail("the packages (wallpapers/default) were not found beside the player; give a package folder", ExitCodes.Usage);
                CopyTree(Path.GetDirectoryName(Path.GetFullPath(defaultPackage))!, paths.WallpapersFolder, Put, skip: paths.DataFolder);
                packagesSaid = $"every package of {Path.GetDirectoryName(Path.GetFullPath(defaultPackage))} (the default one plays)";
            }
            else if (Directory.Exists(request.Package))
            {
                var target = Path.Combine(paths.WallpapersFolder, UserFolders.SafeSegment(Path.GetFileName(Path.TrimEndingDirectorySeparator(Path.GetFullPath(request.Package)))));
                CopyTree(request.Package, target, Put, skip: paths.DataFolder);
                playArgs.Add(target);
                packagesSaid = $"the package {request.Package}";
            }
            else
            {
                // A playlist names its packages relative to itself, so it is played where it is.
                var playlist = Path.GetFullPath(request.Package);
                playArgs.Add(playlist);
                packagesSaid = $"the playlist {playlist} (played where it is, with the packages it names)";
            }

            var launcher = Encoding.UTF8.GetBytes(StartFiles.Launcher(source.Dotnet, Path.Combine(paths.AppFolder, PlayerAssembly)));
            Put(paths.Launcher, launcher, HomeFiles.Executable);
            Put(paths.UnitFile, Encoding.UTF8.GetBytes(StartFiles.Unit(paths.Launcher, playArgs)), HomeFiles.Plain);
            bool unitEnabled = false;
            string startSaid = "nothing starts it at login (install with --autostart for that)";
            if (manager is not null)
            {
                if (manager.Call(source.Environment, "daemon-reload") is { } reload) error.WriteLine($"vesk install: {reload}");
                if (request.Autostart && request.UseSystemd)
                {
                    if (manager.Call(source.Environment, "enable", InstallPaths.UnitName) is { } enable) error.WriteLine($"vesk install: {enable}; the autostart entry starts it instead");
                    else (unitEnabled, startSaid) = (true, $"the user unit {InstallPaths.UnitName} starts it with the graphical session (enabled)");
                }
                else if (old?.UnitEnabled == true && manager.Call(source.Environment, "disable", InstallPaths.UnitName) is { } disable)
                    error.WriteLine($"vesk install: {disable}");
            }
            // Whatever systemctl said: a unit not meant to start must not, beside the entry.
            if (!unitEnabled) RemoveUnitLinks(paths);
            var entryInEffect = request.Autostart && !unitEnabled;
            if (entryInEffect) startSaid = $"the autostart entry {paths.AutostartEntry} starts it at login";
            Put(paths.AutostartEntry, Encoding.UTF8.GetBytes(StartFiles.AutostartEntry(paths.Launcher, playArgs, entryInEffect)), HomeFiles.Plain);

            RemoveLeftOver(old, written, files, paths);
            WriteRecord(files, paths, old, written, unitEnabled);

            output.WriteLine($"vesk install: the player is in {paths.AppFolder}, with {packagesSaid}");
            if (request.MonitorsConfig is { } config) output.WriteLine($"vesk install: each monitor plays what {Path.GetFullPath(config)} gives it (read where it is)");
            output.WriteLine($"vesk install: the launcher is {paths.Launcher}{(OnPath(paths.BinFolder) ? "" : $" ({paths.BinFolder} is not on your PATH)")}");
            output.WriteLine($"vesk install: {startSaid}");
            output.WriteLine($"vesk install: {written.Count} files, listed in {paths.ManifestFile}; vesk uninstall removes them");
            return ExitCodes.Ok;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            // What was written so far is recorded, so an uninstall (or the next install) finds it.
            TryKeepRecord(files, paths, old, written);
            return Fail(e.Message, ExitCodes.Failed);
        }
    }

    public int Uninstall()
    {
        if (InstallPaths.From(source.Environment, out var problem) is not { } paths) return Fail(problem!, ExitCodes.Failed, "uninstall");
        var manifest = InstallManifest.Load(paths.ManifestFile, out var unreadable);
        if (unreadable is not null) return Fail($"{unreadable}; nothing was removed", ExitCodes.Failed, "uninstall");
        if (manifest is null) return Fail($"nothing is installed here (no record at {paths.ManifestFile})", ExitCodes.Failed, "uninstall");
        if (manifest.UnitEnabled && UserServiceManager.Find(source.Environment) is { } manager
            && manager.Call(source.Environment, "disable", "--now", InstallPaths.UnitName) is { } disable)
            error.WriteLine($"vesk uninstall: {disable}");
        RemoveUnitLinks(paths);
        var files = new HomeFiles(paths.Home);
        int removed = 0;
        var left = new List<string>();
        foreach (var file in manifest.Files)
        {
            if (!Ours(paths, file.Path))
            {
                left.Add($"{file.Path}: not a place install writes to");
                continue;
            }
            bool existed = File.Exists(file.Path);
            if (files.RemoveIfUnchanged(file, StopFolder(paths, file.Path)) is { } why) left.Add($"{file.Path}: {why}");
            else if (existed) removed++;
        }
        File.Delete(paths.ManifestFile);
        // A record from before install kept its folders: only the player's own data folder is known to be its.
        files.RemoveIfEmpty(manifest.Folders?.Where(f => MayMake(paths, f)) ?? [paths.DataFolder]);
        output.WriteLine($"vesk uninstall: removed {removed} files; your preferences ({Path.Combine(paths.ConfigHome, UserFolders.AppFolder)}) are kept");
        foreach (var l in left) output.WriteLine($"vesk uninstall: left {l}");
        return ExitCodes.Ok;
    }

    private static string? Check(InstallRequest request)
    {
        foreach (var word in new[] { request.Package, request.Monitor, request.MonitorsConfig })
            if (word is not null && StartFiles.HasControl(word)) return "a package, monitor or file name with a line end or another control character cannot go into the start files";
        if (request.Monitor is { } m && string.IsNullOrWhiteSpace(m)) return "--desktop expects a monitor name or index, got an empty one";
        if (request.MonitorsConfig is { } monitors)
        {
            if (!request.Desktop || request.Monitor != PlayerOptions.EveryMonitorWord) return $"--monitors-config goes with --desktop {PlayerOptions.EveryMonitorWord}";
            // Checked now as the player checks it, so a mistake is found here and not at the next login.
            if (Hosting.Monitors.MonitorsConfig.Load(monitors, out var why) is null) return why;
        }
        if (request.Package is { } package)
        {
            if (Directory.Exists(package))
                return File.Exists(Path.Combine(package, "package.json")) ? null : $"'{package}' has no package.json, so it is no wallpaper package";
            if (!File.Exists(package)) return $"the package folder or playlist '{package}' does not exist";
        }
        return null;
    }

    // Only the places install writes to are removed, whatever a record says.
    private static bool Ours(InstallPaths paths, string path)
    {
        var full = Path.GetFullPath(path);
        return InstallPaths.IsInside(full, paths.DataFolder) || full == paths.Launcher || full == paths.AutostartEntry || full == paths.UnitFile;
    }

    // The folders an install may make: the data folder and those in it, and the folders on the way
    // from the home to each of its places. A record naming any other is not trusted with it.
    private static bool MayMake(InstallPaths paths, string folder)
    {
        var full = Path.TrimEndingDirectorySeparator(Path.GetFullPath(folder));
        if (!paths.InHome(full)) return false;
        if (InstallPaths.IsInside(full, paths.DataFolder)) return true;
        return new[] { paths.DataFolder, paths.BinFolder, Path.GetDirectoryName(paths.AutostartEntry)!, paths.UnitFolder }
            .Any(place => place == full || InstallPaths.IsInside(place, full));
    }

    // The record lists the folders this install made, and those the last one made that are still
    // there (this one found them, so did not make them again); its own folder is made first, so
    // it is among them.
    private static void WriteRecord(HomeFiles files, InstallPaths paths, InstallManifest? old, List<InstalledFile> written, bool unitEnabled)
    {
        files.MakeFolders(Path.GetDirectoryName(paths.ManifestFile)!);
        var folders = (old?.Folders ?? []).Where(f => MayMake(paths, f) && Directory.Exists(f)).Concat(files.Made)
            .Select(f => Path.TrimEndingDirectorySeparator(Path.GetFullPath(f))).Distinct(StringComparer.Ordinal).ToList();
        files.Write(paths.ManifestFile, new InstallManifest { Files = written, Folders = folders, UnitEnabled = unitEnabled }.ToJson(), HomeFiles.Plain);
    }

    private static string StopFolder(InstallPaths paths, string path) =>
        InstallPaths.IsInside(Path.GetFullPath(path), paths.DataFolder) ? paths.DataFolder : Path.GetDirectoryName(Path.GetFullPath(path))!;

    // The links `systemctl enable` made, in case systemctl is no longer there to remove them.
    private static void RemoveUnitLinks(InstallPaths paths)
    {
        if (!Directory.Exists(paths.UnitFolder)) return;
        foreach (var wants in Directory.EnumerateDirectories(paths.UnitFolder, "*.wants"))
        {
            var link = new FileInfo(Path.Combine(wants, InstallPaths.UnitName));
            if (link.LinkTarget is { } target && Path.GetFullPath(target, wants) == paths.UnitFile) link.Delete();
            HomeFiles.RemoveEmptyFolders(wants, paths.UnitFolder);
        }
    }

    // A file at one of install's places that the last install did not write as it is now (the
    // user's own, or one they changed) is renamed aside rather than lost.
    private void KeepAsideIfUsers(string path, byte[] content, InstallManifest? old)
    {
        var info = new FileInfo(path);
        if (!info.Exists || info.LinkTarget is not null) return;
        var hash = InstallManifest.HashOf(path);
        if (hash == InstallManifest.Hash(content)) return;
        if (old?.Files.Any(f => f.Path == Path.GetFullPath(path) && f.Sha256 == hash) == true) return;
        var aside = $"{path}.before-install-{DateTime.UtcNow:yyyyMMddHHmmss}";
        File.Move(path, aside);
        error.WriteLine($"vesk install: {path} was not as install left it; it is kept as {aside}");
    }

    private static void RemoveLeftOver(InstallManifest? old, List<InstalledFile> written, HomeFiles files, InstallPaths paths)
    {
        if (old is null) return;
        var now = written.Select(f => f.Path).ToHashSet(StringComparer.Ordinal);
        foreach (var file in old.Files)
            if (!now.Contains(file.Path) && Ours(paths, file.Path)) files.RemoveIfUnchanged(file, StopFolder(paths, file.Path));
    }

    private void TryKeepRecord(HomeFiles files, InstallPaths paths, InstallManifest? old, List<InstalledFile> written)
    {
        try
        {
            var kept = written.Concat(old?.Files.Where(f => written.All(w => w.Path != f.Path)) ?? []).ToList();
            WriteRecord(files, paths, old, kept, old?.UnitEnabled ?? false);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            error.WriteLine($"vesk install: the record of what was written cannot be kept: {e.Message}");
        }
    }

    // Regular files of the folder and below (links are passed over: they may point anywhere; a named
    // pipe or a device is no file to copy, and reading one would wait for ever), each read whole
    // before it is written, so installing from the installed player itself works.
    private static void CopyTree(string from, string to, Action<string, byte[], UnixFileMode> put, string skip)
    {
        var root = Path.GetFullPath(from);
        foreach (var file in Directory.EnumerateFiles(root, "*", new EnumerationOptions { RecurseSubdirectories = true, AttributesToSkip = FileAttributes.ReparsePoint }))
        {
            if (InstallPaths.IsInside(file, skip) && !InstallPaths.IsInside(root, skip)) continue;
            if (!PackageFiles.IsReadable(file, root)) continue;
            var mode = OperatingSystem.IsWindows() ? HomeFiles.Plain : File.GetUnixFileMode(file).HasFlag(UnixFileMode.UserExecute) ? HomeFiles.Executable : HomeFiles.Plain;
            put(Path.Combine(to, Path.GetRelativePath(root, file)), PackageFiles.ReadAllBytes(file, root), mode);
        }
    }

    private bool OnPath(string folder) =>
        (source.Environment("PATH") ?? "").Split(':').Any(p => Path.TrimEndingDirectorySeparator(p) == folder);

    private int Fail(string message, int code, string command = "install")
    {
        error.WriteLine($"vesk {command}: {message}");
        return code;
    }
}
