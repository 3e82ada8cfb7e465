// A setting read as a 32-bit integer in decimal (sign and white space around allowed).
using Corvane.Common;

namespace Corvane.Vesk.Settings;

public abstract class IntegerSettingController : SettingController
{
    public override void OnSettingChange(string key, string value) => ParseAndApply(key, value, NeutralFormat.ParseInt, OnSettingChange);

    public abstract void OnSettingChange(string key, int value);
}
