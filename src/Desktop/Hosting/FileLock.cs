// An advisory lock on a small file beside the files it guards, so that several players of one
// user (one per monitor) take turns at reading and writing them. The lock is the file opened for
// this process alone, which .NET takes on Unix as flock(LOCK_EX) on the open file: it is released
// when the lock is disposed or the process ends in any way, so a crashed player never leaves it
// held. Lock files stay in place: removing one while another process waits on it would let two
// processes each hold "the" lock, on two different files. (With DOTNET_SYSTEM_IO_DISABLEFILELOCKING
// set, .NET takes no such locks, and this one is then no lock at all.)
// Reads: nothing; creates the lock file (empty, user read and write only) if it is not there.
namespace Vesk.Desktop.Hosting;

internal sealed class FileLock : IDisposable
{
    private readonly FileStream _held;

    private FileLock(FileStream held) => _held = held;

    /// <summary>
    /// Takes the lock on <paramref name="path"/>, waiting up to <paramref name="wait"/> while
    /// another process holds it.
    /// </summary>
    /// <exception cref="IOException">It is still held after the wait, or the file cannot be opened; the message says which.</exception>
    /// <exception cref="UnauthorizedAccessException">The file may not be opened.</exception>
    public static FileLock Take(string path, TimeSpan wait)
    {
        var deadline = Environment.TickCount64 + (long)wait.TotalMilliseconds;
        var pause = 1;
        while (true)
        {
            try
            {
                var options = new FileStreamOptions { Mode = FileMode.OpenOrCreate, Access = FileAccess.ReadWrite, Share = FileShare.None };
                if (!OperatingSystem.IsWindows()) options.UnixCreateMode = UnixFileMode.UserRead | UnixFileMode.UserWrite;
                return new FileLock(new FileStream(path, options));
            }
            catch (IOException e) when (e is not (DirectoryNotFoundException or PathTooLongException))
            {
                // Held by another process (or, rarely, the file cannot be opened at all: the wait then says so).
                if (Environment.TickCount64 >= deadline)
                    throw new IOException($"{path} is still locked by another process after {wait.TotalSeconds:0.#} s ({e.Message})", e);
                Thread.Sleep(pause);
                pause = Math.Min(pause * 2, 20);
            }
        }
    }

    public void Dispose() => _held.Dispose();
}
