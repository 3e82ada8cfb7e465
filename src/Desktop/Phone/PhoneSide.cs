// The player's stand-in for the phone's side of the event bridge. It registers the phone-side
// class that the scene's event hub calls, reads each message the scene sends, answers the
// settings request with one setting message per preference, and sends every later change of a
// preference at once. Messages to the scene are queued for the frame loop, so they reach the
// scene on following frames. No window types: tests drive it headless.
using Corvane.Common;
using Corvane.Engine;
using Corvane.Engine.Hosting;
using Corvane.Vesk.Settings;
using Vesk.Desktop.Preferences;

namespace Vesk.Desktop.Phone;

internal sealed class PhoneSide : IDisposable
{
    private readonly World _world;
    private bool _connected;

    public PhoneSide(World world, string eventsObject, UserPreferences preferences)
    {
        _world = world;
        EventsObject = eventsObject;
        Preferences = preferences;
    }

    /// <summary>Name of the scene object that carries the event hub.</summary>
    public string EventsObject { get; }

    public UserPreferences Preferences { get; }

    /// <summary>Registers the endpoint with the world's phone bridge and starts sending preference changes.</summary>
    public void Connect()
    {
        if (_connected) return;
        _world.PhoneBridge.Register(EventsEndpoints.PhoneClass, static () => new EndpointInstance())
            .AddStaticMethod(EventsEndpoints.PhoneReceiveMethod, ReceiveFromScene);
        Preferences.Changed += SendSetting;
        _connected = true;
    }

    /// <summary>Takes one message text that the scene sent (the endpoint's static entry).</summary>
    public void ReceiveFromScene(string text)
    {
        EventsProxyMessage message;
        try
        {
            message = EventsProxyMessage.Deserialize(text);
        }
        catch (Exception e) when (e is FormatException or ArgumentException or OverflowException)
        {
            // The scene's own fault, but the phone never throws back into the scene's send call.
            _world.Log.Warning($"Phone side: the scene sent a text that is not a message ({e.Message}): {Shorten(text)}");
            return;
        }
        if (message.GetHandlerId() == SettingsProtocol.HandlerId && message.GetMessageId() == SettingsProtocol.ListSettings)
            SendAllSettings();
    }

    /// <summary>Queues one "onSettingChange" per preference, in the package's order.</summary>
    public void SendAllSettings()
    {
        foreach (var (key, value) in Preferences.Values) SendSetting(key, value);
    }

    public void SendSetting(string key, string value) => SendToScene(SettingMessages.SettingChange(key, value));

    /// <summary>
    /// Takes a message line that a script sent for the scene (the control channel). A setting of
    /// one of the package's preferences changes the preference, as the settings window would, so
    /// the stored value and the window follow and the scene gets the value as checked; any other
    /// line goes to the scene as it is. Main thread only.
    /// </summary>
    public void ReceiveFromHost(string text)
    {
        if (SettingMessages.TryReadSettingChange(text, out var key, out var value) && Preferences.Definitions.Find(key) is not null)
            Preferences.Set(key, value);
        else
            SendToScene(text);
    }

    /// <summary>Queues a message text for the scene's event hub; any thread may call.</summary>
    public void SendToScene(string text) => _world.Messages.Enqueue(EventsObject, EventsEndpoints.SceneReceiveMethod, text);

    public void Dispose()
    {
        if (!_connected) return;
        Preferences.Changed -= SendSetting;
        _world.PhoneBridge.Unregister(EventsEndpoints.PhoneClass);
        _connected = false;
    }

    private static string Shorten(string text) => text.Length <= 200 ? text : text[..200] + "...";

    // The scene makes an instance before each call, as it would of the phone's class; it holds nothing.
    private sealed class EndpointInstance;
}
