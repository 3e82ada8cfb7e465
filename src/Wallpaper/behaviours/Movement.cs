// Moves its object at a constant velocity along the world axes.
// Reads: the frame time.
using System.Numerics;
using Corvane.Engine.Mathematics;
using Corvane.Common;
using Corvane.Engine;

namespace Corvane.Vesk.Behaviours;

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
}
