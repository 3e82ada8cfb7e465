using System.Diagnostics;
using System.Runtime.Versioning;
using Corvane.Engine.Rendering;
using Desktop.Tests.Control;
using Desktop.Tests.Player;

namespace Desktop.Tests.Preferences;

/// <summary>
/// The settings window of the real player, driven with synthetic key presses and clicks on a
/// virtual display: S opens it, text typed into a row reaches the scene at once and is stored,
/// Escape closes it. Keys are held for a few frames, since the player reads the keyboard once a frame.
/// </summary>
[UnsupportedOSPlatform("windows")]
public sealed class SettingsPanelWindowTests : IClassFixture<VirtualDisplay>, IDisposable
{
    private readonly VirtualDisplay _display;
    private readonly TemporaryFolder _folder = new();

    public SettingsPanelWindowTests(VirtualDisplay display) => _display = display;

    public void Dispose() => _folder.Dispose();

    private string MakePackage() => TextPackage.Write(_folder.Combine("package"), "Panel", "EventsProxy", ("Greeting", "TopLeft", "#FFFFFF"));

    [SkippableFact]
    public void Text_typed_in_the_settings_window_reaches_the_scene_at_once_and_is_stored()
    {
        var display = _display.Require();
        Skip.If(Xdo.Program is null, "xdotool is not installed, so no keys can be pressed in the window.");
        var shot = _folder.Combine("panel.png");
        var config = _folder.Combine("config");
        var stored = Path.Combine(config, "vesk", "Panel", "preferences.json");
        using var player = RunningPlayer.Start(display, config, _folder.Combine("runtime"), MakePackage(), "--size", "320x240", "--screenshot", shot);

        Assert.True(player.WaitForLog("Preferences:", TimeSpan.FromSeconds(30)), "the player did not start");
        var window = Xdo.FindWindow(display, "Vesk - Panel", player);
        // Pressed again while the window is not up yet: the first frames may still be on their way.
        bool opened = false;
        for (int attempt = 0; attempt < 5 && !opened; attempt++)
        {
            Xdo.Run(display, "windowfocus", window);
            Xdo.Press(display, "s");
            opened = player.WaitForLog("Settings: the window is open", TimeSpan.FromSeconds(2));
        }
        Assert.True(opened, "S did not open the settings window");
        // The greeting's text field: the window is centred, its one row at this height.
        Xdo.Run(display, "mousemove", "--window", window, "200", "135");
        Xdo.Run(display, "mousedown", "1");
        Thread.Sleep(100);
        Xdo.Run(display, "mouseup", "1");
        Thread.Sleep(200);
        foreach (var key in new[] { "End", "BackSpace", "BackSpace", "BackSpace", "BackSpace", "BackSpace", "B", "y", "e" }) Xdo.Press(display, key);
        var saved = SpinWait.SpinUntil(() => File.Exists(stored) && File.ReadAllText(stored).Contains("\"Bye\""), TimeSpan.FromSeconds(10));
        Xdo.Press(display, "Escape");
        Thread.Sleep(300);
        Xdo.Press(display, "Escape");
        if (!SpinWait.SpinUntil(() => player.HasExited, TimeSpan.FromSeconds(10))) player.Stop();
        var result = player.WaitForExit();

        Assert.True(saved, "the typed text was not stored\n" + (File.Exists(stored) ? File.ReadAllText(stored) : "(no file)") + "\n" + result);
        Assert.True(result.ExitCode == 0, result.ToString());
        var image = Texture.Decode(File.ReadAllBytes(shot), shot);
        // "Bye" at 40 pixels ends well before where "Hello" would still be drawn, and the panel is closed.
        Assert.True(Lit(image, 0, 60, 0, 50) > 50, "the greeting is not drawn");
        Assert.Equal(0, Lit(image, 85, 140, 0, 50));
        Assert.Equal(0, Lit(image, 20, 300, 90, 160));
    }

    private static int Lit(Texture image, int left, int right, int top, int bottom)
    {
        int count = 0;
        for (int y = top; y < bottom; y++)
            for (int x = left; x < right; x++)
                if (image.GetPixel(x, y) is var p && p.R + p.G + p.B > 400) count++;
        return count;
    }

    /// <summary>Synthetic input through xdotool.</summary>
    private static class Xdo
    {
        public static readonly string? Program = (Environment.GetEnvironmentVariable("PATH") ?? "")
            .Split(Path.PathSeparator).Where(d => d.Length > 0).Select(d => Path.Combine(d, "xdotool")).FirstOrDefault(File.Exists);

        public static string Run(string display, params string[] args)
        {
            var info = new ProcessStartInfo(Program!) { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
            foreach (var a in args) info.ArgumentList.Add(a);
            info.Environment["DISPLAY"] = display;
            using var process = Process.Start(info)!;
            var output = process.StandardOutput.ReadToEnd();
            process.WaitForExit();
            return output.Trim();
        }

        public static string FindWindow(string display, string title, RunningPlayer player)
        {
            var deadline = DateTime.UtcNow + TimeSpan.FromSeconds(30);
            while (DateTime.UtcNow < deadline && !player.HasExited)
            {
                var found = Run(display, "search", "--name", title).Split('\n', StringSplitOptions.RemoveEmptyEntries);
                if (found.Length > 0) return found[0];
                Thread.Sleep(100);
            }
            Assert.Fail($"No window titled '{title}' appeared.\n{(player.HasExited ? player.WaitForExit().ToString() : "")}");
            return "";
        }

        // Held for several frames: the player samples the keyboard once a frame.
        public static void Press(string display, string key)
        {
            Run(display, "keydown", key);
            Thread.Sleep(150);
            Run(display, "keyup", key);
            Thread.Sleep(80);
        }
    }
}
