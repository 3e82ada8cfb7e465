/*
 * Checks when routines, which are iterators started on a component, run in relation to that
 * component's steps. StartRoutine runs one to its first yield at once; later frames resume it
 * between the per-frame and the late steps. The constructor runs one frame and clears the log, and
 * xUnit makes a new instance for each test, so the next frame a test steps is number 2.
 */
using System.Collections;
using Corvane.Engine;
using Corvane.Engine.Hosting;

namespace Engine.Tests.Scene;

public sealed class RoutineTests
{
    private readonly HeadlessRunner _runner = new();
    private readonly Recorder _owner;

    public RoutineTests()
    {
        _owner = Journal.Add(_runner, "Owner");
        _runner.Step();
        Journal.Take(_runner);
    }

    private void Note(string text) => _runner.World.Log.Info(text);

    private IEnumerator Frames()
    {
        Note("start");
        yield return null;
        Note("second frame " + _runner.World.Clock.FrameCount);
        // A yielded iterator starts in the same frame, and the outer one waits until it ends. No
        // frame is lost on the way back: inner done 3 and after inner 3 share a frame.
        yield return Inner();
        Note("after inner " + _runner.World.Clock.FrameCount);
    }

    private IEnumerator Inner()
    {
        Note("inner " + _runner.World.Clock.FrameCount);
        yield return null;
        Note("inner done " + _runner.World.Clock.FrameCount);
    }

    [Fact]
    public void A_routine_runs_to_its_first_yield_at_once_then_resumes_after_the_per_frame_steps()
    {
        var routine = _owner.StartRoutine(Frames());
        Assert.Equal(["start"], Journal.Take(_runner));

        _runner.Step();
        Assert.Equal(["Owner.frame", "second frame 2", "inner 2", "Owner.late"], Journal.Take(_runner));
        _runner.Step();
        Assert.Equal(["Owner.frame", "inner done 3", "after inner 3", "Owner.late"], Journal.Take(_runner));
        Assert.True(routine.IsFinished);
    }

    [Fact]
    public void A_routine_started_during_a_frame_waits_for_the_next_frame_after_yielding()
    {
        // The routine logs start inside the owner's step in frame 2. Routines are resumed later in
        // that same frame, and this one must be passed over until frame 3.
        _owner.DuringFrame = r =>
        {
            r.StartRoutine(Frames());
            r.DuringFrame = null;
        };
        _runner.Step();
        Assert.Equal(["Owner.frame", "start", "Owner.late"], Journal.Take(_runner));
        _runner.Step();
        Assert.Equal(["Owner.frame", "second frame 3", "inner 3", "Owner.late"], Journal.Take(_runner));
    }

    private IEnumerator Waiting(float seconds)
    {
        yield return new WaitSeconds(_runner.World, seconds);
        Note("waited until " + _runner.World.Clock.FrameCount);
    }

    [Fact]
    public void A_wait_resumes_in_the_first_frame_when_its_time_has_passed()
    {
        // The wait begins after frame 1. Steps of 0.1 bring the elapsed time to 0.1 in frame 2,
        // 0.2 in frame 3 and 0.3 in frame 4, the first beyond 0.25.
        _owner.StartRoutine(Waiting(0.25f));
        _runner.Step(2, 0.1f);
        Assert.DoesNotContain(_runner.LogEntries, e => e.Text.StartsWith("waited"));
        _runner.Step(2, 0.1f);
        Assert.Contains(_runner.LogEntries, e => e.Text == "waited until 4");
    }

    private IEnumerator Forever(string name)
    {
        while (true)
        {
            Note(name);
            yield return null;
        }
    }

    private IEnumerator Failing()
    {
        // Without this yield the exception would be thrown while StartRoutine runs the first part,
        // not during a frame.
        yield return null;
        throw new InvalidOperationException("routine broke");
    }

    [Fact]
    public void Routines_stop_when_asked_when_they_fail_and_when_their_object_is_destroyed()
    {
        var stopped = _owner.StartRoutine(Forever("stopped"));
        _owner.StartRoutine(Forever("kept"));
        _owner.StartRoutine(Failing());
        _owner.StopRoutine(stopped);
        // The endless routines logged their first entry when started; clearing it means that any
        // later "stopped" entry would be a wrong resumption.
        Journal.Take(_runner);

        _runner.Step(2);
        Assert.Equal(2, _runner.LogEntries.Count(e => e.Text == "kept"));
        Assert.DoesNotContain(_runner.LogEntries, e => e.Text == "stopped");
        var error = Assert.Single(_runner.Errors);
        Assert.Equal(("routine broke", "Owner"), (error.Exception!.Message, error.Context));

        _owner.SceneObject.Destroy();
        // Destruction happens at the end of this frame, so its entries are dropped and the frame
        // after it must be silent.
        _runner.Step();
        Journal.Take(_runner);
        _runner.Step();
        Assert.Empty(Journal.Take(_runner));
    }

    [Fact]
    public void Routines_pause_while_their_object_is_inactive()
    {
        _owner.StartRoutine(Forever("tick"));
        Journal.Take(_runner);
        // The routine is kept while paused: one frame after reactivation gives one tick, with no
        // new start and no catching up on the two missed frames.
        _owner.SceneObject.SetActive(false);
        _runner.Step(2);
        Assert.Empty(Journal.Take(_runner));
        _owner.SceneObject.SetActive(true);
        _runner.Step();
        Assert.Equal(["Owner.frame", "tick", "Owner.late"], Journal.Take(_runner));
    }
}
