// Receives the touches that the phone's side forwards under "WallpaperOnTouchEvent", turns each
// message into a MotionEvent and hands it to every callback of the class-level list OnMotionEvent.
// Reads: the message's parameters "PointerCount", "DeviceId", "Action", "X.<i>" and "Y.<i>".
//
// The handler uses no instance state, so the registration stays safe after the component is gone.
// A message whose parameters are missing or malformed (a coordinate that is not a finite number
// among them) fails as a whole: no callback sees it. The pointer count is checked against what the
// message carries before any array is made, so a count that claims more pointers than the message
// has coordinates is an error for that message only.
using Corvane.Common;
using Corvane.Engine;

namespace Corvane.Vesk;

public partial class MotionEvents : Component
{
    public const string HANDLER_ID = TouchProtocol.HandlerId;

    public delegate void OnMotionEventCallback(MotionEvent motionEvent);

    private static readonly CallbackList<OnMotionEventCallback> onMotionEvent = new();

    public static event OnMotionEventCallback OnMotionEvent
    {
        add => onMotionEvent.Add(value);
        remove => onMotionEvent.Remove(value);
    }

    protected override void OnFirstFrame() => EventsProxy.RegisterListener(HANDLER_ID, onMessageReceived);

    protected static void onMessageReceived(EventsProxyMessage message, EventsProxy.IEventsSender? sender)
    {
        if (onMotionEvent.IsEmpty) return;
        var motionEvent = Parse(message.GetDataParameters());
        foreach (var callback in onMotionEvent.Snapshot) callback(motionEvent);
    }

    /// <summary>Builds the event from a message's parameters; a missing or malformed one is a FormatException.</summary>
    public static MotionEvent Parse(IReadOnlyDictionary<string, string> parameters)
    {
        var e = new MotionEvent
        {
            PointerCount = ParseCode(parameters, TouchProtocol.PointerCount),
            DeviceId = ParseCode(parameters, TouchProtocol.DeviceId),
            Action = ParseCode(parameters, TouchProtocol.Action),
        };
        int count = e.PointerCount;
        if (count < 0) throw new FormatException($"PointerCount {count} is negative.");
        // Each pointer needs its own X and Y entry besides the three counts.
        if (count > (parameters.Count - 3) / 2)
            throw new FormatException($"PointerCount {count} is more than the message's {parameters.Count} parameters can describe.");

        e.Xarr = new float[count];
        e.Yarr = new float[count];
        for (int i = 0; i < count; i++)
        {
            string index = NeutralFormat.Format(i);
            e.Xarr[i] = NeutralFormat.ParseFiniteFloat(Require(parameters, TouchProtocol.XPrefix + index));
            e.Yarr[i] = NeutralFormat.ParseFiniteFloat(Require(parameters, TouchProtocol.YPrefix + index));
        }
        return e;
    }

    /// <summary>Removes every callback: the clean start of a test or of a freshly loaded package.</summary>
    public static void ResetStaticState() => onMotionEvent.Clear();

    // A number beyond the 32-bit range is as malformed as one with letters in it: one kind of error
    // for every bad touch message, so the hub reports it as the phone's input.
    private static int ParseCode(IReadOnlyDictionary<string, string> parameters, string key)
    {
        var text = Require(parameters, key);
        try
        {
            return NeutralFormat.ParseInt(text);
        }
        catch (OverflowException e)
        {
            throw new FormatException($"The touch message's \"{key}\" is beyond the 32-bit range.", e);
        }
    }

    private static string Require(IReadOnlyDictionary<string, string> parameters, string key) =>
        parameters.TryGetValue(key, out var value) ? value : throw new FormatException($"The touch message has no \"{key}\" parameter.");
}
