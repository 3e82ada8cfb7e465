// How long the control socket lets a connection hold one of its places. A connection earns its
// place by complete lines: the clocks run only while the player waits for the peer (not while the
// player holds the peer back), and a byte without a line end does not restart them.
namespace Vesk.Desktop.Control;

internal sealed record ControlSocketTimings
{
    /// <summary>A connection that sends no complete line for this long is closed.</summary>
    public TimeSpan IdleTimeout { get; init; } = TimeSpan.FromSeconds(60);

    /// <summary>A line begun must end within this long, however its bytes trickle in.</summary>
    public TimeSpan PartialLineTimeout { get; init; } = TimeSpan.FromSeconds(10);

    /// <summary>
    /// When every place is taken, the connection longest without a complete line makes room for a
    /// newcomer once it has gone this long; one that sent a line more recently is still in use.
    /// </summary>
    public TimeSpan GiveWayAfter { get; init; } = TimeSpan.FromSeconds(1);

    internal void Check()
    {
        foreach (var (name, value) in new[] { (nameof(IdleTimeout), IdleTimeout), (nameof(PartialLineTimeout), PartialLineTimeout), (nameof(GiveWayAfter), GiveWayAfter) })
            if (!(value > TimeSpan.Zero) || value.TotalMilliseconds > int.MaxValue)
                throw new ArgumentOutOfRangeException(name, value, $"{name} must be positive and under 24 days.");
    }
}
