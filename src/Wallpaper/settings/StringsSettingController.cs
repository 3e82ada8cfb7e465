// A setting read as a list: the text split at "&", each piece percent-decoded. A plain text is a one-element list.
using Corvane.Common;

namespace Corvane.Vesk.Settings;

public abstract class StringsSettingController : SettingController
{
    public override void OnSettingChange(string key, string value) => ParseAndApply(key, value, StringArrayConverter.Parse, OnSettingChange);

    public abstract void OnSettingChange(string key, string[] value);
}
