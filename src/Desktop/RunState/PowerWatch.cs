// Keeps asking the power-supply folder whether the machine runs on battery, on a background thread
// of its own: reading a battery's status can take the firmware tens of milliseconds, which the
// frame loop must not wait for. Reads: the folder (see PowerSupplies) every few seconds.
namespace Vesk.Desktop.RunState;

internal sealed class PowerWatch : IDisposable
{
    public static readonly TimeSpan DefaultInterval = TimeSpan.FromSeconds(5);

    /// <summary>Names a stand-in for the system's power-supply folder (tests, or a machine that keeps it elsewhere).</summary>
    public const string FolderVariable = "VESK_POWER_SUPPLY";

    private readonly string _folder;
    private readonly TimeSpan _interval;
    private readonly ManualResetEventSlim _stop = new();
    private readonly Thread _thread;
    private volatile bool _onBattery;

    public PowerWatch(string folder, TimeSpan interval)
    {
        _folder = folder;
        _interval = interval;
        // The first answer is there before the first frame, so a run started on battery starts slowed.
        _onBattery = PowerSupplies.Read(folder) == PowerSource.Battery;
        _thread = new Thread(Run) { IsBackground = true, Name = "power supply", Priority = ThreadPriority.BelowNormal };
        _thread.Start();
    }

    /// <summary>The folder the environment names, or the system's.</summary>
    public static string FolderFromEnvironment() =>
        Environment.GetEnvironmentVariable(FolderVariable) is { Length: > 0 } folder ? folder : PowerSupplies.SystemFolder;

    public bool OnBattery => _onBattery;

    private void Run()
    {
        while (!_stop.Wait(_interval)) _onBattery = PowerSupplies.Read(_folder) == PowerSource.Battery;
    }

    /// <summary>Stops asking without waiting for the thread (a read in progress finishes on its own).</summary>
    public void StopPolling() => _stop.Set();

    public void Dispose()
    {
        _stop.Set();
        _thread.Join(TimeSpan.FromSeconds(2));
    }
}
