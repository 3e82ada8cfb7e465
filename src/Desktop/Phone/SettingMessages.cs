// The settings protocol as the phone's side speaks it.
using Corvane.Common;
using Corvane.Vesk.Settings;

namespace Vesk.Desktop.Phone;

internal static class SettingMessages
{
    /// <summary>The text of one setting's current value, key and value percent-encoded as parameters.</summary>
    public static string SettingChange(string key, string value)
    {
        var message = new EventsProxyMessage(SettingsProtocol.HandlerId, SettingsProtocol.OnSettingChange);
        message.SetDataParameters([SettingsProtocol.KeyParameter, key, SettingsProtocol.ValueParameter, value]);
        return message.Serialize();
    }

    /// <summary>
    /// Reads a message text as one setting's new value; false for any other message, and for a
    /// setting message without both a key and a value (the scene's hub reports what is wrong).
    /// </summary>
    public static bool TryReadSettingChange(string text, out string key, out string value)
    {
        key = value = "";
        try
        {
            var message = EventsProxyMessage.Deserialize(text);
            if (message.GetHandlerId() != SettingsProtocol.HandlerId || message.GetMessageId() != SettingsProtocol.OnSettingChange
                || message.GetDataType() != EventsProxyMessage.EDataType.PARAMETERS) return false;
            var parameters = message.GetDataParameters();
            if (!parameters.TryGetValue(SettingsProtocol.KeyParameter, out var k) || !parameters.TryGetValue(SettingsProtocol.ValueParameter, out var v)) return false;
            (key, value) = (k, v);
            return true;
        }
        catch (Exception e) when (e is FormatException or ArgumentException or OverflowException or InvalidOperationException)
        {
            return false;
        }
    }
}
