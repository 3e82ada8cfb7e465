// One live particle, as the simulation keeps it and the player draws it. Position and velocity
// are in the system's simulation space (see ParticleSpace).
using System.Numerics;
using Corvane.Engine.Mathematics;

namespace Corvane.Engine.Particles;

public struct Particle
{
    public Vector3 Position;

    /// <summary>World units per second, before the velocity-over-lifetime module's speed multiplier.</summary>
    public Vector3 Velocity;
    public Color Color;

    /// <summary>Width and height of the particle's quad, in world units.</summary>
    public float Size;

    /// <summary>Seconds since it was emitted.</summary>
    public float Age;

    /// <summary>Seconds it lives in all; it ends once its age reaches this.</summary>
    public float Lifetime;
}
