/*
 * Plays several system services over one D-Bus connection so that tests can steer what a client
 * hears. StartAsync connects, registers a Handler for each object path and then claims the service
 * names; from there calls are answered by Handler.HandleMethodAsync, while tests push signals with
 * Signal and PowerChanged. OnBattery is the state they share: PowerChanged sets it and the handler
 * reads it for each property request. Dispose closes the connection.
 */
using Tmds.DBus.Protocol;

namespace Desktop.Tests.RunState;

/// <summary>
/// Stand-ins for the login manager, the power daemon and a screen saver on a private bus: they own
/// the services' names, answer the calls the player makes, and send the signals a test asks for.
/// </summary>
public sealed class FakeSessionServices : IDisposable
{
    /// <summary>
    /// This path is both the answer to GetSessionByPID and one of the registered handlers, so a
    /// client that follows the answer reaches an object that replies.
    /// </summary>
    public const string SessionPath = "/org/freedesktop/login1/session/_31";

    private readonly DBusConnection _bus;

    private FakeSessionServices(DBusConnection bus) => _bus = bus;

    /// <summary>
    /// Setting this alone changes what a later Get returns but tells nobody; PowerChanged also
    /// sends the signal.
    /// </summary>
    public bool OnBattery { get; set; }

    /// <summary>
    /// With power false the power daemon's name is never requested, so a client finds no owner for
    /// it, as on a computer without that service.
    /// </summary>
    public static async Task<FakeSessionServices> StartAsync(string address, bool power = true)
    {
        var bus = new DBusConnection(address);
        await bus.ConnectAsync();
        var services = new FakeSessionServices(bus);
        // Handlers are added before the names are requested, because calls can arrive as soon as a
        // name is owned and must find an object to answer them.
        bus.AddMethodHandlers([new Handler(services, "/org/freedesktop/login1"), new Handler(services, SessionPath),
            new Handler(services, "/org/freedesktop/UPower"), new Handler(services, "/org/freedesktop/ScreenSaver")]);
        string[] names = power
            ? ["org.freedesktop.login1", "org.freedesktop.UPower", "org.freedesktop.ScreenSaver"]
            : ["org.freedesktop.login1", "org.freedesktop.ScreenSaver"];
        foreach (var name in names) await bus.RequestNameAsync(name, RequestNameOptions.Default);
        return services;
    }

    public void Signal(string path, string @interface, string member, bool? argument = null) => Send(_bus, path, @interface, member, argument);

    public void PowerChanged(bool onBattery)
    {
        // Stored before the signal goes out, so a client that answers the signal with a Get reads
        // the new value.
        OnBattery = onBattery;
        using var writer = _bus.GetMessageWriter();
        // The signature fixes the order of the writes below: the interface name, the changed
        // properties with their values, then the names of properties changed without a value, here
        // none.
        writer.WriteSignalHeader(null, "/org/freedesktop/UPower", "org.freedesktop.DBus.Properties", "PropertiesChanged", "sa{sv}as");
        writer.WriteString("org.freedesktop.UPower");
        writer.WriteDictionary(new Dictionary<string, VariantValue> { ["OnBattery"] = onBattery });
        writer.WriteArray(Array.Empty<string>());
        _bus.TrySendMessage(writer.CreateMessage());
    }

    /// <summary>Sends a signal from any connection: from one that owns no name, it is a spoof.</summary>
    public static void Send(DBusConnection bus, string path, string @interface, string member, bool? argument)
    {
        using var writer = bus.GetMessageWriter();
        // Without an argument the message has no body and so no signature; with one, "b" must
        // match the single bool written next.
        writer.WriteSignalHeader(null, path, @interface, member, argument is null ? null : "b");
        if (argument is { } value) writer.WriteBool(value);
        bus.TrySendMessage(writer.CreateMessage());
    }

    public void Dispose() => _bus.Dispose();

    private sealed class Handler(FakeSessionServices services, string path) : IPathMethodHandler
    {
        public string Path => path;

        public bool HandlesChildPaths => false;

        public ValueTask HandleMethodAsync(MethodContext context)
        {
            var request = context.Request;
            // Only the member name is looked at, not the path or interface, so every registered
            // path answers the same calls.
            switch (request.MemberAsString)
            {
                case "GetSessionByPID":
                    {
                        using var writer = context.CreateReplyWriter("o");
                        writer.WriteObjectPath(SessionPath);
                        context.Reply(writer.CreateMessage());
                        break;
                    }
                case "GetActive":
                    {
                        using var writer = context.CreateReplyWriter("b");
                        writer.WriteBool(false);
                        context.Reply(writer.CreateMessage());
                        break;
                    }
                case "Get":
                    {
                        var reader = request.GetBodyReader();
                        // The first string is the interface name. It is not used, but it must be
                        // read to reach the property name behind it.
                        reader.ReadString();
                        var property = reader.ReadString();
                        using var writer = context.CreateReplyWriter("v");
                        // Any property other than OnBattery is answered with false, whichever
                        // object is asked.
                        writer.WriteVariantBool(property == "OnBattery" && services.OnBattery);
                        context.Reply(writer.CreateMessage());
                        break;
                    }
                default:
                    // An error reply lets the caller fail at once instead of waiting for its
                    // timeout.
                    context.ReplyUnknownMethodError();
                    break;
            }
            return ValueTask.CompletedTask;
        }
    }
}
