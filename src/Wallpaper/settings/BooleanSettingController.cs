// A setting read as a switch: "True" or "False" in any letter case, white space around ignored.
using Corvane.Common;

namespace Corvane.Vesk.Settings;

public abstract class BooleanSettingController : SettingController
{
    public override void OnSettingChange(string key, string value) => ParseAndApply(key, value, NeutralFormat.ParseBool, OnSettingChange);

    public abstract void OnSettingChange(string key, bool value);
}
