using System.Diagnostics;
using System.Globalization;
using System.Runtime.Versioning;
using Desktop.Tests.Player;
using Desktop.Tests.Preferences;
using Desktop.Tests.RunState;

namespace Desktop.Tests.Hosting.DesktopManagers;

/// <summary>
/// --desktop on a virtual display without a window manager, with stand-ins for desktop managers'
/// windows mapped over the wallpaper: the one line that names the program and its setting, once
/// for as long as the window stays, a line when it goes; no line for a small desktop window or
/// for a window of another player.
/// </summary>
[UnsupportedOSPlatform("windows")]
public sealed class ForeignDesktopWindowTests : IClassFixture<VirtualDisplay>, IDisposable
{
    private static readonly TimeSpan Patience = TimeSpan.FromSeconds(30);
    private readonly VirtualDisplay _display;
    private readonly TemporaryFolder _folder = new();

    public ForeignDesktopWindowTests(VirtualDisplay display) => _display = display;

    public void Dispose() => _folder.Dispose();

    // A process whose command name is the given one: a copy of sleep under that name.
    private Process NamedProcess(string name)
    {
        var sleep = SystemPrograms.Find("sleep");
        Skip.If(sleep is null, "sleep is not on the PATH, so no process can stand in for a desktop manager.");
        var copy = _folder.Combine(name);
        File.Copy(sleep!, copy);
        File.SetUnixFileMode(copy, UnixFileMode.UserRead | UnixFileMode.UserExecute);
        return Process.Start(new ProcessStartInfo(copy, "300") { UseShellExecute = false })!;
    }

    private static int Count(RunningPlayer player, string text) => player.LogSoFar.Split('\n').Count(l => l.Contains(text, StringComparison.Ordinal));

    [SkippableTheory]
    [InlineData("desktop_window", "Caja", "caja", "Desktop: caja's desktop window (WM_CLASS \"desktop_window\", \"Caja\"; process {0}, \"caja\") lies over the wallpaper and hides it; to show the wallpaper, run `gsettings set org.mate.background show-desktop-icons false`.", "caja")]
    [InlineData("desktop", "Desktop", "nemo-desktop", "Desktop: nemo's desktop window (WM_CLASS \"desktop\", \"Desktop\"; process {0}, \"nemo-desktop\") lies over the wallpaper and hides it; to show the wallpaper, run `gsettings set org.nemo.desktop show-desktop-icons false` (Cinnamon: System Settings, Desktop).", "nemo")]
    public void Another_programs_desktop_window_over_the_wallpaper_is_named_once_with_what_to_do(string instance, string windowClass, string command, string expected, string who)
    {
        var display = _display.Require();
        using var config = new TemporaryFolder();
        using var player = RunningPlayer.Start(PlayerProcess.StartInfo(display, null, config.Path, [StillPackage.Write(_folder), "--desktop"]));
        Assert.True(player.WaitForLog("Desktop background of the monitor", Patience), player.LogSoFar);
        using var manager = NamedProcess(command);
        try
        {
            // Neither a small desktop window nor another player's is another program's desktop over the wallpaper.
            using (CoveringWindow.DesktopOf(display, 0, 0, 300, 200, "small", "Small", manager.Id))
            using (CoveringWindow.DesktopOf(display, 0, 0, 1024, 768, "dotnet", "dotnet", manager.Id))
            {
                Thread.Sleep(5000);
                Assert.DoesNotContain("lies over the wallpaper", player.LogSoFar);
            }

            var line = string.Format(CultureInfo.InvariantCulture, expected, manager.Id);
            using (CoveringWindow.DesktopOf(display, 0, 0, 1024, 768, instance, windowClass, manager.Id))
            {
                Assert.True(player.WaitForLog(line, Patience), player.LogSoFar);
                // Still there a few looks later: nothing more is said.
                Thread.Sleep(5000);
                Assert.Equal(1, Count(player, "lies over the wallpaper"));
            }
            Assert.True(player.WaitForLog($"Desktop: {who}'s desktop window no longer lies over the wallpaper.", Patience), player.LogSoFar);
        }
        finally
        {
            manager.Kill();
            manager.WaitForExit(5000);
        }
        player.Signal("TERM");
        var result = player.WaitForExit();
        Assert.True(result.ExitCode == 0, result.ToString());
        Assert.Single(result.ErrorLines, l => l.StartsWith("warning: Desktop:", StringComparison.Ordinal));
    }
}
