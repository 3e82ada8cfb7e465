/*
 * Runs a dbus-daemon child process and gives its address to the test that asked for it. Start
 * launches the daemon and builds the object only once the daemon has printed an address, so
 * Address is never empty. Dispose ends the process.
 */
using System.Diagnostics;
using Desktop.Tests.Player;

namespace Desktop.Tests.RunState;

/// <summary>A message bus daemon of the test's own, gone with the test; skips where none is installed.</summary>
public sealed class PrivateBus : IDisposable
{
    private readonly Process _daemon;

    private PrivateBus(Process daemon, string address)
    {
        _daemon = daemon;
        Address = address;
    }

    public string Address { get; }

    public static PrivateBus Start()
    {
        var path = SystemPrograms.Find("dbus-daemon");
        Skip.If(path is null, "dbus-daemon is not installed (Debian: dbus), so no private bus can be started.");
        var info = new ProcessStartInfo(path!) { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        // With --nofork the daemon stays the very process started here, so Kill reaches it;
        // --print-address=1 sends the address to the redirected standard output.
        foreach (var a in new[] { "--session", "--nofork", "--nopidfile", "--print-address=1" }) info.ArgumentList.Add(a);
        var daemon = Process.Start(info)!;
        var line = daemon.StandardOutput.ReadLineAsync();
        if (!line.Wait(TimeSpan.FromSeconds(10)) || line.Result is not { Length: > 0 } address)
        {
            // Killed before its error output is read, since ReadToEnd would block for as long as
            // the daemon lived.
            daemon.Kill();
            throw new InvalidOperationException($"dbus-daemon gave no address: {daemon.StandardError.ReadToEnd()}");
        }
        return new PrivateBus(daemon, address.Trim());
    }

    public void Dispose()
    {
        try
        {
            _daemon.Kill();
            _daemon.WaitForExit(5000);
        }
        catch (InvalidOperationException)
        {
            // Already gone.
        }
        _daemon.Dispose();
    }
}
