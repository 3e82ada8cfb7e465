// Moves its object at a constant velocity along the world axes.
// Reads: the frame time.
using System.Numerics;
using Corvane.Engine.Mathematics;
using Corvane.Common;
using Corvane.Engine;

namespace Corvane.Vesk.Behaviours;

[BatchedFrameStep(typeof(BatchedStep))]
public class Movement : Component, IAgeable
{
    /// <summary>World units per second.</summary>
    public Vector3 Speed;

    protected override void OnFrame() => Age(World.Clock.FrameTime);

    public void Age(float seconds)
    {
        var p = Transform.Position + Speed * seconds;
        // A speed that is not finite (or overflows) keeps the last good position instead of a NaN one.
        if (FiniteValues.IsFinite(p)) Transform.Position = p;
    }

    // Consecutive Movement components run their steps in one loop (see BatchedFrameStepAttribute).
    private struct BatchedStep : IFrameStepBatch
    {
        public static void Step(Component component, float frameSeconds) => ((Movement)component).Age(frameSeconds);
    }
}
