// A number that is either a constant or drawn uniformly between two values for each particle.
// Scene files write it as a number (a constant) or as {"Min": a, "Max": b}.
// Reads: nothing.
using System.Globalization;

namespace Corvane.Engine.Particles;

[Content.SceneValue(typeof(FloatRangeValueReader))]
public struct FloatRange
{
    public float Min;
    public float Max;

    public FloatRange(float min, float max)
    {
        Min = min;
        Max = max;
    }

    public static FloatRange Constant(float value) => new(value, value);

    public static implicit operator FloatRange(float value) => Constant(value);

    public readonly bool IsConstant => Min == Max;

    /// <summary>Both ends multiplied by factor (a setting that scales sizes or speeds).</summary>
    public readonly FloatRange Scaled(float factor) => new(Min * factor, Max * factor);

    public readonly float Pick(ref ParticleRandom random) => Min == Max ? Min : random.Range(Min, Max);

    public override readonly string ToString() => IsConstant
        ? string.Create(CultureInfo.InvariantCulture, $"{Min}")
        : string.Create(CultureInfo.InvariantCulture, $"{Min}..{Max}");
}
