// The two choices of how a particle system's particles live and look.
namespace Corvane.Engine.Particles;

/// <summary>Where particles are kept once emitted.</summary>
public enum ParticleSpace
{
    /// <summary>Relative to the emitter's position and rotation: they move and turn with it.</summary>
    Local,

    /// <summary>In the world: once emitted they stay behind when the emitter moves.</summary>
    World,
}

/// <summary>How a particle's colour is laid over what is behind it.</summary>
public enum ParticleBlend
{
    /// <summary>Covers by its alpha.</summary>
    Alpha,

    /// <summary>Adds its light (weighted by alpha): glows, sparks and pollen that brighten.</summary>
    Additive,
}
