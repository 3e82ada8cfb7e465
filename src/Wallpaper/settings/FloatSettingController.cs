// A setting read as a finite single-precision number in the neutral format.
using Corvane.Common;

namespace Corvane.Vesk.Settings;

public abstract class FloatSettingController : SettingController
{
    public override void OnSettingChange(string key, string value) => ParseAndApply(key, value, NeutralFormat.ParseFiniteFloat, OnSettingChange);

    public abstract void OnSettingChange(string key, float value);
}
