// The settings protocol as the phone's side speaks it.
using Corvane.Common;

namespace Vesk.Desktop.Phone;

public static class SettingMessages
{
    public const string HandlerId = "vesk.settings";
    public const string ListSettings = "listSettings";
    public const string OnSettingChange = "onSettingChange";

    /// <summary>The text of one setting's current value, key and value percent-encoded as parameters.</summary>
    public static string SettingChange(string key, string value)
    {
        var message = new EventsProxyMessage(HandlerId, OnSettingChange);
        message.SetDataParameters(["key", key, "value", value]);
        return message.Serialize();
    }
}
