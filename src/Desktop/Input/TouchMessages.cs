// The touch protocol as the phone's side speaks it: one "WallpaperOnTouchEvent" message per
// touch change, with the Android action code and each pointer's position in window pixels
// (origin top-left), numbers in the neutral format.
using System.Numerics;
using Corvane.Common;
using Corvane.Vesk;

namespace Vesk.Desktop.Input;

internal static class TouchMessages
{
    /// <summary>The device id the player reports for its mouse.</summary>
    public const int MouseDeviceId = 0;

    /// <summary>The text of a one-pointer touch message.</summary>
    public static string OnePointer(int action, Vector2 windowPosition, int deviceId = MouseDeviceId)
    {
        var message = new EventsProxyMessage(TouchProtocol.HandlerId, TouchProtocol.MessageId);
        message.SetDataParameters(
        [
            TouchProtocol.PointerCount, NeutralFormat.Format(1),
            TouchProtocol.DeviceId, NeutralFormat.Format(deviceId),
            TouchProtocol.Action, NeutralFormat.Format(action),
            TouchProtocol.XPrefix + "0", NeutralFormat.Format(windowPosition.X),
            TouchProtocol.YPrefix + "0", NeutralFormat.Format(windowPosition.Y),
        ]);
        return message.Serialize();
    }
}
