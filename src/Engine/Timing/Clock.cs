// Frame time, time since start, target frame rate and vertical-sync count of a world.
// Reads: the measured duration of each frame, handed in by whoever drives the loop.
namespace Corvane.Engine.Timing;

public sealed class Clock
{
    /// <summary>Longest frame time a step sees, so a resumed wallpaper does not catch up an hour at once.</summary>
    public const float MaxFrameTime = 1f / 3f;

    private Func<DateTime> _now = static () => MachineNow;

    /// <summary>The machine's local date and time, for code that runs with no world (a world's own is <see cref="Now"/>).</summary>
#pragma warning disable RS0030 // The clock is the time service: the one reader of the machine's time.
    public static DateTime MachineNow => DateTime.Now;
#pragma warning restore RS0030

    /// <summary>Duration of the current frame in seconds, measured and capped at <see cref="MaxFrameTime"/>.</summary>
    public float FrameTime { get; private set; }

    /// <summary>Sum of the frame times so far, in seconds.</summary>
    public double SinceStart { get; private set; }

    public long FrameCount { get; private set; }

    /// <summary>Frames per second the loop aims at; 0 or below means as fast as the display allows.</summary>
    public int TargetFrameRate { get; set; } = 30;

    /// <summary>0: pace by <see cref="TargetFrameRate"/>; n &gt; 0: wait for n display refreshes per frame.</summary>
    public int VSyncCount { get; set; }

    /// <summary>The wall-clock date and time (replaceable for tests).</summary>
    public DateTime Now => _now();

    public void SetWallClock(Func<DateTime> now) => _now = now ?? throw new ArgumentNullException(nameof(now));

    internal void BeginFrame(float measuredSeconds)
    {
        // An endless frame (a clock that jumped) is as long as the cap; a NaN or negative one did not happen.
        float t = measuredSeconds > 0f ? measuredSeconds : 0f;
        FrameTime = t > MaxFrameTime ? MaxFrameTime : t;
        SinceStart += FrameTime;
        FrameCount++;
    }
}
