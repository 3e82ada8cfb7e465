/*
 * Drives a RunStateMonitor by hand, with no window and no power source, and checks the states it
 * reports, the lines it logs and the frame times it keeps. Each test plays the part of the frame
 * loop: keys go in through TakeKeys or the pause through UserPaused, and the following Update
 * turns them into a state. The log's memory sink is added before the monitor is built, so
 * StateLines can show which of those updates counted as changes.
 */
using System.Text.Json;
using Corvane.Engine.Diagnostics;
using Desktop.Tests.Input;
using Microsoft.Xna.Framework.Input;
using Vesk.Desktop.RunState;

namespace Desktop.Tests.RunState;

public sealed class RunStateMonitorTests : IDisposable
{
    private readonly Log _log = new();
    private readonly MemoryLogSink _entries = new();
    private readonly RunStateMonitor _monitor;
    private readonly PlayerInputs _inputs = new();

    public RunStateMonitorTests()
    {
        _log.AddSink(_entries);
        _monitor = new RunStateMonitor(_log, power: null);
    }

    public void Dispose() => _monitor.Dispose();

    /// <summary>
    /// Keeps only the state lines, in the order they were logged, so other entries in the same log
    /// cannot upset the expected lists.
    /// </summary>
    private string[] StateLines => [.. _entries.Entries.Select(e => e.Text).Where(t => t.StartsWith("Run state:", StringComparison.Ordinal))];

    [Fact]
    public void P_pauses_and_resumes_and_each_change_is_one_log_line()
    {
        Assert.Equal(RunStateKind.Running, _monitor.Update(false).State);

        _monitor.TakeKeys(_inputs.Frame(keys: Keys.P));
        var paused = _monitor.Update(false);
        // Held down over frames, the key counts once.
        _monitor.TakeKeys(_inputs.Frame(keys: Keys.P));
        _monitor.Update(false);
        // A frame without the key marks its release, so the P in the next frame is a new press and
        // undoes the pause.
        _monitor.TakeKeys(_inputs.Frame());
        _monitor.TakeKeys(_inputs.Frame(keys: Keys.P));
        var resumed = _monitor.Update(false);

        Assert.Equal(RunStatus.From(RunReasons.User), paused);
        Assert.Equal(RunStatus.Running, resumed);
        Assert.Equal(["Run state: paused (user)", "Run state: running"], StateLines);
    }

    [Fact]
    public void P_is_left_alone_while_a_feature_holds_the_keyboard()
    {
        var input = _inputs.Frame(keys: Keys.P);
        // The claim has to come before TakeKeys, which sees the same frame's input and must then
        // pass over the P in it.
        input.ClaimKeyboard();

        _monitor.TakeKeys(input);

        Assert.False(_monitor.UserPaused);
    }

    [Fact]
    public void A_window_hidden_before_it_was_ever_shown_is_no_change_to_log()
    {
        // Four updates give one line: the two hidden ones before the first showing are silent, the
        // shown one is running as at the start, and only the last is a change.
        _monitor.Update(true);
        _monitor.Update(true);
        _monitor.Update(false);
        _monitor.Update(true);

        Assert.Equal(["Run state: paused (hidden)"], StateLines);
        Assert.Equal(RunStatus.From(RunReasons.Hidden), _monitor.Current);
    }

    [Fact]
    public void The_player_is_starting_up_until_a_frame_finds_the_window_shown_and_not_again_after()
    {
        var starting = new List<bool>();
        foreach (bool hidden in new[] { true, true, false, true })
        {
            _monitor.Update(hidden);
            starting.Add(!_monitor.ShownYet);
        }

        Assert.Equal([true, true, false, false], starting);
    }

    [Fact]
    public void The_state_query_answer_is_one_line_of_json_with_every_field()
    {
        _monitor.Update(false);
        _monitor.Interval(TimeSpan.FromSeconds(1.0 / 30));
        for (int i = 0; i < 5; i++)
        {
            // Frame times come from the gaps between these calls, so the short sleep gives each
            // gap a length above zero.
            _monitor.FrameStarted();
            Thread.Sleep(5);
        }
        _monitor.UserPaused = true;
        _monitor.Update(false);

        var line = _monitor.Describe();

        Assert.DoesNotContain('\n', line);
        using var json = JsonDocument.Parse(line);
        var root = json.RootElement;
        Assert.Equal("paused", root.GetProperty("state").GetString());
        Assert.Equal(["user"], root.GetProperty("reasons").EnumerateArray().Select(r => r.GetString()));
        // Paused: no frames are made, whatever the frames before the pause took.
        Assert.Equal(0, root.GetProperty("frameRate").GetDouble());
        // The interval of a thirtieth of a second is rounded to whole ticks, so its inverse is
        // compared to one decimal.
        Assert.Equal(30, root.GetProperty("targetFrameRate").GetDouble(), 1);
        var times = root.GetProperty("frameTimeMs");
        Assert.True(times.GetProperty("p50").GetDouble() <= times.GetProperty("p90").GetDouble());
        Assert.True(times.GetProperty("p90").GetDouble() <= times.GetProperty("p99").GetDouble());
        Assert.Equal(JsonValueKind.Number, root.GetProperty("frames").ValueKind);
    }

    [Fact]
    public void Frame_times_of_one_state_are_not_mixed_with_another()
    {
        _monitor.Update(false);
        for (int i = 0; i < 4; i++)
        {
            _monitor.FrameStarted();
            Thread.Sleep(2);
        }
        // Four starts enclose three gaps, so three frame times are held.
        Assert.Equal(3, _monitor.FrameTimes.Summarise().Frames);

        // Going into the pause and out again are two changes of state, after which none of the
        // three earlier times may remain.
        _monitor.UserPaused = true;
        _monitor.Update(false);
        _monitor.UserPaused = false;
        _monitor.Update(false);
        // The first frame after the pause has no frame before it to count from.
        _monitor.FrameStarted();

        Assert.Equal(0, _monitor.FrameTimes.Summarise().Frames);
    }
}
