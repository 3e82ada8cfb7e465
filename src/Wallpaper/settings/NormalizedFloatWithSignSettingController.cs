// A setting read as a number and scaled into -1..1: the text divided by MaxValue, then clamped.
namespace Corvane.Vesk.Settings;

public abstract class NormalizedFloatWithSignSettingController : SettingController
{
    /// <summary>The value text that stands for 1 (and its negative for -1).</summary>
    public int MaxValue = 100;

    public override void OnSettingChange(string key, string value) =>
        ParseAndApply(key, value, text => NormalizedFloatSettingController.Normalize(text, MaxValue, -1f), OnSettingChange);

    public abstract void OnSettingChange(string key, float value);
}
