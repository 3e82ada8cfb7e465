using System.Globalization;
using System.Runtime.Versioning;
using System.Text.RegularExpressions;
using Desktop.Tests.Control;
using Desktop.Tests.Input;
using Desktop.Tests.Player;
using Desktop.Tests.Preferences;

namespace Desktop.Tests.Rendering;

/// <summary>
/// The real player on a still scene (a camera over a plain background and one text element): it
/// stops drawing while nothing changes and draws again when a setting arrives on standard input,
/// when the mouse touches the window and when the launcher page changes. With --stats the player
/// logs how many frames it skipped whenever it draws again, and its counts at the end.
/// </summary>
[UnsupportedOSPlatform("windows")]
public sealed partial class DrawOnDemandWindowTests : IClassFixture<VirtualDisplay>, IDisposable
{
    private static readonly TimeSpan Quiet = TimeSpan.FromSeconds(1.5);
    private static readonly TimeSpan Answer = TimeSpan.FromSeconds(20);

    private readonly VirtualDisplay _display;
    private readonly TemporaryFolder _folder = new();

    public DrawOnDemandWindowTests(VirtualDisplay display) => _display = display;

    public void Dispose() => _folder.Dispose();

    [GeneratedRegex(@"Drawing again after (\d+) frames without a change\.")]
    private static partial Regex DrawingAgain();

    [GeneratedRegex(@"Frames: (\d+) stepped, (\d+) drawn\.")]
    private static partial Regex Counts();

    private static int[] QuietSpells(RunningPlayer player) =>
        DrawingAgain().Matches(player.LogSoFar).Select(m => int.Parse(m.Groups[1].Value, CultureInfo.InvariantCulture)).ToArray();

    /// <summary>Waits through a quiet spell, does something, and expects a draw after at least a second of frames skipped.</summary>
    private static void AfterQuietSpell(RunningPlayer player, string step, Action act)
    {
        int before = QuietSpells(player).Length;
        Thread.Sleep(Quiet);
        act();
        Assert.True(SpinWait.SpinUntil(() => QuietSpells(player).Length > before, Answer), $"{step}: the player did not draw again\n{player.LogSoFar}");
        // A target rate of 30 frames a second; far fewer frames would mean the loop stalled, not
        // that nothing was drawn, so half a second of them is asked for.
        Assert.True(QuietSpells(player)[before] >= 15, $"{step}: drawn again after only {QuietSpells(player)[before]} skipped frames\n{player.LogSoFar}");
    }

    [SkippableFact]
    public void A_still_scene_is_not_drawn_until_a_setting_a_touch_or_a_page_change_arrives()
    {
        var display = _display.Require();
        var driver = WindowDriver.For(display);
        var package = TextPackage.Write(_folder.Combine("package"), "Still", "Bridge", ("Greeting", "TopLeft", "#FFFFFF"));
        var runtime = _folder.Combine("runtime");
        Directory.CreateDirectory(runtime);
        using var player = RunningPlayer.Start(display, _folder.Combine("config"), runtime, package, "--size", "240x240", "--listen", "--stats");
        driver.WaitForWindow();
        // The statistics line's frame rate changes now and then: hidden, the window is still.
        driver.Key("F3");
        // At a corner, so the touch below is a change of the pointer.
        driver.MoveTo(2, 2);

        AfterQuietSpell(player, "a setting", () =>
        {
            player.Input.Write("vesk.settings;onSettingChange;PARAMETERS;key&Greeting&value&Bye&\n");
            player.Input.Flush();
        });
        AfterQuietSpell(player, "a touch", () =>
        {
            driver.MoveTo(120, 120);
            driver.ButtonDown();
            driver.ButtonUp();
        });
        AfterQuietSpell(player, "a page change", () => driver.Key("Right"));

        player.Signal("TERM");
        var result = player.WaitForExit();
        Assert.True(result.ExitCode == 0, result.ToString());
        var counts = Counts().Match(result.StandardError);
        Assert.True(counts.Success, result.ToString());
        long stepped = long.Parse(counts.Groups[1].Value, CultureInfo.InvariantCulture);
        long drawn = long.Parse(counts.Groups[2].Value, CultureInfo.InvariantCulture);
        // Three quiet spells of 1.5 s each went undrawn; the rest is the few frames around each change.
        Assert.True(drawn * 2 < stepped, $"{drawn} of {stepped} frames drawn\n{result}");
    }
}
