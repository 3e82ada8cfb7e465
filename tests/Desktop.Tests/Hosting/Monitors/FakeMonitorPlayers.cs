using Vesk.Desktop.Hosting.Monitors;
using Vesk.Desktop.Hosting.X11;

namespace Desktop.Tests.Hosting.Monitors;

/// <summary>A clock the test moves by hand.</summary>
internal sealed class HandClock : TimeProvider
{
    private DateTimeOffset _now = new(2026, 1, 1, 0, 0, 0, TimeSpan.Zero);

    public override DateTimeOffset GetUtcNow() => _now;

    public void Advance(TimeSpan by) => _now += by;
}

/// <summary>A player process that ends when the test says, or on a signal when told to.</summary>
internal sealed class FakeMonitorProcess(int id, MonitorArea monitor, string? package) : IMonitorProcess
{
    public int Id { get; } = id;
    public MonitorArea Monitor { get; } = monitor;
    public string? Package { get; } = package;
    public List<int> Signals { get; } = new();
    public bool Killed { get; private set; }
    public bool EndsOnSignal { get; set; } = true;
    public bool HasExited { get; private set; }
    public int ExitCode { get; private set; }

    public void Exit(int code)
    {
        HasExited = true;
        ExitCode = code;
    }

    public void Signal(int signal)
    {
        Signals.Add(signal);
        if (EndsOnSignal && !HasExited) Exit(128 + signal);
    }

    public void Kill()
    {
        Killed = true;
        if (!HasExited) Exit(137);
    }

    public void Dispose() { }
}

/// <summary>Starts fake processes and keeps them, in order; can be made to fail.</summary>
internal sealed class FakeLauncher : IMonitorPlayerLauncher
{
    public List<FakeMonitorProcess> Started { get; } = new();
    public bool Fails { get; set; }
    public bool NewOnesIgnoreSignals { get; set; }

    public IMonitorProcess Start(MonitorArea monitor, string? package)
    {
        if (Fails) throw new System.ComponentModel.Win32Exception(2, "No such file or directory");
        var process = new FakeMonitorProcess(100 + Started.Count, monitor, package) { EndsOnSignal = !NewOnesIgnoreSignals };
        Started.Add(process);
        return process;
    }

    /// <summary>The running process of the monitor; fails the test when there is not exactly one.</summary>
    public FakeMonitorProcess Running(string monitor) => Assert.Single(Started, p => p.Monitor.Name == monitor && !p.HasExited);
}

/// <summary>Monitors the test sets; no waiting: each wait does what the test says and tells whether the monitors changed.</summary>
internal sealed class FakeMonitorSource : IMonitorSource
{
    public List<MonitorArea>? Monitors { get; set; } = new();
    public string Description => "the test";
    public bool Lost { get; set; }
    public Func<bool> OnWait { get; set; } = () => false;
    public bool Wait(TimeSpan timeout) => OnWait();

    public List<MonitorArea>? List(out string? reason)
    {
        reason = Monitors is null ? "the test says so" : null;
        return Monitors is null ? null : [.. Monitors];
    }
}
