// A point that pushes dynamic 2D bodies away from itself (positive magnitude) or pulls them in
// (negative magnitude) while their centre of mass lies inside its area: the area shapes
// (IsArea) on its own object. Bodies outside the area feel nothing. The force acts in every fixed
// step; how it weakens with distance is the falloff. Reads: its fields, its object's area shapes
// and position each fixed step.
namespace Corvane.Engine.Physics2D;

[IndexedKind]
public sealed class PointEffector : Component
{
    /// <summary>The force at the point, in newtons: positive repels, negative attracts.</summary>
    public float ForceMagnitude;

    public Falloff Falloff = Falloff.Constant;

    /// <summary>The s of the falloff: distances are multiplied by it before the force is weakened.</summary>
    public float DistanceScale = 1f;

    protected internal override void OnCreate() => World.System<PhysicsWorld2D>();

    /// <summary>The size of the force at distance r from the point (0 when a field is not a finite number).</summary>
    public float ForceAt(float distance)
    {
        float m = ForceMagnitude, s = DistanceScale;
        if (!float.IsFinite(m) || !float.IsFinite(s) || !float.IsFinite(distance)) return 0f;
        float k = 1f + MathF.Abs(distance * s);
        return Falloff switch
        {
            Falloff.InverseLinear => m / k,
            Falloff.InverseSquare => m / (k * k),
            _ => m,
        };
    }
}
