// How long a monitor's player waits before it is started again after a crash: one second at
// first, twice as long after each crash in a row, at most a minute; a run that lasted a minute
// was a good one, and the next crash waits a second again. A player that fails at once over and
// over (a broken driver, say) then costs one start a minute, not a busy loop.
namespace Vesk.Desktop.Hosting.Monitors;

internal sealed class RestartBackoff
{
    public static readonly TimeSpan First = TimeSpan.FromSeconds(1);
    public static readonly TimeSpan Longest = TimeSpan.FromSeconds(60);

    /// <summary>A run at least this long resets the wait.</summary>
    public static readonly TimeSpan GoodRun = TimeSpan.FromSeconds(60);

    private TimeSpan _next = First;

    /// <summary>The wait before the next start, after a run that lasted <paramref name="ranFor"/> and crashed.</summary>
    public TimeSpan AfterCrash(TimeSpan ranFor)
    {
        if (ranFor >= GoodRun) _next = First;
        var wait = _next;
        _next = _next * 2 > Longest ? Longest : _next * 2;
        return wait;
    }
}
