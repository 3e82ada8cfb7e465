using System.Diagnostics;
using Desktop.Tests.Player;
using Desktop.Tests.Preferences;
using Vesk.Desktop;

namespace Desktop.Tests.Install;

/// <summary>The built player installs itself into a home of its own, and the launcher it leaves runs it.</summary>
[System.Runtime.Versioning.UnsupportedOSPlatform("windows")]
public sealed class InstalledLauncherTests : IDisposable
{
    private readonly TemporaryFolder _folder = new();

    public void Dispose() => _folder.Dispose();

    private ProcessStartInfo InHome(ProcessStartInfo info)
    {
        info.Environment["HOME"] = info.WorkingDirectory = _folder.Combine("home");
        info.Environment.Remove("XDG_DATA_HOME");
        info.Environment.Remove("XDG_CONFIG_HOME");
        // No user manager is asked here: the machine's own must not learn of a test's unit.
        info.Environment["PATH"] = Path.GetDirectoryName(info.FileName) is { Length: > 0 } dotnetFolder ? $"{dotnetFolder}:/usr/bin:/bin" : "/usr/bin:/bin";
        return info;
    }

    [Fact]
    public void Install_then_the_launcher_shows_the_help_and_uninstall_takes_it_all_away()
    {
        Directory.CreateDirectory(_folder.Combine("home"));
        var install = Run(InHome(PlayerProcess.StartInfo(null, null, _folder.Combine("home", ".config"), ["install", "--no-systemd", "--autostart"])));
        Assert.True(install.ExitCode == ExitCodes.Ok, install.ToString());

        var launcher = _folder.Combine("home", ".local", "bin", "vesk");
        var help = Run(InHome(new ProcessStartInfo(launcher, ["--help"])));
        Assert.True(help.ExitCode == ExitCodes.Ok, help.ToString());
        Assert.Contains("--frames", help.StandardOutput);
        // Started from the home, far from the repository: the installed copy has its own packages.
        Assert.Contains("Setting keys of 'Cabin Valley'", help.StandardOutput);

        var uninstall = Run(InHome(new ProcessStartInfo(launcher, ["uninstall"])));
        Assert.True(uninstall.ExitCode == ExitCodes.Ok, uninstall.ToString());
        Assert.False(File.Exists(launcher));
        Assert.False(Directory.Exists(_folder.Combine("home", ".local", "share", "vesk")));
    }

    private static PlayerProcess.Result Run(ProcessStartInfo info)
    {
        info.RedirectStandardOutput = info.RedirectStandardError = true;
        info.UseShellExecute = false;
        using var player = RunningPlayer.Start(info);
        return player.WaitForExit();
    }
}
