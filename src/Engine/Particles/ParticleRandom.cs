// A particle system's own random generator (xorshift32): small, fast, and a value type, so each
// system draws from its own sequence and a seeded world replays the same particles whatever other
// systems or components draw in between. Seeded from the shared generator when the system is made.
// Reads: nothing but its own state.
using System.Numerics;

namespace Corvane.Engine.Particles;

public struct ParticleRandom
{
    private uint _state;

    public ParticleRandom(uint seed) => _state = Scramble(seed);

    // A zero state would stay zero for ever; scrambling also spreads nearby seeds apart.
    private static uint Scramble(uint seed)
    {
        uint z = seed + 0x9E3779B9u;
        z = (z ^ (z >> 16)) * 0x85EBCA6Bu;
        z = (z ^ (z >> 13)) * 0xC2B2AE35u;
        z ^= z >> 16;
        return z == 0 ? 0x6D2B79F5u : z;
    }

    private uint NextUInt()
    {
        if (_state == 0) _state = Scramble(0);
        uint x = _state;
        x ^= x << 13;
        x ^= x >> 17;
        x ^= x << 5;
        _state = x;
        return x;
    }

    /// <summary>Uniform float in [0, 1], both ends included.</summary>
    public float Value() => (NextUInt() >> 8) / (float)((1 << 24) - 1);

    /// <summary>Uniform float between a and b (either may be the larger).</summary>
    public float Range(float a, float b) => a + (b - a) * Value();

    /// <summary>Uniform point inside the unit disc.</summary>
    public Vector2 PointInCircle()
    {
        float angle = Value() * 2f * MathF.PI;
        float r = MathF.Sqrt(Value());
        return new Vector2(r * MathF.Cos(angle), r * MathF.Sin(angle));
    }
}
