// Named pipes for tests of readers that must refuse them, and a guard that turns a reader stuck
// on one into a failure instead of a test run that never ends.
using System.Runtime.InteropServices;

namespace Vesk.TestSupport;

public static class NamedPipes
{
    [DllImport("libc", EntryPoint = "mkfifo", SetLastError = true)]
    private static extern int MakeFifo([MarshalAs(UnmanagedType.LPUTF8Str)] string path, uint mode);

    [DllImport("libc", EntryPoint = "open", SetLastError = true)]
    private static extern int Open([MarshalAs(UnmanagedType.LPUTF8Str)] string path, int flags);

    [DllImport("libc", EntryPoint = "close")]
    private static extern int Close(int fd);

    private const int WriteOnlyNonBlocking = 0x1 | 0x800; // O_WRONLY | O_NONBLOCK

    public static string Make(string path)
    {
        Directory.CreateDirectory(Path.GetDirectoryName(path)!);
        if (MakeFifo(path, Convert.ToUInt32("600", 8)) != 0) throw new IOException($"mkfifo {path} failed: {Marshal.GetLastPInvokeError()}");
        return path;
    }

    /// <summary>
    /// Runs read, which must not wait on the pipe. Should it wait all the same, a writer is opened
    /// after a generous while to set it free, and the test fails saying so.
    /// </summary>
    public static T WithoutWaiting<T>(string pipe, Func<T> read)
    {
        var task = Task.Run(read);
        if (!task.Wait(TimeSpan.FromSeconds(20)))
        {
            // The reader sits in its open; a writer that comes and goes releases it.
            for (int i = 0; i < 100 && !task.IsCompleted; i++)
            {
                int fd = Open(pipe, WriteOnlyNonBlocking);
                if (fd >= 0) Close(fd);
                Thread.Sleep(50);
            }
            Assert.Fail($"Reading {pipe} waited on the named pipe.");
        }
        return task.GetAwaiter().GetResult();
    }

    /// <summary>The exception that read throws, or null; it must not wait on the pipe.</summary>
    public static Exception? ErrorWithoutWaiting(string pipe, Action read) => WithoutWaiting<Exception?>(pipe, () =>
    {
        try
        {
            read();
            return null;
        }
        catch (Exception e)
        {
            return e;
        }
    });
}
