namespace Corvane.Engine.Physics2D;

/// <summary>How a force handed to a rigid body acts.</summary>
public enum ForceKind
{
    /// <summary>Acts in every fixed step of the next physics run of the frame, then is cleared.</summary>
    Continuous,

    /// <summary>Changes the velocity at once by impulse / mass.</summary>
    Impulse,
}
