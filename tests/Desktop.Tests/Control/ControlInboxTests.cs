/*
 * Checks the inbox's bounds, its turns between sources and its shutdown. Sources are opened with
 * Open, filled with Add, ended with Finish and drained by the test thread through Take. Add blocks
 * while its source is full, so calls expected to block run in a Reader, whose timed join shows
 * whether they still wait. Add returns true for a line that was queued and false once the source
 * is finished or the inbox closed.
 */
using Vesk.Desktop.Control;

namespace Desktop.Tests.Control;

/// <summary>The queue between the control channel's readers and the frame loop: bounded, lossless, fair.</summary>
public sealed class ControlInboxTests
{
    /// <summary>A reader on a thread of its own (a reader of the channel blocks, so a task would not do).</summary>
    private sealed class Reader
    {
        private readonly Thread _thread;
        /// <summary>
        /// Written on the worker thread and read on the test's; it stays false until the work has
        /// returned, so read it only after Finished gave true.
        /// </summary>
        private volatile bool _result;

        public Reader(Func<bool> work)
        {
            // A background thread, so an Add that never wakes cannot keep the test process alive.
            _thread = new Thread(() => _result = work()) { IsBackground = true };
            _thread.Start();
        }

        /// <summary>
        /// Waits up to the given time and returns false if the thread still runs, which the tests
        /// take as "Add is blocked".
        /// </summary>
        public bool Finished(int milliseconds) => _thread.Join(milliseconds);
        public bool Result => _result;
    }

    /// <summary>
    /// The default budgets, 100 lines and 1,048,576 characters, exceed what the tests relying on
    /// them queue, so one call empties the inbox.
    /// </summary>
    private static List<string> Take(ControlInbox inbox, int maxLines = 100, int maxCharacters = 1 << 20)
    {
        var taken = new List<string>();
        inbox.Take(taken, maxLines, maxCharacters);
        return taken;
    }

    [Fact]
    public void A_reader_with_a_full_queue_waits_for_room_and_no_line_is_lost_or_reordered()
    {
        var inbox = new ControlInbox(linesPerSource: 4);
        var source = inbox.Open("flood");
        var sent = Enumerable.Range(0, 200).Select(i => $"line {i}").ToArray();
        var writer = new Reader(() =>
        {
            // All stops at the first refused line, so a true result means that all 200 were
            // accepted.
            bool all = sent.All(line => inbox.Add(source, line));
            inbox.Finish(source);
            return all;
        });

        var received = new List<string>();
        var deadline = DateTime.UtcNow.AddSeconds(20);
        while (received.Count < sent.Length && DateTime.UtcNow < deadline)
        {
            Assert.InRange(inbox.Waiting, 0, 4);
            // Takes fewer lines than the queue's four, so draining and refilling overlap instead
            // of running in neat batches.
            received.AddRange(Take(inbox, maxLines: 3));
            Thread.Yield();
        }

        Assert.True(writer.Finished(5000), "the reader is still waiting");
        Assert.True(writer.Result);
        Assert.Equal(sent, received);
    }

    [Fact]
    public void A_full_queue_is_bounded_by_characters_too_but_a_single_long_line_still_goes_in()
    {
        var inbox = new ControlInbox(linesPerSource: 100, charactersPerSource: 10);
        var source = inbox.Open("a");
        // 50 characters pass the bound of 10 but go in because the queue is empty; otherwise such
        // a line could never be delivered. The "y" after it has to wait until it is taken.
        Assert.True(inbox.Add(source, new string('x', 50)));
        var second = new Reader(() => inbox.Add(source, "y"));

        Assert.False(second.Finished(300), "a line went in past the bound");
        Assert.Equal([new string('x', 50)], Take(inbox));
        Assert.True(second.Finished(5000));
        Assert.Equal(["y"], Take(inbox));
    }

    [Fact]
    public void Readers_are_served_in_turns_so_a_flood_does_not_starve_a_quiet_one()
    {
        var inbox = new ControlInbox(linesPerSource: 10);
        var flood = inbox.Open("flood");
        var quiet = inbox.Open("quiet");
        for (int i = 0; i < 10; i++) inbox.Add(flood, $"f{i}");
        inbox.Add(quiet, "q0");

        // Ten lines wait from one source and one from the other, yet q0 comes second. With the
        // quiet source empty, the next frame's budget goes wholly to the flood.
        Assert.Equal(["f0", "q0", "f1"], Take(inbox, maxLines: 3));
        Assert.Equal(["f2", "f3"], Take(inbox, maxLines: 2));
    }

    [Theory]
    [InlineData(5, 1000, 5)]   // the line budget ends the frame
    [InlineData(100, 25, 3)]   // the character budget: 10 + 10 + 10 passes 25 on the third line
    [InlineData(100, 1, 1)]    // one line always goes, however long
    public void A_frame_takes_at_most_its_budget_and_the_rest_waits(int maxLines, int maxCharacters, int expected)
    {
        var inbox = new ControlInbox();
        var source = inbox.Open("a");
        for (int i = 0; i < 8; i++) inbox.Add(source, $"line {i:00000}");

        Assert.Equal(expected, Take(inbox, maxLines, maxCharacters).Count);
        Assert.Equal(8 - expected, inbox.Waiting);
    }

    [Fact]
    public void Lines_of_a_reader_that_stopped_are_still_delivered()
    {
        var inbox = new ControlInbox();
        var source = inbox.Open("gone");
        inbox.Add(source, "last words");
        inbox.Finish(source);

        // A finished source refuses new lines, but what it queued before stays and is delivered
        // once.
        Assert.False(inbox.Add(source, "after the end"));
        Assert.Equal(["last words"], Take(inbox));
        Assert.Empty(Take(inbox));
    }

    [Fact]
    public void Closing_wakes_a_waiting_reader_and_tells_it_to_stop()
    {
        var inbox = new ControlInbox(linesPerSource: 1);
        var source = inbox.Open("a");
        inbox.Add(source, "one");
        var waiting = new Reader(() => inbox.Add(source, "two"));
        Assert.False(waiting.Finished(200));

        inbox.Close();

        Assert.True(waiting.Finished(5000), "the reader still waits");
        Assert.False(waiting.Result);
        // Closing also discards what was queued: "one" had been accepted but is not handed out any
        // more.
        Assert.Empty(Take(inbox));
    }
}
