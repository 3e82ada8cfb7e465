// What a setting needs of a particle system to speed its particles up or slow them down: the
// multiplier of its velocity-over-lifetime module. Settings hold particle systems by this, so they
// depend on nothing else of them.
namespace Corvane.Engine.Particles;

public interface IParticleSpeedControl
{
    /// <summary>Multiplies the speed of every particle; 1 leaves them as emitted, 0 holds them still.</summary>
    float SpeedModifierMultiplier { get; set; }
}
