// The login manager's view of this session: Lock and Unlock on the session's own object, and
// PrepareForSleep on the manager. The session is the one this process runs in, or, for a player
// started by the user's service manager (outside any session), the user's display session.
using Tmds.DBus.Protocol;

namespace Vesk.Desktop.RunState.SystemBus;

internal static class LoginSession
{
    private static readonly TimeSpan CallTimeout = TimeSpan.FromSeconds(3);

    /// <summary>Subscribes to lock and sleep; false when the login manager does not answer.</summary>
    public static async Task<bool> WatchAsync(DBusConnection bus, SystemEvents events)
    {
        var sleepRule = new MatchRule
        {
            Type = MessageType.Signal,
            Sender = BusNames.Login,
            Path = BusNames.LoginPath,
            Interface = BusNames.LoginManager,
            Member = "PrepareForSleep",
        };
        await BusCalls.SubscribeAsync(bus, sleepRule, static (Message m, object? _) => m.GetBodyReader().ReadBool(),
            static (e, start) => e.SleepComing = start, events);

        if (await FindSessionAsync(bus) is not { } session) return false;
        foreach (var (member, locked) in new[] { ("Lock", true), ("Unlock", false) })
        {
            var rule = new MatchRule { Type = MessageType.Signal, Sender = BusNames.Login, Path = session, Interface = BusNames.LoginSession, Member = member };
            await BusCalls.SubscribeAsync(bus, rule, static (Message _, object? __) => true,
                locked ? static (e, _) => e.SessionLocked = true : static (e, _) => e.SessionLocked = false, events);
        }
        if (await BusCalls.GetBoolPropertyAsync(bus, BusNames.Login, session, BusNames.LoginSession, "LockedHint", CallTimeout) == true)
            events.SessionLocked = true;
        return true;
    }

    private static async Task<string?> FindSessionAsync(DBusConnection bus)
    {
        if (await BusCalls.CallPathAsync(bus, BusNames.Login, BusNames.LoginPath, BusNames.LoginManager, "GetSessionByPID", (uint)Environment.ProcessId, CallTimeout) is { } own)
            return own;
        var id = Environment.GetEnvironmentVariable("XDG_SESSION_ID") is { Length: > 0 } given ? given : "auto";
        return await BusCalls.CallPathAsync(bus, BusNames.Login, BusNames.LoginPath, BusNames.LoginManager, "GetSession", id, CallTimeout);
    }
}
