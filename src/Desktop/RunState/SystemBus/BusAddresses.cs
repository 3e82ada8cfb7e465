// Where the session's and the machine's message buses are, as the environment says (a test or a
// nested session points both elsewhere). An empty address means that bus is not there.
namespace Vesk.Desktop.RunState.SystemBus;

internal sealed record BusAddresses(string? Session, string? System)
{
    private const string StandardSystemBus = "unix:path=/run/dbus/system_bus_socket";

    public static BusAddresses FromEnvironment() => new(
        Environment.GetEnvironmentVariable("DBUS_SESSION_BUS_ADDRESS") is { Length: > 0 } session ? session : null,
        Environment.GetEnvironmentVariable("DBUS_SYSTEM_BUS_ADDRESS") is { Length: > 0 } system ? system
            : File.Exists("/run/dbus/system_bus_socket") ? StandardSystemBus : null);
}
