// Destroys its object once it has lived longer than its lifetime (counted only while it runs).
// Reads: the frame time.
using Corvane.Engine;

namespace Corvane.Vesk.Behaviours;

[BatchedFrameStep(typeof(BatchedStep))]
public class LifeTime : Component, IAgeable
{
    /// <summary>Seconds the object may live.</summary>
    [Editable]
    protected float lifeTime = 1f;

    protected float timePassed;

    protected override void OnFrame() => Age(World.Clock.FrameTime);

    public void Age(float seconds)
    {
        timePassed += seconds;
        if (timePassed > lifeTime) SceneObject.Destroy();
    }

    // Consecutive LifeTime components run their steps in one loop (see BatchedFrameStepAttribute).
    private struct BatchedStep : IFrameStepBatch
    {
        public static void Step(Component component, float frameSeconds) => ((LifeTime)component).Age(frameSeconds);
    }
}
