// A colour that is either a constant or, for each particle, a blend at a random point between two
// colours. Scene files write it as a colour (a constant) or as {"Min": colour, "Max": colour}.
// Reads: nothing.
using Corvane.Engine.Mathematics;

namespace Corvane.Engine.Particles;

[Content.SceneValue(typeof(ColorRangeValueReader))]
public struct ColorRange
{
    public Color Min;
    public Color Max;

    public ColorRange(Color min, Color max)
    {
        Min = min;
        Max = max;
    }

    public static ColorRange Constant(Color value) => new(value, value);

    public static implicit operator ColorRange(Color value) => Constant(value);

    public readonly Color Pick(ref ParticleRandom random) => Min == Max ? Min : Color.Lerp(Min, Max, random.Value());
}
