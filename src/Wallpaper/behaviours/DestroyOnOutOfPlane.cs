// Destroys its object once it crosses a plane perpendicular to one world axis. Axis and side are
// fixed before the first frame; the plane's coordinate is read at every check.
// Reads: its object's world position.
using Corvane.Engine;

namespace Corvane.Vesk.Behaviours;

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

    protected override void OnFirstFrame()
    {
        bool less = WorkType switch
        {
            EWorkType.LESS => true,
            EWorkType.MORE => false,
            _ => throw new InvalidOperationException("DestroyOnOutOfPlane name=" + Name + ": unknown side " + WorkType + "."),
        };
        condition = Plane switch
        {
            EPlane.X => less ? () => Transform.Position.X < Value : () => Transform.Position.X > Value,
            EPlane.Y => less ? () => Transform.Position.Y < Value : () => Transform.Position.Y > Value,
            EPlane.Z => less ? () => Transform.Position.Z < Value : () => Transform.Position.Z > Value,
            _ => throw new InvalidOperationException("DestroyOnOutOfPlane name=" + Name + ": unknown plane " + Plane + "."),
        };
    }

    protected override void OnFrame()
    {
        // Without a condition (an axis or side that could not be read) there is nothing to test.
        if (condition is not null && condition()) SceneObject.Destroy();
    }
}
