using Corvane.Common;
using Corvane.Engine;
using Corvane.Engine.Hosting;
using Corvane.Engine.Rendering;
using Corvane.Vesk;
using Corvane.Vesk.Settings;
using Corvane.Vesk.TouchController;

namespace Wallpaper.Tests.Common;

/// <summary>
/// A fresh headless world with the hubs' registries (events, settings, touches) cleared, and a
/// phone's side that records every text the scene sends to its events class.
/// </summary>
internal sealed class HubHarness
{
    public const string ProxyObject = "EventsProxy";

    public HubHarness(int width = 1080, int height = 1920, float dpi = Screen.DefaultDpi)
    {
        ClearHubs();
        Runner = new HeadlessRunner(width, height, dpi);
        World.PhoneBridge.Register(EventsProxy.ANDROID_EVENTS_CLASS, static () => new object())
            .AddStaticMethod(EventsProxy.ANDROID_RECEIVE_METHOD, Sent.Add);
    }

    /// <summary>Empties the class-level registries of the events hub, the settings hub and the touch receivers, and calms the wind.</summary>
    public static void ClearHubs()
    {
        EventsProxy.ClearRegistries();
        Settings.ClearListeners();
        MotionEvents.ResetStaticState();
        TouchDetector.ResetStaticState();
        Wind2D.ResetStaticState();
    }

    public HeadlessRunner Runner { get; }
    public World World => Runner.World;

    /// <summary>The texts the scene sent to the phone's side, in order.</summary>
    public List<string> Sent { get; } = new();

    public SceneObject Proxy { get; private set; } = null!;

    public EventsProxy AddProxy()
    {
        Proxy = World.CreateObject(ProxyObject);
        return Proxy.AddComponent<EventsProxy>();
    }

    public T Add<T>(string name = "Settings") where T : Component, new() => World.CreateObject(name).AddComponent<T>();

    /// <summary>Queues texts to the hub's object as the phone's side would; they arrive in the next frame.</summary>
    public void Queue(params string[] texts)
    {
        foreach (var text in texts) Runner.Enqueue(ProxyObject, nameof(EventsProxy.Receive), text);
    }

    /// <summary>Queues the texts and runs one frame.</summary>
    public void Deliver(params string[] texts)
    {
        Queue(texts);
        Runner.Step();
    }

    public static string Setting(string key, string value) =>
        $"{Settings.EVENTS_PROXY_HANDLER_ID};onSettingChange;PARAMETERS;key&{key}&value&{value}&";

    public IReadOnlyList<Exception> LoggedErrors =>
        Runner.Errors.Select(e => e.Exception).OfType<Exception>().ToArray();
}
