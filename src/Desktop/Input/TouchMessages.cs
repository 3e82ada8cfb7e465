// The touch protocol as the phone's side speaks it: one "WallpaperOnTouchEvent" message per
// touch change, with the Android action code and each pointer's position in window pixels
// (origin top-left), numbers in the neutral format.
using System.Numerics;
using Corvane.Common;

namespace Vesk.Desktop.Input;

public static class TouchMessages
{
    public const string HandlerId = "WallpaperOnTouchEvent";

    /// <summary>The receiver does not examine the message id; this is the name of the phone's own callback.</summary>
    public const string MessageId = "onTouchEvent";

    /// <summary>The device id the player reports for its mouse.</summary>
    public const int MouseDeviceId = 0;

    /// <summary>The text of a one-pointer touch message.</summary>
    public static string OnePointer(int action, Vector2 windowPosition, int deviceId = MouseDeviceId)
    {
        var message = new EventsProxyMessage(HandlerId, MessageId);
        message.SetDataParameters(
        [
            "PointerCount", NeutralFormat.Format(1),
            "DeviceId", NeutralFormat.Format(deviceId),
            "Action", NeutralFormat.Format(action),
            "X.0", NeutralFormat.Format(windowPosition.X),
            "Y.0", NeutralFormat.Format(windowPosition.Y),
        ]);
        return message.Serialize();
    }
}
