// A setting read as a 64-bit integer in decimal (sign and white space around allowed).
using Corvane.Common;

namespace Corvane.Vesk.Settings;

public abstract class LongSettingController : SettingController
{
    public override void OnSettingChange(string key, string value) => ParseAndApply(key, value, NeutralFormat.ParseLong, OnSettingChange);

    public abstract void OnSettingChange(string key, long value);
}
