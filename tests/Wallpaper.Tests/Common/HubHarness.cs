using Corvane.Common;
using Corvane.Engine;
using Corvane.Engine.Hosting;
using Corvane.Vesk.Settings;

namespace Wallpaper.Tests.Common;

/// <summary>
/// A fresh headless world with both hubs' registries cleared, and a phone's side that records
/// every text the scene sends to its events class.
/// </summary>
internal sealed class HubHarness
{
    public const string ProxyObject = "EventsProxy";

    public HubHarness()
    {
        EventsProxy.ClearRegistries();
        Settings.ClearListeners();
        Runner = new HeadlessRunner();
        World.PhoneBridge.Register(EventsProxy.ANDROID_EVENTS_CLASS, static () => new object())
            .AddStaticMethod(EventsProxy.ANDROID_RECEIVE_METHOD, Sent.Add);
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

    /// <summary>Queues texts to the hub's object as the phone's side would, and runs one frame.</summary>
    public void Deliver(params string[] texts)
    {
        foreach (var text in texts) Runner.Enqueue(ProxyObject, nameof(EventsProxy.Receive), text);
        Runner.Step();
    }

    public static string Setting(string key, string value) =>
        $"{Settings.EVENTS_PROXY_HANDLER_ID};onSettingChange;PARAMETERS;key&{key}&value&{value}&";

    public IReadOnlyList<Exception> LoggedErrors =>
        Runner.Errors.Select(e => e.Exception).OfType<Exception>().ToArray();
}
