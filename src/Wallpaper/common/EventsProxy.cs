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
    public const string ANDROID_EVENTS_CLASS = "com.corvane.quarn.eventsproxy.EventsProxy";

    /// <summary>Its static method taking the message text.</summary>
    public const string ANDROID_RECEIVE_METHOD = "receive";

    /// <summary>A listener; the sender is null for global listeners.</summary>
    public delegate void OnEventListener(EventsProxyMessage message, IEventsSender? sender);

    private static readonly Dictionary<string, IEventsSender> senders = new(StringComparer.Ordinal);
    private static readonly Dictionary<string, CallbackList<OnEventListener>> listeners = new(StringComparer.Ordinal);
    private static readonly CallbackList<OnEventListener> onEventReceive = new();

    /// <summary>Global listeners: they see every incoming message, before its handler's listeners.</summary>
    public static event OnEventListener OnEventReceive
    {
        add => onEventReceive.Add(value);
        remove => onEventReceive.Remove(value);
    }

    /// <summary>The entry point of incoming texts, called by name from the phone's side.</summary>
    public void Receive(string messageText)
    {
        var message = EventsProxyMessage.Deserialize(messageText);
        foreach (var listener in onEventReceive.Snapshot)
            listener(message, null);

        var handlerId = message.GetHandlerId()!;
        if (!listeners.TryGetValue(handlerId, out var list) || list.IsEmpty) return;
        var sender = GetSender(handlerId);
        foreach (var listener in list.Snapshot)
            listener(message, sender);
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
    }

    protected override void OnDestroying() => ClearRegistries();
}
