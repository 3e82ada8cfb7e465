namespace Desktop.Tests.Player;

using System.Diagnostics;

/// <summary>
/// The X display the player's window tests use: the one in DISPLAY when set, otherwise a virtual
/// one started here with Xvfb on a free display number. Without either the window tests are skipped.
/// </summary>
public sealed class VirtualDisplay : IDisposable
{
    private static readonly TimeSpan StartTimeout = TimeSpan.FromSeconds(10);
    private Process? _server;

    public VirtualDisplay()
    {
        var existing = Environment.GetEnvironmentVariable("DISPLAY");
        if (!string.IsNullOrEmpty(existing))
        {
            Name = existing;
            return;
        }
        var xvfb = FindOnPath("Xvfb");
        if (xvfb is null)
        {
            SkipReason = "No DISPLAY is set and Xvfb is not installed, so no window can be opened.";
            return;
        }
        int first = 90 + Environment.ProcessId % 100;
        for (int number = first; number < first + 30; number++)
        {
            if (File.Exists($"/tmp/.X{number}-lock") || File.Exists($"/tmp/.X11-unix/X{number}")) continue;
            if (TryStart(xvfb, number)) return;
        }
        StartError = "Xvfb is installed but did not start on any free display number.";
    }

    /// <summary>The display to hand the player, e.g. ":93".</summary>
    public string? Name { get; private set; }

    /// <summary>Why the window tests cannot run here; null when they can.</summary>
    public string? SkipReason { get; }

    /// <summary>Set when Xvfb exists but failed: that is a fault to report, not a reason to skip.</summary>
    public string? StartError { get; }

    /// <summary>Skips the calling test when no display can be had, fails it when Xvfb broke.</summary>
    public string Require()
    {
        Skip.If(SkipReason is not null, SkipReason);
        Assert.True(StartError is null, StartError);
        return Name!;
    }

    private bool TryStart(string xvfb, int number)
    {
        var info = new ProcessStartInfo(xvfb)
        {
            ArgumentList = { $":{number}", "-screen", "0", "1024x768x24", "-nolisten", "tcp", "-noreset" },
            RedirectStandardError = true,
            RedirectStandardOutput = true,
            UseShellExecute = false,
        };
        var server = Process.Start(info)!;
        server.ErrorDataReceived += (_, _) => { };
        server.OutputDataReceived += (_, _) => { };
        server.BeginErrorReadLine();
        server.BeginOutputReadLine();
        var watch = Stopwatch.StartNew();
        while (watch.Elapsed < StartTimeout)
        {
            if (server.HasExited) break;
            if (File.Exists($"/tmp/.X11-unix/X{number}"))
            {
                _server = server;
                Name = $":{number}";
                return true;
            }
            Thread.Sleep(50);
        }
        if (!server.HasExited) server.Kill();
        server.Dispose();
        return false;
    }

    private static string? FindOnPath(string program)
    {
        foreach (var dir in (Environment.GetEnvironmentVariable("PATH") ?? "").Split(Path.PathSeparator))
        {
            if (dir.Length == 0) continue;
            var candidate = Path.Combine(dir, program);
            if (File.Exists(candidate)) return candidate;
        }
        return null;
    }

    public void Dispose()
    {
        if (_server is null) return;
        try
        {
            if (!_server.HasExited)
            {
                _server.Kill();
                _server.WaitForExit(5000);
            }
        }
        catch (InvalidOperationException)
        {
        }
        _server.Dispose();
    }
}
