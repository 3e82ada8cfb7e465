// Marks on the way from the process's start to its first frame, written to standard error when
// VESK_START_TIMES is set (to anything): the time since the process started and since the mark
// before, so a slow step of the start-up shows without a profiler. Reads the environment once.
using System.Diagnostics;

namespace Vesk.Desktop.Diagnostics;

internal static class StartTimes
{
    private static readonly bool On = Environment.GetEnvironmentVariable("VESK_START_TIMES") is not null;
    private static readonly DateTime ProcessStart = On ? Process.GetCurrentProcess().StartTime.ToUniversalTime() : default;
    private static double _last;

    /// <summary>Writes one line naming the step just done, when the marks are on.</summary>
    public static void Mark(string step)
    {
        if (!On) return;
        double now = (DateTime.UtcNow - ProcessStart).TotalMilliseconds;
        Console.Error.WriteLine($"start-time {now,7:F1} ms (+{now - _last,6:F1}) {step}");
        _last = now;
    }
}
