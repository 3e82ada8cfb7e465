// The settings messages' names, shared by the scene's settings hub and the phone's side: the hub
// sends "listSettings" once; the phone answers, and reports every later change, with one
// "onSettingChange" per setting carrying the parameters "key" and "value".
namespace Corvane.Vesk.Settings;

public static class SettingsProtocol
{
    public const string HandlerId = "vesk.settings";
    public const string ListSettings = "listSettings";
    public const string OnSettingChange = "onSettingChange";
    public const string KeyParameter = "key";
    public const string ValueParameter = "value";
}
