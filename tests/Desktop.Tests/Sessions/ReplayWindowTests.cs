using Corvane.Engine.Rendering;
using Desktop.Tests.Input;
using Desktop.Tests.Player;
using Desktop.Tests.Preferences;
using Desktop.Tests.Scroll;
using Vesk.Desktop.Sessions;

namespace Desktop.Tests.Sessions;

/// <summary>
/// A session recorded in the real player's window, with a drag, a page change and a turn, replays to the
/// same last frame, pixel for pixel, while the real keys pressed during the replay change nothing;
/// a replay of a cut file or of another package's file ends as it should.
/// </summary>
public sealed class ReplayWindowTests : IClassFixture<VirtualDisplay>, IDisposable
{
    private readonly VirtualDisplay _display;
    private readonly TemporaryFolder _folder = new();

    public ReplayWindowTests(VirtualDisplay display) => _display = display;

    public void Dispose() => _folder.Dispose();

    private string Session => _folder.Combine("session.jsonl");

    private PlayerProcess.Result Play(Action<WindowDriver>? drive, params string[] args)
    {
        var display = _display.Require();
        var driver = WindowDriver.For(display);
        return PlayerProcess.RunWhile(display, null, drive is null ? null : () =>
        {
            driver.WaitForWindow();
            drive(driver);
        }, args);
    }

    private static Texture Shot(string path) => Texture.Decode(File.ReadAllBytes(path), path);

    private string Record()
    {
        var shot = _folder.Combine("recorded.png");
        var result = Play(d =>
        {
            // The frame that loads the main scene is long: the input waits for the scene.
            Thread.Sleep(TimeSpan.FromSeconds(2));
            d.MoveTo(300, 500);
            d.ButtonDown();
            d.MoveTo(200, 520);
            d.MoveTo(120, 540);
            d.ButtonUp();
            d.Key("Right");
            d.Key("r");
        }, Screenshots.Package("default"), "--frames", "150", "--record-session", Session, "--screenshot", shot);
        Assert.True(result.ExitCode == 0, result.ToString());
        return shot;
    }

    [SkippableFact]
    public void A_recorded_drag_page_change_and_turn_replay_to_the_same_last_frame_whatever_the_real_keys_do()
    {
        var recorded = Record();
        var recording = SessionFile.Read(Session, out var error);
        Assert.True(recording is not null, error);
        Assert.Null(recording.Warning);
        // The pre-loop step and the 150 frames.
        Assert.Equal(151, recording.Frames.Count);
        var phases = recording.Frames.SelectMany(f => f.Touches).Select(t => t.Phase).ToHashSet();
        Assert.Contains(Corvane.Engine.Input.TouchPhase.Began, phases);
        Assert.Contains(Corvane.Engine.Input.TouchPhase.Ended, phases);
        Assert.NotEqual(recording.Frames[0].Offset.X, recording.Frames[^1].Offset.X);
        // The turn to landscape is in the steps, and the replay's window follows it.
        Assert.Equal(((540, 960), (960, 540)), ((recording.Frames[0].Width, recording.Frames[0].Height), (recording.Frames[^1].Width, recording.Frames[^1].Height)));
        Assert.Contains(recording.Frames, f => f.Messages.Count > 0);

        var replayed = _folder.Combine("replayed.png");
        // No --frames: the replay ends where the recording ended.
        var result = Play(d =>
        {
            d.Key("Left");
            d.Key("Left");
        }, "--replay", Session, "--screenshot", replayed);
        Assert.True(result.ExitCode == 0, result.ToString());
        Assert.DoesNotContain(result.ErrorLines, l => l.StartsWith("warning", StringComparison.Ordinal) || l.StartsWith("error", StringComparison.Ordinal));

        var (a, b) = (Shot(recorded), Shot(replayed));
        Assert.Equal((960, 540, a.Width, a.Height), (b.Width, b.Height, b.Width, b.Height));
        Assert.True(a.Pixels.AsSpan().SequenceEqual(b.Pixels), "the replay's last frame differs from the recording's");
    }

    [SkippableFact]
    public void A_cut_file_replays_its_whole_steps_then_ends_with_one_warning_and_another_packages_file_is_refused()
    {
        Record();
        var lines = File.ReadAllText(Session);
        var cut = _folder.Combine("cut.jsonl");
        // The first line and 151 steps, the last of them cut short.
        File.WriteAllText(cut, lines[..(lines.Length - 25)]);

        var result = Play(null, "--replay", cut);
        Assert.True(result.ExitCode == 0, result.ToString());
        var warning = Assert.Single(result.ErrorLines, l => l.StartsWith("warning", StringComparison.Ordinal));
        Assert.Contains("cut.jsonl:152: the session file ends in the middle of a line; replayed the 150 whole steps", warning);

        var other = Play(null, Screenshots.Package("snowfall"), "--replay", Session);
        Assert.Equal(2, other.ExitCode);
        var line = Assert.Single(other.ErrorLines);
        Assert.Contains("was recorded with the package 'Cabin Valley'", line);
    }
}
