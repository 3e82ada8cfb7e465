// Turns a normalised setting value (0..1, 0.5 neutral) into a multiplier by a named curve. The
// default curve is linear below the middle and quadratic above it, so 0 gives 0, 0.5 gives 1 and
// 1 gives 4. Inputs are not clamped: callers that need 0..1 clamp before asking.
// Reads: nothing.
namespace Corvane.Common;

public class NormilizedIntensityUtils
{
    public enum EAlgorythm
    {
        DEFAULT = 0,
    }

    public delegate float IntensityAlgorythm(float normalizedValue);

    protected static readonly Dictionary<EAlgorythm, IntensityAlgorythm> algorythms = new()
    {
        [EAlgorythm.DEFAULT] = DefaultCurve,
    };

    public static float Get(float normalizedValue) => Get(normalizedValue, EAlgorythm.DEFAULT);

    /// <summary>The curve's value; a curve that is not registered is a <see cref="KeyNotFoundException"/>.</summary>
    public static float Get(float normalizedValue, EAlgorythm algorythm)
    {
        if (!algorythms.TryGetValue(algorythm, out var curve))
            throw new KeyNotFoundException($"No intensity curve is registered for {algorythm}.");
        return curve(normalizedValue);
    }

    private static float DefaultCurve(float v)
    {
        if (v < 0.5f) return 2f * v;
        float doubled = 2f * v;
        return doubled * doubled;
    }
}
