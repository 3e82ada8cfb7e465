using System.Collections.Concurrent;
using System.Net.Sockets;
using System.Runtime.Versioning;
using System.Text;

namespace Desktop.Tests.Control;

/// <summary>
/// A stand-in for a running player's control socket: records every line it is sent and answers the
/// state query with the JSON it is given, as a player names its package in it.
/// </summary>
[UnsupportedOSPlatform("windows")]
public sealed class FakePlayerSocket : IDisposable
{
    private readonly Socket _listener = new(AddressFamily.Unix, SocketType.Stream, ProtocolType.Unspecified);

    public FakePlayerSocket(string path, string? packageName, string? packageFolder, string state = "running")
    {
        Path = path;
        Answer = packageName is null
            ? $"{{\"state\":\"{state}\"}}"
            : $"{{\"state\":\"{state}\",\"package\":{{\"name\":\"{packageName}\",\"folder\":{System.Text.Json.JsonSerializer.Serialize(packageFolder)}}}}}";
        Directory.CreateDirectory(System.IO.Path.GetDirectoryName(path)!);
        _listener.Bind(new UnixDomainSocketEndPoint(path));
        _listener.Listen(8);
        new Thread(Accept) { IsBackground = true }.Start();
    }

    public string Path { get; }
    public string Answer { get; }
    public ConcurrentQueue<string> Lines { get; } = new();

    /// <summary>The lines other than the state queries, once as many as expected have come.</summary>
    public string[] WaitForLines(int count)
    {
        SpinWait.SpinUntil(() => Lines.Count(l => l != "vesk.state?") >= count, TimeSpan.FromSeconds(10));
        return Lines.Where(l => l != "vesk.state?").ToArray();
    }

    private void Accept()
    {
        while (true)
        {
            Socket connection;
            try { connection = _listener.Accept(); } catch (Exception e) when (e is SocketException or ObjectDisposedException) { return; }
            using (connection)
            using (var reader = new StreamReader(new NetworkStream(connection), Encoding.UTF8))
            {
                try
                {
                    while (reader.ReadLine() is { } line)
                    {
                        Lines.Enqueue(line);
                        if (line == "vesk.state?") connection.Send(Encoding.UTF8.GetBytes(Answer + "\n"));
                    }
                }
                catch (IOException) { }
            }
        }
    }

    public void Dispose()
    {
        _listener.Dispose();
        File.Delete(Path);
    }
}
