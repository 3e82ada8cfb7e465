// Destroys its object once it crosses a plane perpendicular to one world axis. Axis and side are
// fixed before the first frame; the plane's coordinate is read at every check.
// Reads: its object's world position.
using Corvane.Engine;

namespace Corvane.Vesk.Behaviours;

[BatchedFrameStep(typeof(BatchedStep))]
public class DestroyOnOutOfPlane : Component
{
    public enum EPlane
    {
        X = 0,
        Y = 1,
        Z = 2,
    }

    public enum EWorkType
    {
        MORE = 0,
        LESS = 1,
    }

    /// <summary>True: destroy the object.</summary>
    public delegate bool CheckCondition();

    public EPlane Plane = EPlane.Y;
    public EWorkType WorkType = EWorkType.LESS;
    public float Value = -10f;

    protected CheckCondition? condition;

    // The six tests (axis × side), each made the first time this instance needs it: a culled clone
    // comes back from its pool with the ones it made, so a steady stream of flakes makes none.
    [KeptOnReuse]
    private CheckCondition?[]? _tests;

    protected override void OnFirstFrame()
    {
        bool less = WorkType switch
        {
            EWorkType.LESS => true,
            EWorkType.MORE => false,
            _ => throw new InvalidOperationException("DestroyOnOutOfPlane name=" + Name + ": unknown side " + WorkType + "."),
        };
        int axis = Plane switch
        {
            EPlane.X or EPlane.Y or EPlane.Z => (int)Plane,
            _ => throw new InvalidOperationException("DestroyOnOutOfPlane name=" + Name + ": unknown plane " + Plane + "."),
        };
        var tests = _tests ??= new CheckCondition?[6];
        condition = tests[axis * 2 + (less ? 0 : 1)] ??= MakeTest(axis, less);
    }

    private CheckCondition MakeTest(int axis, bool less) => (axis, less) switch
    {
        (0, true) => () => Transform.Position.X < Value,
        (0, false) => () => Transform.Position.X > Value,
        (1, true) => () => Transform.Position.Y < Value,
        (1, false) => () => Transform.Position.Y > Value,
        (2, true) => () => Transform.Position.Z < Value,
        _ => () => Transform.Position.Z > Value,
    };

    protected override void OnFrame() => Check();

    private void Check()
    {
        // Without a condition (an axis or side that could not be read) there is nothing to test.
        if (condition is not null && condition()) SceneObject.Destroy();
    }

    // Consecutive DestroyOnOutOfPlane components run their steps in one loop (see BatchedFrameStepAttribute).
    private struct BatchedStep : IFrameStepBatch
    {
        public static void Step(Component component, float frameSeconds) => ((DestroyOnOutOfPlane)component).Check();
    }
}
