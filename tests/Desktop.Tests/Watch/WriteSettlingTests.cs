using Vesk.Desktop.Watch;

namespace Desktop.Tests.Watch;

public sealed class WriteSettlingTests
{
    private const long Settle = WriteSettling.SettleMilliseconds;

    [Theory]
    // Events at these times, then a question at the last time: whether the burst is taken.
    [InlineData(new long[] { }, 10_000, false)]
    [InlineData(new long[] { 1000 }, 1000 + Settle - 1, false)]
    [InlineData(new long[] { 1000 }, 1000 + Settle, true)]
    // A burst: each event pushes the moment on from itself.
    [InlineData(new long[] { 1000, 1200, 1400 }, 1000 + Settle, false)]
    [InlineData(new long[] { 1000, 1200, 1400 }, 1400 + Settle, true)]
    // An event from a thread whose clock reading is older does not pull the moment back.
    [InlineData(new long[] { 1400, 1000 }, 1000 + Settle, false)]
    public void A_burst_is_taken_once_it_has_been_quiet_for_the_settling_time(long[] events, long askedAt, bool taken)
    {
        var settling = new WriteSettling();
        foreach (var at in events) settling.Touch(at);
        Assert.Equal(taken, settling.TakeSettled(askedAt));
    }

    [Fact]
    public void A_burst_is_taken_once_and_the_next_event_starts_another()
    {
        var settling = new WriteSettling();
        settling.Touch(0);
        Assert.True(settling.TakeSettled(Settle));
        Assert.False(settling.TakeSettled(Settle * 10));
        settling.Touch(Settle * 10);
        Assert.False(settling.TakeSettled(Settle * 10 + 1));
        Assert.True(settling.TakeSettled(Settle * 11));
    }
}
