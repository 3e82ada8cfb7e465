// The velocity-over-lifetime module of a particle system: a constant velocity added to every
// particle's own, and a speed multiplier on the sum (a wind setting turns particles faster or
// slower with it; 0 holds them still, a negative one runs them backwards).
// Reads: nothing; the simulation applies it every frame.
using System.Numerics;

namespace Corvane.Engine.Particles;

public struct VelocityOverLifetime
{
    /// <summary>World units per second added to each particle's velocity, in the simulation space.</summary>
    public Vector3 Linear = Vector3.Zero;

    /// <summary>Multiplies the speed of every particle (its own velocity plus <see cref="Linear"/>).</summary>
    public float SpeedMultiplier = 1f;

    public VelocityOverLifetime()
    {
    }
}
