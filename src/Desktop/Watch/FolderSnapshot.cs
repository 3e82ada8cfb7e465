// What a package folder holds, as far as a change is concerned: every entry's path, kind, size,
// time of the last write and, for a link, where it points. Two snapshots differ when anything was
// written, added, removed, renamed or replaced by a link. Links are recorded, never followed, so
// a link to a large tree outside the package costs one entry; at most MaxEntries are looked at.
// Reads: the folder's entries (no file's contents).
namespace Vesk.Desktop.Watch;

internal sealed class FolderSnapshot : IEquatable<FolderSnapshot>
{
    /// <summary>Entries looked at at most; a package is far smaller.</summary>
    public const int MaxEntries = 50_000;

    // What stands in for the size of a folder and of a link.
    private const long FolderSize = -1, LinkSize = -2;

    private readonly List<(string Path, long Size, long Written, string? Link)> _entries;

    private FolderSnapshot(List<(string, long, long, string?)> entries) => _entries = entries;

    public int Count => _entries.Count;

    /// <summary>The folders inside (relative paths), links to folders left out.</summary>
    public IEnumerable<string> Folders => _entries.Where(static e => e.Size == FolderSize).Select(static e => e.Path);

    public static FolderSnapshot Take(string folder)
    {
        var entries = new List<(string, long, long, string?)>();
        var pending = new Stack<DirectoryInfo>();
        pending.Push(new DirectoryInfo(folder));
        while (pending.Count > 0 && entries.Count < MaxEntries)
        {
            var directory = pending.Pop();
            FileSystemInfo[] infos;
            try
            {
                infos = directory.GetFileSystemInfos();
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                // A folder that went away or may not be read: what it held is gone from the picture,
                // which is itself a change.
                continue;
            }
            Array.Sort(infos, static (a, b) => string.CompareOrdinal(a.FullName, b.FullName));
            foreach (var info in infos)
            {
                if (entries.Count >= MaxEntries) break;
                var path = Path.GetRelativePath(folder, info.FullName);
                if (info.LinkTarget is { } target) entries.Add((path, LinkSize, 0, target));
                else if (info is DirectoryInfo sub)
                {
                    entries.Add((path, FolderSize, 0, null));
                    pending.Push(sub);
                }
                else if (info is FileInfo file) entries.Add((path, SizeOf(file), file.LastWriteTimeUtc.Ticks, null));
            }
        }
        return new FolderSnapshot(entries);
    }

    // A file removed between the listing and the look at it.
    private static long SizeOf(FileInfo file)
    {
        try
        {
            return file.Length;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            return -3;
        }
    }

    public bool Equals(FolderSnapshot? other) => other is not null && _entries.SequenceEqual(other._entries);

    public override bool Equals(object? obj) => obj is FolderSnapshot other && Equals(other);

    public override int GetHashCode() => _entries.Count;
}
