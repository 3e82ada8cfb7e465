// The touch messages' names, shared by the scene's motion events and the phone's side: one message
// per touch change with the pointer count, the device id, the action code and each pointer's
// "X.<i>" and "Y.<i>" (i from 0, in the neutral number format).
namespace Corvane.Vesk;

public static class TouchProtocol
{
    public const string HandlerId = "WallpaperOnTouchEvent";

    /// <summary>The receiver does not examine the message id; this is the name of the phone's own callback.</summary>
    public const string MessageId = "onTouchEvent";

    public const string PointerCount = "PointerCount";
    public const string DeviceId = "DeviceId";
    public const string Action = "Action";

    /// <summary>A pointer's coordinates are these prefixes followed by its index.</summary>
    public const string XPrefix = "X.";
    public const string YPrefix = "Y.";
}
