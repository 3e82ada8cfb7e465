// The user's service manager (systemd's user instance), reached through systemctl: there only when
// systemctl is on the PATH and the user manager answers; then the unit is reloaded, enabled or
// disabled through it. Each call is bounded in time. Reads PATH from the environment given.
using System.Diagnostics;

namespace Vesk.Desktop.Install;

internal sealed class UserServiceManager
{
    private static readonly TimeSpan CallLimit = TimeSpan.FromSeconds(20);

    private readonly string _systemctl;

    private UserServiceManager(string systemctl) => _systemctl = systemctl;

    /// <summary>The user's manager, or null when there is no systemctl or no user manager answers.</summary>
    public static UserServiceManager? Find(Func<string, string?> environment)
    {
        if (Hosting.SystemPath.Find("systemctl", environment) is not { } candidate) return null;
        var manager = new UserServiceManager(candidate);
        return manager.Call(environment, "show", "--property=Version") is null ? manager : null;
    }

    /// <summary>Runs systemctl --user with the words; null when it succeeded, else what it said.</summary>
    public string? Call(Func<string, string?> environment, params string[] words)
    {
        var info = new ProcessStartInfo(_systemctl)
        {
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            UseShellExecute = false,
        };
        info.ArgumentList.Add("--user");
        foreach (var w in words) info.ArgumentList.Add(w);
        foreach (var name in new[] { "HOME", "XDG_CONFIG_HOME", "XDG_DATA_HOME", "XDG_RUNTIME_DIR", "DBUS_SESSION_BUS_ADDRESS", "PATH" })
        {
            if (environment(name) is { } value) info.Environment[name] = value;
            else info.Environment.Remove(name);
        }
        try
        {
            using var process = Process.Start(info)!;
            string errorText = "";
            // Both pipes are drained while it runs, so a talkative systemctl cannot block on them.
            var readers = new[]
            {
                new Thread(() => errorText = process.StandardError.ReadToEnd()) { IsBackground = true },
                new Thread(() => process.StandardOutput.ReadToEnd()) { IsBackground = true },
            };
            foreach (var reader in readers) reader.Start();
            if (!process.WaitForExit(CallLimit))
            {
                process.Kill(entireProcessTree: true);
                return $"systemctl --user {string.Join(' ', words)} did not end within {CallLimit.TotalSeconds:0} s";
            }
            foreach (var reader in readers) reader.Join(CallLimit);
            return process.ExitCode == 0 ? null : $"systemctl --user {string.Join(' ', words)} failed: {errorText.Trim().ReplaceLineEndings(" ")}";
        }
        catch (Exception e) when (e is System.ComponentModel.Win32Exception or IOException or InvalidOperationException)
        {
            return $"systemctl cannot be run: {e.Message}";
        }
    }
}
