// Writing a file whole: the content goes to a temporary file of a name no other writer uses, beside
// its place, and is renamed over it, so a reader sees the old file or the new one, never half of
// either, and two writers of one path never share a temporary file.
namespace Corvane.Engine.Content;

public static class WholeFile
{
    /// <summary>Writes the content at the path (its folder must exist); on a failure the old file stays and no temporary is left.</summary>
    /// <param name="mode">The new file's mode where the system has modes; null for the default.</param>
    /// <param name="flushToDisk">On disk before the rename, so a power cut cannot leave an empty file in its place.</param>
    public static void Write(string path, ReadOnlySpan<byte> content, UnixFileMode? mode = null, bool flushToDisk = false)
    {
        var full = Path.GetFullPath(path);
        var temporary = Path.Combine(Path.GetDirectoryName(full)!, $".{Path.GetFileName(full)}.{Environment.ProcessId}.{Guid.NewGuid():N}.tmp");
        try
        {
            using (var stream = new FileStream(temporary, FileMode.CreateNew, FileAccess.Write))
            {
                stream.Write(content);
                if (flushToDisk) stream.Flush(flushToDisk: true);
            }
            if (mode is { } m && !OperatingSystem.IsWindows()) File.SetUnixFileMode(temporary, m);
            File.Move(temporary, full, overwrite: true);
        }
        finally
        {
            if (File.Exists(temporary)) File.Delete(temporary);
        }
    }
}
