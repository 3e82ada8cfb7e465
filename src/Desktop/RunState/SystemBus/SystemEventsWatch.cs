// Listens to the desktop session's message buses for the events that should pause or slow the
// wallpaper: the session locked or unlocked and the machine about to sleep (the login manager on
// the system bus), a screen saver turning on or off (the session bus), and the power source (the
// power daemon, instead of polling the power-supply folder). Everything runs on the thread pool:
// a slow or missing bus never holds a frame. What is watched, and what is not, is one info line.
// Reads: the two bus addresses; writes: the flags of a SystemEvents.
using Corvane.Engine.Diagnostics;
using Tmds.DBus.Protocol;

namespace Vesk.Desktop.RunState.SystemBus;

internal static class SystemEventsWatch
{
    private static readonly TimeSpan ConnectTimeout = TimeSpan.FromSeconds(5);
    private static readonly TimeSpan CallTimeout = TimeSpan.FromSeconds(3);

    /// <summary>Starts watching in the background; the flags change as events arrive.</summary>
    public static SystemEvents Start(Log log, BusAddresses buses)
    {
        var events = new SystemEvents();
        events.Started = Task.Run(async () =>
        {
            try
            {
                log.Info($"System events: {await WatchAsync(buses, events)}.");
            }
            catch (Exception e)
            {
                log.Info($"System events are not watched: {e.GetType().Name}: {e.Message}");
            }
        });
        return events;
    }

    private static async Task<string> WatchAsync(BusAddresses buses, SystemEvents events)
    {
        var watched = new List<string>();
        var unwatched = new List<string>();
        if (await ConnectAsync(buses.System, events) is not { } system)
        {
            unwatched.Add("lock, sleep and power (no system bus)");
        }
        else
        {
            Sort(await LoginSession.WatchAsync(system, events), "lock and sleep (login manager)", watched, unwatched);
            Sort(await WatchPowerAsync(system, events), "power (power daemon)", watched, unwatched);
        }
        if (await ConnectAsync(buses.Session, events) is not { } session)
            unwatched.Add("the screen saver (no session bus)");
        else
            Sort(await WatchScreenSaversAsync(session, events), "the screen saver", watched, unwatched);

        var said = watched.Count > 0 ? $"watching {string.Join(", ", watched)}" : "nothing is watched";
        return unwatched.Count > 0 ? $"{said}; not {string.Join(", ", unwatched)}" : said;
    }

    private static void Sort(bool ok, string what, List<string> watched, List<string> unwatched) =>
        (ok ? watched : unwatched).Add(what);

    private static async Task<DBusConnection?> ConnectAsync(string? address, SystemEvents events)
    {
        if (address is null) return null;
        var connection = new DBusConnection(address);
        try
        {
            await connection.ConnectAsync().AsTask().WaitAsync(ConnectTimeout);
            events.Keep(connection);
            return connection;
        }
        catch (Exception e) when (e is DBusExceptionBase or TimeoutException or IOException or System.Net.Sockets.SocketException or ArgumentException or NotSupportedException)
        {
            connection.Dispose();
            return null;
        }
    }

    /// <summary>Watches the power daemon's OnBattery; false when no power daemon answers.</summary>
    private static async Task<bool> WatchPowerAsync(DBusConnection bus, SystemEvents events)
    {
        var rule = new MatchRule
        {
            Type = MessageType.Signal,
            Sender = BusNames.Power,
            Path = BusNames.PowerPath,
            Interface = BusNames.Properties,
            Member = "PropertiesChanged",
        };
        await BusCalls.SubscribeAsync(bus, rule, static (Message m, object? _) => ReadOnBatteryChange(m),
            static (e, onBattery) => { if (onBattery is { } value) e.Battery = value; }, events);
        if (await BusCalls.GetBoolPropertyAsync(bus, BusNames.Power, BusNames.PowerPath, BusNames.Power, "OnBattery", CallTimeout) is not { } now)
            return false;
        events.Battery = now;
        return true;
    }

    private static bool? ReadOnBatteryChange(Message message)
    {
        var reader = message.GetBodyReader();
        if (reader.ReadString() != BusNames.Power) return null;
        foreach (var (name, value) in reader.ReadDictionaryOfStringToVariantValue())
            if (name == "OnBattery" && value.Type == VariantValueType.Bool) return value.GetBool();
        return null;
    }

    /// <summary>Watches every known screen saver's ActiveChanged; true when one of them answered.</summary>
    private static async Task<bool> WatchScreenSaversAsync(DBusConnection bus, SystemEvents events)
    {
        bool any = false;
        foreach (var (name, path) in BusNames.ScreenSavers)
        {
            var rule = new MatchRule { Type = MessageType.Signal, Sender = name, Interface = name, Member = "ActiveChanged" };
            await BusCalls.SubscribeAsync(bus, rule, static (Message m, object? _) => m.GetBodyReader().ReadBool(),
                static (e, active) => e.ScreenSaverActive = active, events);
            if (await BusCalls.CallBoolAsync(bus, name, path, name, "GetActive", CallTimeout) is { } active)
            {
                any = true;
                if (active) events.ScreenSaverActive = true;
            }
        }
        return any;
    }
}
