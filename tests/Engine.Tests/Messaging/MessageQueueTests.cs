/*
 * Checks how queued messages, each made of an object path, a method name and a text, reach the
 * components of a scene. Enqueue only stores a message; Step delivers the waiting ones before the
 * components' first frame steps, and a message sent during delivery waits for the next Step.
 * Listener answers through the log or a counter, so the tests read the order and the receivers
 * from the log entries. Failed deliveries show up as errors or warnings there and do not stop the
 * queue.
 */
using Corvane.Engine;
using Corvane.Engine.Diagnostics;
using Corvane.Engine.Hosting;
using Corvane.Engine.Messaging;

namespace Engine.Tests.Messaging;

public sealed class MessageQueueTests
{
    public sealed class Listener : Component
    {
        public int Count;

        protected internal override void OnFirstFrame() => World.Log.Info($"{Name} first");

        public void Hear(string text) => World.Log.Info($"{Name} heard {text}");

        public void Fail(string text) => throw new FormatException("bad " + text);

        public void Count1(string _) => Count++;

        /// <summary>
        /// Takes the text as the name of the target object, and sends while a delivery is running.
        /// </summary>
        public void Relay(string text) => World.Messages.Enqueue(text, "Hear", "relayed");

        /// <summary>
        /// Shares its name with the text overload; a message must choose by parameter type and
        /// never land here.
        /// </summary>
        public void Hear(int notText) => World.Log.Info("wrong overload " + notText);

        // A generic method cannot be called without type arguments, so it never receives a message.
        public void Shout<T>(string text) => World.Log.Info("generic shout " + text);

        public void Whisper<T>(string text) => World.Log.Info("generic whisper " + text);

        public void Whisper(string text) => World.Log.Info($"{Name} whispered {text}");
    }

    /// <summary>
    /// xUnit makes a new instance of the class for each test, so each has its own scene, queue and
    /// log. B carries a disabled and an enabled listener, and Off is inactive, to tell the two
    /// states apart.
    /// </summary>
    private readonly HeadlessRunner _runner = HeadlessRunner.FromSceneText("""
        { "objects": [
          { "name": "A", "components": [ { "type": "Listener" } ] },
          { "name": "B", "components": [ { "type": "Listener", "enabled": false }, { "type": "Listener" } ] },
          { "name": "Off", "active": false, "components": [ { "type": "Listener" } ] }
        ] }
        """);

    private string[] Texts() => _runner.LogEntries.Select(e => e.Text).ToArray();

    [Fact]
    public void Messages_arrive_in_order_before_the_first_frame_steps_to_every_component_of_the_object()
    {
        _runner.Enqueue("A", "Hear", "1");
        _runner.Enqueue("B", "Hear", "2");
        _runner.Enqueue("A", "Hear", "3");
        _runner.Step();
        // B hears its message twice because the disabled component receives it too, but logs
        // "first" once because only the enabled one gets frame steps.
        Assert.Equal(["A heard 1", "B heard 2", "B heard 2", "A heard 3", "A first", "B first"], Texts());
    }

    [Fact]
    public void A_delivery_that_throws_is_logged_and_the_next_message_arrives_normally()
    {
        _runner.Enqueue("A", "Fail", "x");
        _runner.Enqueue("A", "Hear", "after");
        _runner.Step();

        var error = Assert.Single(_runner.Errors);
        // The logged exception is the one thrown by Fail itself, not a wrapper from the call, and
        // the context names the receiving object.
        Assert.IsType<FormatException>(error.Exception);
        Assert.Equal(("bad x", "A"), (error.Exception!.Message, error.Context));
        Assert.Contains("A heard after", Texts());
    }

    [Fact]
    public void Messages_without_a_receiver_are_warnings_and_sent_during_delivery_wait_a_frame()
    {
        _runner.Enqueue("Off", "Hear", "no");
        _runner.Enqueue("A", "Nothing", "no");
        _runner.Enqueue("A", "Relay", "B");
        _runner.Step();

        // An inactive object counts as not found, while a missing method on an active object gives
        // a different warning. The relayed message causes neither; it is still waiting.
        Assert.Equal(2, _runner.Warnings.Count);
        Assert.Contains("no active object", _runner.Warnings[0].Text);
        Assert.Contains("no component has a public method", _runner.Warnings[1].Text);
        Assert.DoesNotContain("B heard relayed", Texts());
        _runner.Step();
        Assert.Contains("B heard relayed", Texts());
    }

    [Fact]
    public void Messages_enqueued_from_many_threads_are_all_delivered_on_the_frame()
    {
        // Parallel.For returns only when all its calls are done, so the 1000 messages are queued
        // before the step. Count uses a plain increment, so the exact total also shows that
        // deliveries do not overlap.
        Parallel.For(0, 1000, _ => _runner.Enqueue("A", "Count1", ""));
        _runner.Step();
        Assert.Equal(1000, _runner.World.FindByPath("A")!.FindComponent<Listener>()!.Count);
        Assert.DoesNotContain(_runner.LogEntries, e => e.Level != LogLevel.Info);
    }

    [Fact]
    public void Generic_methods_do_not_receive_messages_and_a_plain_overload_still_does()
    {
        _runner.Enqueue("A", "Shout", "x");
        _runner.Enqueue("A", "Whisper", "y");
        _runner.Step();

        // Shout exists only as a generic method and so counts as missing, which gives the one
        // warning; for Whisper the plain overload is found beside the generic one.
        Assert.Contains("no component has a public method", Assert.Single(_runner.Warnings).Text);
        Assert.Contains("A whispered y", Texts());
        Assert.DoesNotContain(Texts(), t => t.StartsWith("generic", StringComparison.Ordinal));
        Assert.Empty(_runner.Errors);
    }

    [Fact]
    public void The_delivery_watch_hears_each_message_in_delivery_order_including_those_sent_from_a_frame()
    {
        var heard = new List<QueuedMessage>();
        _runner.World.Messages.Delivering = heard.Add;
        _runner.Enqueue("A", "Relay", "B");
        _runner.Enqueue("Nobody", "Hear", "lost");
        _runner.Step();
        _runner.Step();
        // The watch also hears the message to Nobody, which has no receiver, so it reports
        // attempts rather than successes. The relayed message comes last because it is delivered
        // in the second step.
        Assert.Equal([new QueuedMessage("A", "Relay", "B"), new QueuedMessage("Nobody", "Hear", "lost"), new QueuedMessage("B", "Hear", "relayed")], heard);
    }

    [Fact]
    public void Discarded_messages_are_never_delivered_and_later_ones_are()
    {
        _runner.Enqueue("A", "Hear", "dropped");
        // Drops what is waiting at this moment; the queue goes on accepting messages afterwards.
        _runner.World.Messages.Discard();
        _runner.Enqueue("A", "Hear", "kept");
        _runner.Step();
        Assert.Contains("A heard kept", Texts());
        Assert.DoesNotContain("A heard dropped", Texts());
    }
}
