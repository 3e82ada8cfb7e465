// The two ends of the event bridge, named once for the scene and for the phone's side: the
// phone-side class and static method that take the scene's outgoing texts, and the method of the
// events object that takes incoming ones.
namespace Corvane.Common;

public static class EventsEndpoints
{
    /// <summary>The phone-side class that receives every outgoing message.</summary>
    public const string PhoneClass = "com.corvane.quarn.eventsproxy.EventsProxy";

    /// <summary>Its static method taking the message text.</summary>
    public const string PhoneReceiveMethod = "receive";

    /// <summary>The method of the scene's events object that takes an incoming message text.</summary>
    public const string SceneReceiveMethod = nameof(EventsProxy.Receive);
}
