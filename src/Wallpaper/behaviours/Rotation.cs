// Spins its object at constant Euler angle rates about its own axes.
// Reads: the frame time.
using System.Numerics;
using Corvane.Engine.Mathematics;
using Corvane.Common;
using Corvane.Engine;

namespace Corvane.Vesk.Behaviours;

[BatchedFrameStep(typeof(BatchedStep))]
public class Rotation : Component, IAgeable
{
    /// <summary>Degrees per second about the object's local axes.</summary>
    public Vector3 RotationSpeed;

    protected override void OnFrame() => Age(World.Clock.FrameTime);

    public void Age(float seconds)
    {
        var angles = RotationSpeed * seconds;
        // A rate that is not finite keeps the last good orientation instead of a NaN one.
        if (FiniteValues.IsFinite(angles)) Transform.Turn(angles);
    }

    // Consecutive Rotation components run their steps in one loop (see BatchedFrameStepAttribute).
    private struct BatchedStep : IFrameStepBatch
    {
        public static void Step(Component component, float frameSeconds) => ((Rotation)component).Age(frameSeconds);
    }
}
