/*
 * Drives headless worlds step by step to check that a recorded session gives another world the
 * same input. The recorder is called on both sides of World.Step, its file is read back with
 * SessionFile.Read, and SessionReplay.Apply puts each frame on a second world just before that
 * world steps. The other tests cover a step beyond the format's limits and a file that cannot be
 * created. Recorders are disposed before their file is read.
 */
using System.Numerics;
using Corvane.Engine;
using Corvane.Engine.Input;
using Corvane.Engine.Messaging;
using Desktop.Tests.Preferences;
using Vesk.Desktop.Sessions;

namespace Desktop.Tests.Sessions;

/// <summary>
/// Headless: what the recorder writes around each step is what the world showed its scene, and a
/// replay puts the same on another world, whatever that world's own input queued.
/// </summary>
[Collection("Static state")]
public sealed class RecordAndApplyTests : IDisposable
{
    private readonly TemporaryFolder _folder = new();

    public void Dispose() => _folder.Dispose();

    /// <summary>
    /// The seed is 42, and the size matches the 200 by 100 runners below.
    /// </summary>
    private static readonly SessionHeader Header = new(SessionHeader.CurrentVersion, "Marker", "/p", 42, 200, 100);

    [Fact]
    public void The_touches_messages_offset_and_tilt_a_world_saw_are_what_the_replay_gives_another_world()
    {
        var path = _folder.Combine("s.jsonl");
        // What the source world showed after each step, kept apart from the file so that the
        // replay is compared with the world itself and not just with the recorder's account of it.
        var seen = new List<(Touch[] Touches, Vector2 Offset, (Vector2, Vector2) Mouse)>();
        using (var source = new HeadlessRunner(200, 100))
        using (var recorder = SessionRecorder.Create(path, Header, out var error))
        {
            Assert.True(recorder is not null, error);
            var world = source.World;
            // One action per step. Finger 0 goes down, moves and lifts over the first three, which
            // gives the phases Began, Moved and Ended; the fourth brings a message and the mouse
            // but no touch.
            Action[] inputs =
            [
                () => { world.Input.FingerDown(0, new Vector2(10, 20)); world.Messages.Enqueue("A", "Hear", "one"); },
                () => { world.Input.FingerMove(0, new Vector2(30, 25)); world.Host.Offset = new Vector2(0.75f, 0.5f); },
                () => { world.Input.FingerUp(0, new Vector2(31, 26)); world.Input.HasGyroscope = true; world.Input.Gyroscope.Gravity = new Vector3(0.5f, 0, -0.8f); },
                () => { world.Messages.Enqueue("B", "Hear", "two"); world.Input.MousePosition = new Vector2(7, 8); world.Input.MouseScrollDelta = new Vector2(0, 1); },
            ];
            foreach (var input in inputs)
            {
                input();
                // The order matters: input is queued first, BeforeStep runs while the messages
                // still wait, and AfterStep runs once the world has made the step's touches.
                recorder.BeforeStep(world, 0.02f);
                world.Step(0.02f);
                recorder.AfterStep(world, world.Log);
                // ToArray copies the touches, so a later step cannot change what was noted for
                // this one.
                seen.Add((world.Input.Touches.ToArray(), world.Host.Offset, (world.Input.MousePosition, world.Input.MouseScrollDelta)));
            }
            Assert.True(recorder.Complete);
        }

        var recording = SessionFile.Read(path, out var readError);
        Assert.True(recording is not null, readError);
        Assert.Equal(Header, recording.Header);
        // Stops at three frames because Assert.Single would fail on the fourth, which has no
        // touch.
        Assert.Equal([TouchPhase.Began, TouchPhase.Moved, TouchPhase.Ended], recording.Frames.Take(3).Select(f => Assert.Single(f.Touches).Phase));
        Assert.Equal([["one"], [], [], ["two"]], recording.Frames.Select(f => f.Messages.Select(m => m.Text).ToArray()));
        Assert.True(recording.Frames[2].TiltOn);

        using var target = new HeadlessRunner(200, 100);
        var delivered = new List<QueuedMessage>();
        // Collects what the target world delivers, so a "live" message that got through would show
        // in the last assertion.
        target.World.Messages.Delivering = delivered.Add;
        var replay = new SessionReplay(recording);
        int step = 0;
        while (replay.Next() is { } frame)
        {
            // The replaying player's own input is not the scene's: a message it queues is dropped.
            target.World.Messages.Enqueue("A", "Hear", "live");
            target.World.Input.FingerDown(5, new Vector2(1, 1));
            // Has to come after the live input and before the step, so that the recorded frame
            // replaces what was queued above.
            SessionReplay.Apply(frame, target.World);
            target.World.Step(frame.Seconds);
            Assert.Equal(seen[step].Touches, target.World.Input.Touches);
            Assert.Equal(seen[step].Offset, target.World.Host.Offset);
            // The notes in seen hold no tilt, so this compares with the recorded frame. It covers
            // steps with the tilt off as well as on.
            Assert.Equal(frame.Gravity, target.World.Input.Acceleration);
            Assert.Equal(seen[step].Mouse, (target.World.Input.MousePosition, target.World.Input.MouseScrollDelta));
            step++;
        }
        Assert.Equal(4, step);
        Assert.True(replay.Ended);
        Assert.Equal(["one", "two"], delivered.Select(m => m.Text));
    }

    [Fact]
    public void A_step_past_what_a_replay_takes_is_written_within_it_so_the_file_still_replays()
    {
        var path = _folder.Combine("flood.jsonl");
        using var source = new HeadlessRunner(200, 100);
        var world = source.World;
        using (var recorder = SessionRecorder.Create(path, Header, out _))
        {
            // Texts are numbered from 0, so the last one kept is MaxMessages - 1. That is the
            // "9999" below, and the five after it are the ones the warning counts.
            for (int i = 0; i < SessionLines.MaxMessages + 5; i++) world.Messages.Enqueue("Nobody", "Hear", i.ToString(System.Globalization.CultureInfo.InvariantCulture));
            // An hour away (a suspended laptop) steps the scene as the clock's cap does.
            recorder!.BeforeStep(world, 3600f);
            world.Step(3600f);
            recorder.AfterStep(world, world.Log);
        }

        var recording = SessionFile.Read(path, out var error);
        Assert.True(recording is not null, error);
        var step = Assert.Single(recording.Frames);
        Assert.Equal((SessionLines.MaxMessages, SessionLines.MaxSeconds), (step.Messages.Count, step.Seconds));
        Assert.Equal("9999", step.Messages[^1].Text);
        Assert.Single(source.Warnings, w => w.Text.Contains("5 more in one step are left out", StringComparison.Ordinal));
    }

    [Fact]
    public void A_session_that_cannot_be_written_is_said_before_anything_plays()
    {
        // The missing folders are not created: Create returns null and gives the reason through
        // the out parameter instead of throwing.
        Assert.Null(SessionRecorder.Create(_folder.Combine("no", "such", "folder", "s.jsonl"), Header, out var error));
        Assert.Contains("cannot be recorded", error);
    }
}
