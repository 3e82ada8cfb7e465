// Writing and removing files inside the user's home without being led outside it: every folder on
// the way down from the home must be a real folder (a link is refused, for it may point anywhere),
// and a file is written beside its place and renamed over it, so a link at the file's place is
// replaced, never written through, and a reader never sees half a file. The folders it makes are
// kept in order (Made), so install can record them and uninstall remove only folders it made.
namespace Vesk.Desktop.Install;

internal sealed class HomeFiles(string home)
{
    public const UnixFileMode Executable = UnixFileMode.UserRead | UnixFileMode.UserWrite | UnixFileMode.UserExecute
        | UnixFileMode.GroupRead | UnixFileMode.GroupExecute | UnixFileMode.OtherRead | UnixFileMode.OtherExecute;

    public const UnixFileMode Plain = UnixFileMode.UserRead | UnixFileMode.UserWrite | UnixFileMode.GroupRead | UnixFileMode.OtherRead;

    private readonly List<string> _made = new();

    /// <summary>The folders <see cref="MakeFolders"/> made (none of them was there before), outermost first.</summary>
    public IReadOnlyList<string> Made => _made;

    /// <summary>Writes the file; throws IOException when its place is outside the home or behind a link.</summary>
    public void Write(string path, byte[] content, UnixFileMode mode)
    {
        var folder = Path.GetDirectoryName(Path.GetFullPath(path))!;
        MakeFolders(folder);
        Corvane.Engine.Content.WholeFile.Write(path, content, mode);
    }

    /// <summary>Makes the folder and those above it up to the home; each that exists must be a real folder.</summary>
    public void MakeFolders(string folder)
    {
        var full = Path.TrimEndingDirectorySeparator(Path.GetFullPath(folder));
        if (full != home && !InstallPaths.IsInside(full, home)) throw new IOException($"{folder} is outside the home {home}");
        var relative = Path.GetRelativePath(home, full);
        var current = home;
        foreach (var part in relative == "." ? [] : relative.Split(Path.DirectorySeparatorChar))
        {
            current = Path.Combine(current, part);
            var info = new DirectoryInfo(current);
            if (info.LinkTarget is not null) throw new IOException($"{current} is a link; the player is installed only into real folders");
            if (File.Exists(current)) throw new IOException($"{current} is a file, where a folder is needed");
            if (info.Exists) continue;
            Directory.CreateDirectory(current);
            _made.Add(current);
        }
    }

    /// <summary>
    /// Removes the file if it is still what was written (its hash), not a link, and inside the
    /// home; says why not otherwise. Folders left empty up to <paramref name="stopAt"/> go with it.
    /// </summary>
    public string? RemoveIfUnchanged(InstalledFile file, string stopAt)
    {
        var path = Path.GetFullPath(file.Path);
        if (!InstallPaths.IsInside(path, home)) return "it is outside the home";
        var info = new FileInfo(path);
        if (info.LinkTarget is not null) return "it is a link now";
        if (!info.Exists) return null;
        if (InstallManifest.HashOf(path) != file.Sha256) return "it has changed since it was installed";
        File.Delete(path);
        RemoveEmptyFolders(Path.GetDirectoryName(path)!, stopAt);
        return null;
    }

    /// <summary>
    /// Removes each folder that is empty, a real folder (not a link) and inside the home, innermost
    /// first, so a folder emptied by taking out the one inside it goes too; any other is kept.
    /// </summary>
    public void RemoveIfEmpty(IEnumerable<string> folders)
    {
        foreach (var folder in folders.Select(f => Path.TrimEndingDirectorySeparator(Path.GetFullPath(f))).Distinct(StringComparer.Ordinal).OrderByDescending(f => f.Length))
        {
            var info = new DirectoryInfo(folder);
            if (!InstallPaths.IsInside(folder, home) || !info.Exists || info.LinkTarget is not null || info.EnumerateFileSystemInfos().Any()) continue;
            info.Delete();
        }
    }

    /// <summary>Removes the folder and those above it while they are empty, down to (not including) the stop folder.</summary>
    public static void RemoveEmptyFolders(string folder, string stopAt)
    {
        for (var dir = Path.TrimEndingDirectorySeparator(folder); InstallPaths.IsInside(dir, stopAt); dir = Path.GetDirectoryName(dir)!)
        {
            if (!Directory.Exists(dir) || Directory.EnumerateFileSystemEntries(dir).Any()) return;
            Directory.Delete(dir);
        }
    }
}
