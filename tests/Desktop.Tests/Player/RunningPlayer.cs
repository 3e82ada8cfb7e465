using System.Diagnostics;

namespace Desktop.Tests.Player;

/// <summary>
/// The built player as a process that a test talks to while it runs: its standard input is a pipe,
/// and its configuration and runtime folders are the test's own.
/// </summary>
public sealed class RunningPlayer : IDisposable
{
    private static readonly TimeSpan ExitTimeout = TimeSpan.FromSeconds(90);
    private readonly Process _process;
    private readonly Task<string> _stdout;
    private readonly List<string> _errorLines = new();

    private RunningPlayer(Process process)
    {
        _process = process;
        _stdout = process.StandardOutput.ReadToEndAsync();
        process.ErrorDataReceived += (_, e) =>
        {
            if (e.Data is null) return;
            lock (_errorLines) _errorLines.Add(e.Data);
        };
        process.BeginErrorReadLine();
    }

    /// <summary>What the player has written to its log so far.</summary>
    public string LogSoFar
    {
        get
        {
            lock (_errorLines) return string.Join('\n', _errorLines);
        }
    }

    /// <summary>Waits until the player has written a log line containing the text.</summary>
    public bool WaitForLog(string text, TimeSpan timeout) => SpinWait.SpinUntil(() =>
    {
        lock (_errorLines) return _errorLines.Any(l => l.Contains(text, StringComparison.Ordinal));
    }, timeout);

    public StreamWriter Input => _process.StandardInput;

    public bool HasExited => _process.HasExited;

    /// <summary>The player's process id (the dotnet host runs the player in its own process).</summary>
    public int Id => _process.Id;

    /// <summary>Sends a signal by name (TERM, INT, ...) as a user's kill or Ctrl+C would.</summary>
    public void Signal(string name)
    {
        using var kill = Process.Start(new ProcessStartInfo("kill") { ArgumentList = { "-" + name, _process.Id.ToString(System.Globalization.CultureInfo.InvariantCulture) }, UseShellExecute = false })!;
        kill.WaitForExit();
    }

    public static RunningPlayer Start(string display, string configHome, string runtimeDir, params string[] args)
    {
        var info = PlayerProcess.StartInfo(display, null, configHome, args);
        info.Environment["XDG_RUNTIME_DIR"] = runtimeDir;
        return Start(info);
    }

    /// <summary>Starts the player as described (see <see cref="PlayerProcess.StartInfo"/>), with a pipe for its standard input.</summary>
    public static RunningPlayer Start(ProcessStartInfo info)
    {
        info.RedirectStandardInput = true;
        return new RunningPlayer(Process.Start(info)!);
    }

    /// <summary>Closes standard input and waits for the player to end by itself.</summary>
    public PlayerProcess.Result WaitForExit()
    {
        try { Input.Close(); } catch (IOException) { }
        if (!_process.WaitForExit(ExitTimeout))
        {
            _process.Kill(entireProcessTree: true);
            Assert.Fail($"The player did not exit within {ExitTimeout.TotalSeconds} s.");
        }
        _process.WaitForExit();
        lock (_errorLines) return new PlayerProcess.Result(_process.ExitCode, _stdout.Result, string.Join('\n', _errorLines));
    }

    /// <summary>Ends the player if it still runs (a test that could not make it close).</summary>
    public void Stop()
    {
        if (!_process.HasExited) _process.Kill(entireProcessTree: true);
    }

    public void Dispose()
    {
        Stop();
        _process.Dispose();
    }
}
