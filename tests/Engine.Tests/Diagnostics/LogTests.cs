/*
 * Exercises changes to a log's sinks under contention: once while another thread holds a lock on
 * the log object itself, and once while many threads write entries. A MemoryLogSink collects what
 * arrives, and the tests count it.
 */
using Corvane.Engine.Diagnostics;

namespace Engine.Tests.Diagnostics;

public sealed class LogTests
{
    [Fact]
    public void Code_holding_the_log_locked_does_not_stall_adding_or_removing_a_sink()
    {
        var log = new Log();
        var sink = new MemoryLogSink();
        lock (log)
        {
            // Needs a thread of its own: a lock can be re-entered by its holder, so the same calls
            // made here would pass in any case.
            var change = new Thread(() =>
            {
                log.AddSink(sink);
                log.Info("while locked");
                log.RemoveSink(sink);
            }) { IsBackground = true };
            change.Start();
            // The time limit turns a deadlock into a failure, and the background thread cannot
            // keep the process alive.
            Assert.True(change.Join(TimeSpan.FromSeconds(30)), "changing sinks waited for a lock held on the log");
        }
        Assert.Equal("while locked", Assert.Single(sink.Entries).Text);
    }

    [Fact]
    public void Entries_written_from_many_threads_while_sinks_change_all_reach_a_sink_that_stays()
    {
        var log = new Log();
        // The capacity lies well above the 2000 entries written.
        var kept = new MemoryLogSink(capacity: 10_000);
        log.AddSink(kept);
        Parallel.For(0, 2000, i =>
        {
            if (i % 10 == 0)
            {
                var passing = new MemoryLogSink();
                log.AddSink(passing);
                log.RemoveSink(passing);
            }
            log.Warning($"entry {i}");
        });
        Assert.Equal(2000, kept.Entries.Count);
        Assert.Equal(2000, kept.Version);
        // Distinct texts rule out a lost entry hidden by a doubled one.
        Assert.Equal(2000, kept.Entries.Select(e => e.Text).Distinct().Count());
    }
}
