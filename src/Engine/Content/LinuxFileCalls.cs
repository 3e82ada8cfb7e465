// The few Linux system calls that opening a package file safely needs and .NET does not offer:
// opening a path without reading it (no blocking on a named pipe, no side effect of opening a
// device), asking the opened handle for its type and size, and its real path through /proc.
// Reads: nothing by itself; the callers pass the paths.
using System.Runtime.InteropServices;
using System.Text;

namespace Corvane.Engine.Content;

internal static class LinuxFileCalls
{
    // The same values on x86-64 and 64-bit ARM, the platforms the player is built for.
    private const int OpenPathOnly = 0x200000;   // O_PATH
    private const int CloseOnExec = 0x80000;     // O_CLOEXEC
    private const int EmptyPath = 0x1000;        // AT_EMPTY_PATH
    private const uint WantTypeAndSize = 0x201;  // STATX_TYPE | STATX_SIZE
    private const int FileTypeMask = 0xF000;     // S_IFMT

    public const int RegularFile = 0x8000;
    public const int Folder = 0x4000;
    public const int NamedPipe = 0x1000;
    public const int CharacterDevice = 0x2000;
    public const int BlockDevice = 0x6000;
    public const int LocalSocket = 0xC000;

    public const int NoSuchEntry = 2;      // ENOENT
    public const int NotAFolder = 20;      // ENOTDIR
    public const int PermissionDenied = 13; // EACCES
    public const int TooManyLinks = 40;    // ELOOP
    public const int NameTooLong = 36;     // ENAMETOOLONG

    [DllImport("libc", EntryPoint = "open", SetLastError = true)]
    private static extern int Open([MarshalAs(UnmanagedType.LPUTF8Str)] string path, int flags);

    [DllImport("libc", EntryPoint = "close", SetLastError = true)]
    private static extern int Close(int fd);

    [DllImport("libc", EntryPoint = "statx", SetLastError = true)]
    private static extern int Statx(int dirFd, [MarshalAs(UnmanagedType.LPUTF8Str)] string path, int flags, uint mask, byte[] result);

    [DllImport("libc", EntryPoint = "readlink", SetLastError = true)]
    private static extern nint ReadLink([MarshalAs(UnmanagedType.LPUTF8Str)] string path, byte[] buffer, nint size);

    /// <summary>Opens path (following links) for looking at only; the descriptor, or -1 with the error number.</summary>
    public static int OpenForLooking(string path, out int error)
    {
        int fd = Open(path, OpenPathOnly | CloseOnExec);
        error = fd < 0 ? Marshal.GetLastPInvokeError() : 0;
        return fd;
    }

    public static void CloseDescriptor(int fd) => Close(fd);

    /// <summary>The file type bits (S_IFMT) and size of what fd refers to; false when the system cannot say.</summary>
    public static bool TypeAndSize(int fd, out int type, out long size)
    {
        // struct statx has the same layout on every architecture: stx_mode at 28, stx_size at 40.
        var result = new byte[256];
        type = 0;
        size = 0;
        if (Statx(fd, "", EmptyPath, WantTypeAndSize, result) != 0) return false;
        type = BitConverter.ToUInt16(result, 28) & FileTypeMask;
        size = BitConverter.ToInt64(result, 40);
        return true;
    }

    /// <summary>The real path of what fd refers to, as the kernel resolved it when it was opened; null when unknown.</summary>
    public static string? RealPathOf(int fd)
    {
        var buffer = new byte[4096];
        var length = ReadLink(DescriptorPath(fd), buffer, buffer.Length);
        if (length <= 0 || length >= buffer.Length) return null;
        return Encoding.UTF8.GetString(buffer, 0, (int)length);
    }

    /// <summary>The name under which fd can be opened again: the same file, whatever its path now names.</summary>
    public static string DescriptorPath(int fd) => "/proc/self/fd/" + fd.ToString(System.Globalization.CultureInfo.InvariantCulture);
}
