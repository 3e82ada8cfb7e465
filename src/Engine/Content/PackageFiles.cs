// Reading one file of a package (or a file the host names) safely: the file is opened once, and
// what was opened is checked, not the path beforehand, so a link swapped between a check and the
// open cannot lead anywhere else. Only regular files are read: a named pipe, a device, a socket or
// a folder is refused without waiting on it. With a package folder given, the real path of the
// opened file must lie inside the folder's real path, however many links lead there.
// Reads: the file, and on Linux /proc/self/fd for the opened file's real path.
using System.Text;

namespace Corvane.Engine.Content;

public static class PackageFiles
{
    /// <summary>The largest file read whole (256 MiB): an image of the largest texture is far smaller.</summary>
    public const long MaxFileBytes = 256L * 1024 * 1024;

    /// <summary>The largest text file read whole (64 MiB): a scene of a hundred thousand objects is a fifth of it.</summary>
    public const long MaxTextBytes = 64L * 1024 * 1024;

    /// <summary>
    /// The bytes of a regular file. With <paramref name="folder"/>, the file must really lie inside it.
    /// </summary>
    /// <exception cref="FileNotFoundException">Nothing is there.</exception>
    /// <exception cref="UnauthorizedAccessException">The file lies outside the folder, or may not be read.</exception>
    /// <exception cref="IOException">It is not a regular file, is larger than the limit, or the read failed.</exception>
    /// <exception cref="ArgumentException">The path is empty or holds a NUL.</exception>
    public static byte[] ReadAllBytes(string path, string? folder, long limit = MaxFileBytes)
    {
        using var stream = Open(path, folder, limit, out var length);
        return ReadToEnd(stream, path, length, limit);
    }

    /// <summary>The text (UTF-8, a byte order mark dropped) of a regular file; see <see cref="ReadAllBytes"/>.</summary>
    public static string ReadAllText(string path, string? folder, long limit = MaxTextBytes)
    {
        var bytes = ReadAllBytes(path, folder, limit);
        var start = bytes.AsSpan().StartsWith(Encoding.UTF8.Preamble) ? Encoding.UTF8.Preamble.Length : 0;
        return Encoding.UTF8.GetString(bytes, start, bytes.Length - start);
    }

    /// <summary>Whether path names a regular file that would be read (inside the folder, when given).</summary>
    public static bool IsReadable(string path, string? folder)
    {
        try
        {
            using var stream = Open(path, folder, long.MaxValue, out _);
            return true;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException)
        {
            return false;
        }
    }

    /// <summary>The real path of a folder (every link resolved); the path itself when it cannot be resolved.</summary>
    public static string RealFolder(string folder)
    {
        var full = Path.GetFullPath(folder);
        if (!OperatingSystem.IsLinux()) return ManagedRealPath(full);
        int fd = LinuxFileCalls.OpenForLooking(full, out _);
        if (fd < 0) return full;
        try
        {
            return LinuxFileCalls.RealPathOf(fd) ?? full;
        }
        finally
        {
            LinuxFileCalls.CloseDescriptor(fd);
        }
    }

    private static FileStream Open(string path, string? folder, long limit, out long length)
    {
        ArgumentNullException.ThrowIfNull(path);
        if (path.Length == 0) throw new ArgumentException("A file path is empty.");
        if (path.Contains('\0')) throw new ArgumentException($"'{path.Replace('\0', '?')}' holds a NUL character.");
        var full = Path.GetFullPath(path);
        return OperatingSystem.IsLinux() ? OpenOnLinux(full, path, folder, limit, out length) : OpenElsewhere(full, path, folder, limit, out length);
    }

    private static FileStream OpenOnLinux(string full, string asked, string? folder, long limit, out long length)
    {
        // Opening for looking only neither waits on a pipe nor wakes a device; the file is opened
        // for reading afterwards through this very descriptor, so no path is resolved twice.
        int fd = LinuxFileCalls.OpenForLooking(full, out var error);
        if (fd < 0)
        {
            // Whether something is missing outside the package is not the package's to learn.
            if (folder is not null && error is LinuxFileCalls.NoSuchEntry or LinuxFileCalls.NotAFolder && !NearestFolderIsInside(full, folder))
                throw new UnauthorizedAccessException($"'{asked}' links outside the package.");
            throw OpenError(error, asked);
        }
        try
        {
            if (folder is not null)
            {
                var real = LinuxFileCalls.RealPathOf(fd) ?? throw new UnauthorizedAccessException($"'{asked}': where it leads cannot be told, so it is not read.");
                if (!IsInside(real, RealFolder(folder))) throw new UnauthorizedAccessException($"'{asked}' links outside the package.");
            }
            if (!LinuxFileCalls.TypeAndSize(fd, out var type, out length)) throw new IOException($"'{asked}': its file type cannot be told, so it is not read.");
            if (type != LinuxFileCalls.RegularFile) throw new IOException($"'{asked}' is not a regular file ({KindOf(type)}); it is not read.");
            CheckSize(asked, length, limit);
            return new FileStream(LinuxFileCalls.DescriptorPath(fd), FileMode.Open, FileAccess.Read, FileShare.ReadWrite | FileShare.Delete, 1, FileOptions.SequentialScan);
        }
        finally
        {
            LinuxFileCalls.CloseDescriptor(fd);
        }
    }

    private static bool NearestFolderIsInside(string full, string folder)
    {
        var realFolder = RealFolder(folder);
        for (var parent = Path.GetDirectoryName(full); parent is not null; parent = Path.GetDirectoryName(parent))
        {
            int fd = LinuxFileCalls.OpenForLooking(parent, out _);
            if (fd < 0) continue;
            try
            {
                var real = LinuxFileCalls.RealPathOf(fd);
                return real is not null && (real == realFolder || IsInside(real, realFolder));
            }
            finally
            {
                LinuxFileCalls.CloseDescriptor(fd);
            }
        }
        return false;
    }

    // Elsewhere the check comes before the open: the links are resolved one by one as the system
    // would, and the type is asked of the path; a swap in between is not caught there.
    private static FileStream OpenElsewhere(string full, string asked, string? folder, long limit, out long length)
    {
        if (folder is not null && !IsInside(ManagedRealPath(full), ManagedRealPath(Path.GetFullPath(folder))))
            throw new UnauthorizedAccessException($"'{asked}' links outside the package.");
        var info = new FileInfo(full);
        if (Directory.Exists(full)) throw new IOException($"'{asked}' is not a regular file (a folder); it is not read.");
        if (!info.Exists) throw new FileNotFoundException($"'{asked}' does not exist.", asked);
        length = info.Length;
        CheckSize(asked, length, limit);
        return new FileStream(full, FileMode.Open, FileAccess.Read, FileShare.ReadWrite | FileShare.Delete, 1, FileOptions.SequentialScan);
    }

    private static void CheckSize(string asked, long length, long limit)
    {
        if (length > limit) throw new IOException($"'{asked}' is {length} bytes, more than the {limit} that are read.");
    }

    private static byte[] ReadToEnd(FileStream stream, string asked, long length, long limit)
    {
        // The file may have grown since it was looked at: read what it holds now, up to the limit.
        var buffer = new byte[length];
        int filled = 0;
        while (filled < buffer.Length)
        {
            int n = stream.Read(buffer, filled, buffer.Length - filled);
            if (n == 0) return buffer[..filled];
            filled += n;
        }
        Span<byte> probe = stackalloc byte[1];
        if (stream.Read(probe) == 0) return buffer;
        var more = new MemoryStream();
        more.Write(buffer);
        more.Write(probe);
        var chunk = new byte[81920];
        int read;
        while ((read = stream.Read(chunk)) > 0)
        {
            if (more.Length + read > limit) throw new IOException($"'{asked}' grew beyond the {limit} bytes that are read.");
            more.Write(chunk, 0, read);
        }
        return more.ToArray();
    }

    private static Exception OpenError(int error, string asked) => error switch
    {
        LinuxFileCalls.NoSuchEntry or LinuxFileCalls.NotAFolder => new FileNotFoundException($"'{asked}' does not exist.", asked),
        LinuxFileCalls.PermissionDenied => new UnauthorizedAccessException($"'{asked}' may not be read."),
        LinuxFileCalls.TooManyLinks => new IOException($"'{asked}' leads through too many links."),
        LinuxFileCalls.NameTooLong => new IOException($"'{asked}' is too long a path."),
        _ => new IOException($"'{asked}' cannot be opened (system error {error})."),
    };

    private static string KindOf(int type) => type switch
    {
        LinuxFileCalls.Folder => "a folder",
        LinuxFileCalls.NamedPipe => "a named pipe",
        LinuxFileCalls.CharacterDevice or LinuxFileCalls.BlockDevice => "a device",
        LinuxFileCalls.LocalSocket => "a socket",
        _ => "not a plain file",
    };

    private static bool IsInside(string path, string folder)
    {
        var withSlash = folder.EndsWith(Path.DirectorySeparatorChar) ? folder : folder + Path.DirectorySeparatorChar;
        return path.StartsWith(withSlash, StringComparison.Ordinal);
    }

    /// <summary>
    /// A full path with every link resolved the way the system does: a ".." after a link goes up
    /// from where the link led, not from where it stood.
    /// </summary>
    private static string ManagedRealPath(string full)
    {
        var root = Path.GetPathRoot(full)!;
        var pending = new Stack<string>(full[root.Length..].Split(Path.DirectorySeparatorChar, StringSplitOptions.RemoveEmptyEntries).Reverse());
        var current = root;
        int links = 0;
        while (pending.Count > 0)
        {
            var part = pending.Pop();
            if (part == ".") continue;
            if (part == "..")
            {
                current = Path.GetDirectoryName(current) ?? root;
                continue;
            }
            var next = Path.Combine(current, part);
            var target = new FileInfo(next).LinkTarget;
            if (target is null)
            {
                current = next;
                continue;
            }
            if (++links > 40) throw new IOException($"'{full}' leads through too many links.");
            if (Path.IsPathRooted(target))
            {
                var targetRoot = Path.GetPathRoot(target)!;
                current = targetRoot;
                target = target[targetRoot.Length..];
            }
            foreach (var p in target.Split(['/', Path.DirectorySeparatorChar], StringSplitOptions.RemoveEmptyEntries).Reverse()) pending.Push(p);
        }
        return current;
    }
}
