// Destroys its object once it leaves an axis-aligned box; a position on a face counts as inside.
// The corners are not sorted: a lower corner above the upper one on some axis leaves no inside.
// Optional markers fix the corners once, before the first frame.
// Reads: its object's world position, the markers' world positions (once).
using System.Numerics;
using Corvane.Engine;

namespace Corvane.Vesk.Behaviours;

[BatchedFrameStep(typeof(BatchedStep))]
public class DestroyOnOutOfBox : Component
{
    public Vector3 PointFrom;
    public Vector3 PointTo;

    [Editable]
    protected Transform? TransformFrom;

    [Editable]
    protected Transform? TransformTo;

    protected override void OnFirstFrame()
    {
        if (TransformFrom is not null) PointFrom = TransformFrom.Position;
        if (TransformTo is not null) PointTo = TransformTo.Position;
    }

    protected override void OnFrame() => Check();

    private void Check()
    {
        var p = Transform.Position;
        if (p.Y < PointFrom.Y || p.Y > PointTo.Y || p.X < PointFrom.X || p.X > PointTo.X || p.Z < PointFrom.Z || p.Z > PointTo.Z)
            SceneObject.Destroy();
    }

    // Consecutive DestroyOnOutOfBox components run their steps in one loop (see BatchedFrameStepAttribute).
    private struct BatchedStep : IFrameStepBatch
    {
        public static void Step(Component component, float frameSeconds) => ((DestroyOnOutOfBox)component).Check();
    }
}
