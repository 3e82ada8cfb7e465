// Finds the links of a package folder that lead out of it (or round in a loop): the player reads
// nothing through them, so a package that relies on one is broken wherever it is installed.
// Folders are walked without following links, at most MaxEntries entries.
// Reads: the package folder's entries and where its links lead.
namespace Vesk.Authoring.Checking;

internal static class PackageLinks
{
    /// <summary>Entries of a package looked at for links at most; a package is far smaller.</summary>
    public const int MaxEntries = 200_000;

    /// <summary>Each link leading out, with where it leads.</summary>
    public static IEnumerable<(string Link, string Where)> LeadingOut(string folder, string realFolder)
    {
        var pending = new Stack<string>();
        pending.Push(folder);
        int seen = 0;
        while (pending.Count > 0 && seen < MaxEntries)
        {
            string[] entries;
            try
            {
                entries = Directory.EnumerateFileSystemEntries(pending.Pop()).Order(StringComparer.Ordinal).ToArray();
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                continue;
            }
            foreach (var entry in entries)
            {
                if (++seen > MaxEntries) break;
                var info = new FileInfo(entry);
                if (info.LinkTarget is not null)
                {
                    if (Outside(info, realFolder) is { } where) yield return (entry, where);
                }
                else if (Directory.Exists(entry))
                {
                    pending.Push(entry);
                }
            }
        }
    }

    private static string? Outside(FileInfo link, string root)
    {
        string? target;
        try
        {
            target = link.ResolveLinkTarget(returnFinalTarget: true)?.FullName;
        }
        catch (IOException)
        {
            return "a loop of links";
        }
        if (target is null) return null;
        var folder = root.EndsWith(Path.DirectorySeparatorChar) ? root : root + Path.DirectorySeparatorChar;
        return target == root || target.StartsWith(folder, StringComparison.Ordinal) ? null : target;
    }
}
