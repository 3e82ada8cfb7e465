// A setting read as a number and scaled into 0..1: the text divided by MaxValue, then clamped.
using Corvane.Common;

namespace Corvane.Vesk.Settings;

public abstract class NormalizedFloatSettingController : SettingController
{
    /// <summary>The value text that stands for 1.</summary>
    public int MaxValue = 100;

    public override void OnSettingChange(string key, string value) =>
        ParseAndApply(key, value, text => Normalize(text, MaxValue, 0f), OnSettingChange);

    public abstract void OnSettingChange(string key, float value);

    /// <summary>
    /// The number divided by maxValue in single precision and clamped to lower..1. A MaxValue of 0
    /// would turn every value into an infinity or NaN, so it is refused as a scene error.
    /// </summary>
    internal static float Normalize(string text, int maxValue, float lower)
    {
        if (maxValue == 0)
            throw new InvalidOperationException("MaxValue is 0, so no setting value can be scaled by it.");
        return Math.Clamp(NeutralFormat.ParseFiniteFloat(text) / (float)maxValue, lower, 1f);
    }
}
