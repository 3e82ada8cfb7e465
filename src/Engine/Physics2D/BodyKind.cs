namespace Corvane.Engine.Physics2D;

/// <summary>How the physics world treats a rigid body.</summary>
public enum BodyKind
{
    /// <summary>Moved by forces, gravity and contacts.</summary>
    Dynamic,

    /// <summary>Moved only by its velocity or its transform; pushes dynamic bodies, is never pushed.</summary>
    Kinematic,

    /// <summary>Never moves by itself; moved only through its transform.</summary>
    Static,
}
