// Two recorders of the frame's steps that differ only in how the walk runs their per-frame step:
// StepRecorder through its own OnFrame, BatchedStepRecorder in its class's batch. A scene built of
// the one and then of the other must journal the same steps in the same order; the batched one
// counts the steps its batch ran, so a test sees that the batch was used at all. The two counters
// are the same pair for tests that only count steps.
using Corvane.Engine;

namespace Engine.Tests.Scene;

public class StepRecorder : Component
{
    [NotEditable] public Action<StepRecorder>? DuringFrame;

    protected internal override void OnFirstFrame() => Note("first");
    protected internal override void OnFrame() => Step();
    protected internal override void OnLateFrame() => Note("late");
    protected internal override void OnDestroying() => Note("destroying");

    internal void Step()
    {
        Note("frame");
        DuringFrame?.Invoke(this);
    }

    private void Note(string step) => World.Log.Info($"{Name}.{step}");
}

[BatchedFrameStep(typeof(BatchedStep))]
public sealed class BatchedStepRecorder : StepRecorder
{
    [NotEditable] public int BatchedSteps;

    private struct BatchedStep : IFrameStepBatch
    {
        public static void Step(Component component, float frameSeconds)
        {
            var recorder = (BatchedStepRecorder)component;
            recorder.BatchedSteps++;
            recorder.Step();
        }
    }
}

/// <summary>Counts its per-frame steps; the batched subclass also counts those its batch ran.</summary>
public class StepCounter : Component
{
    [NotEditable] public int Frames;

    protected internal override void OnFrame() => Frames++;
}

[BatchedFrameStep(typeof(BatchedStep))]
public sealed class BatchedStepCounter : StepCounter
{
    [NotEditable] public int BatchedFrames;

    private struct BatchedStep : IFrameStepBatch
    {
        public static void Step(Component component, float frameSeconds)
        {
            var counter = (BatchedStepCounter)component;
            counter.Frames++;
            counter.BatchedFrames++;
        }
    }
}
