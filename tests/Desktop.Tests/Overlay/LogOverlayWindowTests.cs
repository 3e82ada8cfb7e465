using Corvane.Engine.Rendering;
using Desktop.Tests.Control;
using Desktop.Tests.Input;
using Desktop.Tests.Player;
using Desktop.Tests.Preferences;

namespace Desktop.Tests.Overlay;

/// <summary>
/// The log overlay of the real player: F1 shows the latest log entries over the scene, warnings in
/// amber and errors in red; the entries written before the first frame are there too.
/// </summary>
public sealed class LogOverlayWindowTests : IClassFixture<VirtualDisplay>, IDisposable
{
    private readonly VirtualDisplay _display;
    private readonly TemporaryFolder _folder = new();

    public LogOverlayWindowTests(VirtualDisplay display) => _display = display;

    public void Dispose() => _folder.Dispose();

    [SkippableFact]
    public void F1_shows_the_log_with_warnings_in_amber_and_errors_in_red()
    {
        var display = _display.Require();
        var driver = WindowDriver.For(display);
        var shot = _folder.Combine("log.png");
        var package = TextPackage.Write(_folder.Combine("package"), "Log", "EventsProxy", ("Greeting", "Bottom", "#FFFFFF"));
        using var player = RunningPlayer.Start(display, _folder.Combine("config"), _folder.Combine("runtime"), package, "--listen", "--size", "400x300", "--screenshot", shot);
        // Not a message (a warning of the channel), then a setting without its value (an error of the scene's hub).
        player.Input.Write("not a message\nvesk.settings;onSettingChange;PARAMETERS;key&Greeting&\n");
        player.Input.Flush();

        driver.WaitForWindow();
        Assert.True(player.WaitForLog("error", TimeSpan.FromSeconds(10)), "the broken setting was not reported\n" + player.LogSoFar);
        driver.Key("F1");
        Thread.Sleep(500);
        driver.Key("Escape");
        var result = player.WaitForExit();

        Assert.True(result.ExitCode == 0, result.ToString());
        var image = Texture.Decode(File.ReadAllBytes(shot), shot);
        int red = 0, amber = 0, light = 0;
        // Anywhere in the window: long entries wrap, so where a line falls depends on the paths in it.
        for (int y = 0; y < image.Height; y++)
            for (int x = 0; x < image.Width; x++)
            {
                var p = image.GetPixel(x, y);
                if (p.R > 200 && p.G < 110 && p.B < 110) red++;
                else if (p.R > 200 && p.G is > 150 and < 215 && p.B < 110) amber++;
                else if (p.R > 200 && p.G > 200 && p.B > 200) light++;
            }
        Assert.True(red > 20, $"no red error line in the overlay ({red} pixels)\n{result}");
        Assert.True(amber > 20, $"no amber warning line in the overlay ({amber} pixels)");
        Assert.True(light > 20, $"no info line (the package being played) in the overlay ({light} pixels)");
    }
}
