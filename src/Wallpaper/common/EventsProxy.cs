// The one place where event messages enter and leave the scene. The phone's side calls Receive on
// the scene object that carries this component; the text is decoded and handed to the global
// listeners, then to the listeners of its handler id. Outgoing messages go to the phone-side class
// "com.corvane.quarn.eventsproxy.EventsProxy" through the world's phone bridge.
//
// The registries are class-level: listeners may register before any hub component exists and
// messages may be sent without one. Destroying any hub component clears all of them.
using Corvane.Engine;

namespace Corvane.Common;

public partial class EventsProxy : Component
{
    /// <summary>The phone-side class that receives every outgoing message.</summary>
    public const string ANDROID_EVENTS_CLASS = EventsEndpoints.PhoneClass;

    /// <summary>Its static method taking the message text.</summary>
    public const string ANDROID_RECEIVE_METHOD = EventsEndpoints.PhoneReceiveMethod;

    /// <summary>A listener; the sender is null for global listeners.</summary>
    public delegate void OnEventListener(EventsProxyMessage message, IEventsSender? sender);

    private static readonly Dictionary<string, IEventsSender> senders = new(StringComparer.Ordinal);
    private static readonly Dictionary<string, CallbackList<OnEventListener>> listeners = new(StringComparer.Ordinal);
    private static readonly CallbackList<OnEventListener> onEventReceive = new();

    // Handler ids arrive from outside: a bounded memory of those without a listener already reported.
    private const int RememberedUnknownHandlers = 64;
    private static readonly OncePerName unknownHandlers = new(RememberedUnknownHandlers);

    /// <summary>Global listeners: they see every incoming message, before its handler's listeners.</summary>
    public static event OnEventListener OnEventReceive
    {
        add => onEventReceive.Add(value);
        remove => onEventReceive.Remove(value);
    }

    /// <summary>
    /// The entry point of incoming texts, called by name from the phone's side. A text that is not
    /// a message, and a message that a listener refuses as malformed (a format error), are the
    /// phone's input: each is logged as one readable line and the next message starts afresh. Any
    /// other failure of a listener is a fault of the scene and reaches the engine as it is. A
    /// message that no listener at all receives is warned about once per handler id.
    /// </summary>
    public void Receive(string messageText)
    {
        EventsProxyMessage message;
        try
        {
            message = EventsProxyMessage.Deserialize(messageText);
        }
        catch (FormatException e)
        {
            World.Log.InputError($"Message ignored: {LogText.Reason(e)}", e, SceneObject);
            return;
        }

        var handlerId = message.GetHandlerId()!;
        try
        {
            foreach (var listener in onEventReceive.Snapshot)
                listener(message, null);

            if (!listeners.TryGetValue(handlerId, out var list) || list.IsEmpty)
            {
                if (onEventReceive.IsEmpty) WarnUnknownHandler(handlerId, message.GetMessageId());
                return;
            }
            var sender = GetSender(handlerId);
            foreach (var listener in list.Snapshot)
                listener(message, sender);
        }
        catch (FormatException e)
        {
            World.Log.InputError(
                $"Message {LogText.Quote(message.GetMessageId())} for handler {LogText.Quote(handlerId)} ignored: {LogText.Reason(e)}", e, SceneObject);
        }
    }

    private void WarnUnknownHandler(string handlerId, string? messageId)
    {
        var verdict = unknownHandlers.See(handlerId);
        if (verdict == OncePerName.Verdict.Silent) return;
        var line = $"Message {LogText.Quote(messageId)} for handler {LogText.Quote(handlerId)} ignored: nothing in the scene listens to this handler.";
        if (verdict == OncePerName.Verdict.Last) line += " Further unknown handlers are not reported.";
        World.Log.Warning(line, SceneObject);
    }

    /// <summary>
    /// Serializes the message and hands it to the phone's side: a new instance of its events class,
    /// then a call of its static "receive". Raises when the class or the method cannot be reached.
    /// </summary>
    public static void Send(EventsProxyMessage message)
    {
        ArgumentNullException.ThrowIfNull(message);
        var text = message.Serialize();
        var bridge = World.Current.PhoneBridge;
        bridge.CreateInstance(ANDROID_EVENTS_CLASS);
        bridge.CallStatic(ANDROID_EVENTS_CLASS, ANDROID_RECEIVE_METHOD, text);
    }

    /// <summary>The cached sender of the handler id, made on first request.</summary>
    public static IEventsSender GetSender(string handlerId)
    {
        ArgumentNullException.ThrowIfNull(handlerId);
        if (!senders.TryGetValue(handlerId, out var sender))
        {
            sender = new EventsSender(handlerId);
            senders.Add(handlerId, sender);
        }
        return sender;
    }

    public static void RegisterListener(string handlerId, OnEventListener listener)
    {
        ArgumentNullException.ThrowIfNull(handlerId);
        ArgumentNullException.ThrowIfNull(listener);
        if (!listeners.TryGetValue(handlerId, out var list))
        {
            list = new CallbackList<OnEventListener>();
            listeners.Add(handlerId, list);
        }
        list.Add(listener);
    }

    /// <summary>Removes the last equal listener; the handler id's entry stays, possibly empty.</summary>
    public static void UnregisterListener(string handlerId, OnEventListener listener)
    {
        ArgumentNullException.ThrowIfNull(handlerId);
        if (listeners.TryGetValue(handlerId, out var list)) list.Remove(listener);
    }

    public static void UnregisterListeners(string handlerId)
    {
        ArgumentNullException.ThrowIfNull(handlerId);
        listeners.Remove(handlerId);
    }

    /// <summary>
    /// Empties all three registries, as destroying a hub component does. Also the clean start of
    /// a test or of a player that reloads a package.
    /// </summary>
    public static void ClearRegistries()
    {
        senders.Clear();
        listeners.Clear();
        onEventReceive.Clear();
        unknownHandlers.Clear();
    }

    protected override void OnDestroying() => ClearRegistries();
}
