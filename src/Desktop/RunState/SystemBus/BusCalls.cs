// The few method calls the watchers make, each with a time limit; a service that is not there or
// answers with an error or the wrong type reads as null, never as an exception.
using Tmds.DBus.Protocol;

namespace Vesk.Desktop.RunState.SystemBus;

/// <summary>
/// Turns a bus call into a nullable answer in three steps: Write builds the message, CallAsync
/// sends it and waits up to the timeout, and a reader passed along with it checks the reply's type
/// before taking the value. A null therefore means "no usable answer", which callers must keep
/// apart from false. Subscribing takes another path: values go to a callback as signals come, with
/// no time limit and no catch here.
/// </summary>
internal static class BusCalls
{
    /// <summary>Feeds each matching signal's value to the events; the subscription lives as long as they do.</summary>
    public static async Task SubscribeAsync<T>(DBusConnection bus, MatchRule rule, MessageValueReader<T> reader, Action<SystemEvents, T> apply, SystemEvents events)
    {
        // A failure to add the match is not turned into null as in CallAsync; it reaches whoever
        // awaits this task.
        var subscription = await bus.AddMatchAsync(rule, reader, n =>
        {
            if (n.HasValue) apply(events, n.Value);
        }, false, ObserverFlags.None, null);
        events.Keep(subscription);
    }

    public static Task<bool?> GetBoolPropertyAsync(DBusConnection bus, string service, string path, string @interface, string property, TimeSpan timeout) =>
        CallAsync(bus, Write(bus, service, path, BusNames.Properties, "Get", @interface, property),
            static (Message m, object? _) =>
            {
                // The standard Get call wraps the property in a variant, so the type is checked on
                // the value inside, not on the message signature.
                var value = m.GetBodyReader().ReadVariantValue();
                return value.Type == VariantValueType.Bool ? value.GetBool() : (bool?)null;
            }, timeout);

    public static Task<bool?> CallBoolAsync(DBusConnection bus, string service, string path, string @interface, string member, TimeSpan timeout) =>
        CallAsync(bus, Write(bus, service, path, @interface, member),
            static (Message m, object? _) => m.SignatureAsString == "b" ? m.GetBodyReader().ReadBool() : (bool?)null, timeout);

    public static Task<string?> CallPathAsync(DBusConnection bus, string service, string path, string @interface, string member, uint argument, TimeSpan timeout) =>
        CallAsync(bus, Write(bus, service, path, @interface, member, argument), ReadPath, timeout);

    public static Task<string?> CallPathAsync(DBusConnection bus, string service, string path, string @interface, string member, string argument, TimeSpan timeout) =>
        CallAsync(bus, Write(bus, service, path, @interface, member, argument), ReadPath, timeout);

    /// <summary>
    /// "o" is the D-Bus signature of one object path; a reply with a plain string ("s") gives null.
    /// </summary>
    private static string? ReadPath(Message m, object? _) =>
        m.SignatureAsString == "o" ? m.GetBodyReader().ReadObjectPathAsString() : null;

    // Arguments are strings or unsigned integers: all that these calls need.
    private static MessageBuffer Write(DBusConnection bus, string service, string path, string @interface, string member, params object[] arguments)
    {
        // One letter per argument, in the order they are written below: the interface and property
        // of a Get give "ss", a single uint gives "u", and no arguments leave the signature out.
        var signature = string.Concat(arguments.Select(static a => a is uint ? "u" : "s"));
        var writer = bus.GetMessageWriter();
        try
        {
            writer.WriteMethodCallHeader(destination: service, path: path, @interface: @interface, member: member, signature: signature.Length > 0 ? signature : null);
            foreach (var argument in arguments)
            {
                if (argument is uint number) writer.WriteUInt32(number);
                else writer.WriteString((string)argument);
            }
            return writer.CreateMessage();
        }
        finally
        {
            writer.Dispose();
        }
    }

    private static async Task<T?> CallAsync<T>(DBusConnection bus, MessageBuffer message, MessageValueReader<T?> reader, TimeSpan timeout)
    {
        try
        {
            // WaitAsync ends only the waiting: after a timeout the service may still carry out the
            // call.
            return await bus.CallMethodAsync(message, reader, null).WaitAsync(timeout);
        }
        catch (Exception e) when (e is DBusExceptionBase or TimeoutException or InvalidOperationException or IOException)
        {
            // T is bool? or string for the callers above, so default is null and not false.
            return default;
        }
    }
}
