/*
 * Starts the real player on a virtual display with its control socket open, then compares its
 * resident memory before and during a flood of setting lines. One task samples the peak from /proc
 * while the test thread sends; the sampler must be cancelled and waited for before the peak is
 * read. The marker is looked for in the stored preferences file, so its arrival proves the whole
 * way from socket to disk. The figures are written to the test output before the assertions, so a
 * failed run still shows them.
 */
using System.Diagnostics;
using System.Globalization;
using System.Net.Sockets;
using System.Runtime.Versioning;
using System.Text;
using Desktop.Tests.Player;
using Desktop.Tests.Preferences;
using Xunit.Abstractions;

namespace Desktop.Tests.Control;

/// <summary>
/// The real player under a flood on its control socket: long setting lines as fast as the socket
/// takes them for a few seconds, then one marker setting on the same connection. The player's
/// memory must stay flat and the marker must take effect soon after, or the queue is unbounded.
/// </summary>
[UnsupportedOSPlatform("windows")]
public sealed class ControlFloodWindowTests : IClassFixture<VirtualDisplay>, IDisposable
{
    private static readonly TimeSpan FloodTime = TimeSpan.FromSeconds(3);
    // Generous on purpose: these check that back-pressure works at all, not how fast the player is.
    private const long MemoryGrowthLimit = 200L * 1024 * 1024;
    private static readonly TimeSpan MarkerLimit = TimeSpan.FromSeconds(10);

    private readonly VirtualDisplay _display;
    private readonly ITestOutputHelper _output;
    private readonly TemporaryFolder _folder = new();

    public ControlFloodWindowTests(VirtualDisplay display, ITestOutputHelper output)
    {
        _display = display;
        _output = output;
    }

    public void Dispose() => _folder.Dispose();

    [SkippableFact]
    public void A_flood_of_long_lines_keeps_memory_flat_and_a_later_message_takes_effect_soon()
    {
        var display = _display.Require();
        var runtime = _folder.Combine("runtime");
        Directory.CreateDirectory(runtime);
        var config = _folder.Combine("config");
        // The package declares the text preference "Greeting", the key the marker sets later.
        // "Flood" is only the package's name and an undeclared setting key, so the flood should
        // leave nothing in the preferences file.
        var package = TextPackage.Write(_folder.Combine("package"), "Flood", "EventsProxy");
        var socketPath = Path.Combine(runtime, "vesk", "Flood.sock");
        var stored = Path.Combine(config, "vesk", "Flood", "preferences.json");
        using var player = RunningPlayer.Start(display, config, runtime, package, "--size", "120x120", "--listen-socket");
        Assert.True(player.WaitForLog("Control: listening on " + socketPath, TimeSpan.FromSeconds(30)), "the socket did not appear\n" + player.LogSoFar);
        // Gives start-up allocations a second to settle; a baseline taken too early would count
        // them as growth under the flood.
        Thread.Sleep(1000);
        long before = ResidentBytes(player.Id);
        long peak = before;
        using var sampling = new CancellationTokenSource();
        var sampler = Task.Run(() =>
        {
            while (!sampling.IsCancellationRequested && !player.HasExited)
            {
                // The process can exit between the HasExited check and the read of its status; the
                // sampler then ends quietly and keeps the peak it has.
                try { peak = Math.Max(peak, ResidentBytes(player.Id)); } catch (IOException) { return; }
                Thread.Sleep(50);
            }
        });

        // With the send timeout, a player that stops reading for good fails the test with a
        // SocketException after 30 seconds instead of hanging it.
        using var client = new Socket(AddressFamily.Unix, SocketType.Stream, ProtocolType.Unspecified) { SendTimeout = 30_000 };
        client.Connect(new UnixDomainSocketEndPoint(socketPath));
        // A setting the scene has no use for, 60 000 characters long: the cost is the channel's alone.
        var line = Encoding.UTF8.GetBytes($"vesk.settings;onSettingChange;PARAMETERS;key&Flood&value&{new string('x', 60_000)}&\n");
        long sent = 0;
        var flood = Stopwatch.StartNew();
        while (flood.Elapsed < FloodTime)
        {
            // A blocking send: once the socket's buffers are full it waits until the player reads
            // on, which is how back-pressure reaches the writer.
            client.Send(line);
            sent++;
        }

        var marker = "marker-" + Guid.NewGuid().ToString("N")[..8];
        client.Send(Encoding.UTF8.GetBytes($"vesk.settings;onSettingChange;PARAMETERS;key&Greeting&value&{marker}&\n"));
        var latency = Stopwatch.StartNew();
        // Waits 10 + 20 = 30 seconds, longer than the limit asserted below, so a marker that is
        // merely late is reported with its time and not as lost.
        bool arrived = SpinWait.SpinUntil(() => StoredText(stored).Contains(marker, StringComparison.Ordinal), MarkerLimit + TimeSpan.FromSeconds(20));
        latency.Stop();
        sampling.Cancel();
        // After this wait nothing else writes the peak, so it can be read without a lock.
        sampler.Wait();

        var grown = peak - before;
        _output.WriteLine(string.Create(CultureInfo.InvariantCulture,
            $"{sent} lines ({sent * line.Length / (1024 * 1024)} MiB) in {FloodTime.TotalSeconds} s; resident {before / (1024 * 1024)} MiB before, peak {peak / (1024 * 1024)} MiB; marker stored after {latency.ElapsedMilliseconds} ms"));
        Assert.True(arrived, "the marker sent after the flood never took effect\n" + Tail(player.LogSoFar));
        Assert.True(grown < MemoryGrowthLimit, $"the player grew by {grown / (1024 * 1024)} MiB under the flood");
        Assert.True(latency.Elapsed < MarkerLimit, $"the marker took {latency.ElapsedMilliseconds} ms after the flood");
        player.Signal("TERM");
        Assert.Equal(0, player.WaitForExit().ExitCode);
    }

    private static long ResidentBytes(int pid)
    {
        // The kernel gives the value in kB: "VmRSS:   2048 kB" is cut to "2048 kB", split to 2048
        // and returned as 2,097,152 bytes.
        foreach (var l in File.ReadLines($"/proc/{pid}/status"))
            if (l.StartsWith("VmRSS:", StringComparison.Ordinal))
                return long.Parse(l["VmRSS:".Length..].Trim().Split(' ')[0], CultureInfo.InvariantCulture) * 1024;
        throw new IOException($"/proc/{pid}/status has no VmRSS line");
    }

    private static string StoredText(string path)
    {
        // A file that does not exist yet or is just being replaced counts as empty, so the polling
        // goes on.
        try { return File.ReadAllText(path); } catch (IOException) { return ""; }
    }

    private static string Tail(string log) => log.Length <= 4000 ? log : log[^4000..];
}
