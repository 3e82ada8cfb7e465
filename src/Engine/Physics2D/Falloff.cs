namespace Corvane.Engine.Physics2D;

/// <summary>
/// How a point effector's force weakens with distance r from its point, for a distance scale s:
/// every form gives the full magnitude at the point itself and stays finite near it.
/// </summary>
public enum Falloff
{
    /// <summary>The full magnitude everywhere in the area.</summary>
    Constant,

    /// <summary>magnitude / (1 + r·s).</summary>
    InverseLinear,

    /// <summary>magnitude / (1 + r·s)².</summary>
    InverseSquare,
}
