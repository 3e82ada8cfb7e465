// A virtual X display of the preview's own (Xvfb), for a machine with no display: nobody sees the
// window on it. Xvfb picks a free display number and reports it once it takes connections
// (-displayfd), so two previews never race for one. A small shell keeps it and ends it when this
// process goes away, so a killed preview leaves no server behind.
using System.Diagnostics;
using System.Globalization;
using System.Runtime.InteropServices;
using Vesk.Desktop.Hosting;

namespace Vesk.Desktop.Preview;

internal sealed partial class PrivateDisplay : IDisposable
{
    private static readonly TimeSpan StartTimeout = TimeSpan.FromSeconds(20);

    private const string Keeper =
        """
        Xvfb -displayfd 3 -screen 0 "$1" -nolisten tcp -noreset 3>&1 >/dev/null 2>&1 &
        server=$!
        trap 'kill $server 2>/dev/null; wait $server; exit 0' TERM INT
        while kill -0 $server 2>/dev/null && kill -0 $PPID 2>/dev/null; do sleep 1; done
        kill $server 2>/dev/null
        wait $server
        """;

    private readonly Process _keeper;

    private PrivateDisplay(Process keeper, string name)
    {
        _keeper = keeper;
        Name = name;
    }

    /// <summary>The display's name, such as ":3".</summary>
    public string Name { get; }

    /// <summary>Starts Xvfb with a screen of at least the size given; null and the reason when it cannot be had.</summary>
    public static PrivateDisplay? Start(int width, int height, out string? error)
    {
        error = null;
        if (SystemPath.Find("Xvfb") is null || SystemPath.Find("sh") is not { } shell)
        {
            error = "no display: DISPLAY is not set and Xvfb, which would give a virtual one, is not installed";
            return null;
        }
        var screen = string.Create(CultureInfo.InvariantCulture, $"{Math.Max(width, 640)}x{Math.Max(height, 480)}x24");
        var info = new ProcessStartInfo(shell) { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        foreach (var word in new[] { "-c", Keeper, "keeper", screen }) info.ArgumentList.Add(word);
        var keeper = Process.Start(info)!;
        keeper.ErrorDataReceived += (_, _) => { };
        keeper.BeginErrorReadLine();
        string? line = null;
        var reading = Task.Run(() => line = keeper.StandardOutput.ReadLine());
        if (!reading.Wait(StartTimeout) || !int.TryParse(line, NumberStyles.None, CultureInfo.InvariantCulture, out var number))
        {
            Stop(keeper);
            error = $"no display: DISPLAY is not set and Xvfb did not start a virtual one within {StartTimeout.TotalSeconds} s";
            return null;
        }
        return new PrivateDisplay(keeper, $":{number}");
    }

    private static void Stop(Process keeper)
    {
        try
        {
            // A polite stop lets the server remove its lock file and socket.
            if (!keeper.HasExited && SendSignal(keeper.Id, Terminate) != 0) keeper.Kill(entireProcessTree: true);
            if (!keeper.WaitForExit(5000)) keeper.Kill(entireProcessTree: true);
        }
        catch (InvalidOperationException)
        {
        }
        keeper.Dispose();
    }

    public void Dispose() => Stop(_keeper);

    private const int Terminate = 15;

    [LibraryImport("libc", EntryPoint = "kill")]
    private static partial int SendSignal(int pid, int signal);
}
