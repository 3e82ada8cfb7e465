/*
 * Checks EventsProxy, the hub that carries messages between the scene and the phone's side. An
 * incoming text is parsed by Receive, passed to the global OnEventReceive listeners without a
 * sender, and then to the listeners registered for its handler id together with that id's sender.
 * Outgoing messages go from a sender to the phone class, where the harness records them in Sent.
 * The registries are static, so the harness clears them when it is created for each test, and the
 * class shares the "Static state" collection.
 */
using Corvane.Common;
using Corvane.Engine.Hosting;
using static Corvane.Common.EventsProxy;

using Corvane.Vesk;

namespace Wallpaper.Tests.Common;

[Collection("Static state")]
public class EventsProxyTests
{
    private readonly HubHarness _hub = new();
    private readonly List<string> _calls = new();

    /// <summary>
    /// Records name, message id, data and the sender's type name, or "none" without a sender, as in
    /// "a:m:x:EventsSender". Every call makes a new, unequal delegate, so a test that unregisters a
    /// listener must keep it.
    /// </summary>
    private OnEventListener Recorder(string name) => (message, sender) =>
        _calls.Add($"{name}:{message.GetMessageId()}:{message.GetData()}:{sender?.GetType().Name ?? "none"}");

    [Fact]
    public void Global_listeners_run_first_without_a_sender_then_the_handlers_in_order_with_one_sender()
    {
        var proxy = _hub.AddProxy();
        var messages = new List<EventsProxyMessage>();
        var senders = new List<IEventsSender?>();
        OnEventReceive += (m, s) => { messages.Add(m); senders.Add(s); _calls.Add("global"); };
        RegisterListener("h", (m, s) => { messages.Add(m); senders.Add(s); _calls.Add("first"); });
        RegisterListener("h", (m, s) => { messages.Add(m); senders.Add(s); _calls.Add("second"); });

        proxy.Receive("h;m;STRING;x");

        Assert.Equal(["global", "first", "second"], _calls);
        // All listeners receive the same message object, so a change made by one would be visible
        // to those after it.
        Assert.All(messages, m => Assert.Same(messages[0], m));
        Assert.Null(senders[0]);
        Assert.NotNull(senders[1]);
        Assert.Same(senders[1], senders[2]);
        Assert.Same(GetSender("h"), senders[1]);

        // The sender already knows its handler id, so the caller gives only the message id and the
        // data.
        senders[1]!.Send("ping", "");
        Assert.Equal(["h;ping;STRING;"], _hub.Sent);
    }

    [Fact]
    public void A_message_for_an_unknown_handler_reaches_only_the_global_listeners()
    {
        var proxy = _hub.AddProxy();
        RegisterListener("h", Recorder("h"));
        proxy.Receive("other;m;STRING;x");
        Assert.Empty(_calls);

        OnEventReceive += Recorder("global");
        proxy.Receive("other;m;STRING;x");
        Assert.Equal(["global:m:x:none"], _calls);
    }

    [Fact]
    public void After_its_only_listener_is_unregistered_a_handler_gets_nothing()
    {
        var proxy = _hub.AddProxy();
        var listener = Recorder("h");
        RegisterListener("h", listener);
        UnregisterListener("h", listener);
        proxy.Receive("h;m;STRING;x");
        Assert.Empty(_calls);
    }

    [Fact]
    public void Unregistering_removes_the_last_equal_listener_and_unknown_ids_are_ignored()
    {
        var proxy = _hub.AddProxy();
        var a = Recorder("a");
        RegisterListener("h", a);
        RegisterListener("h", Recorder("b"));
        RegisterListener("h", a);
        // Registrations a, b, a become a, b; taking away the first match would leave b in front.
        UnregisterListener("h", a);
        UnregisterListener("nobody", a);

        proxy.Receive("h;m;STRING;x");

        Assert.Equal(["a:m:x:EventsSender", "b:m:x:EventsSender"], _calls);
    }

    [Fact]
    public void Unregistering_a_handler_id_removes_all_its_listeners()
    {
        var proxy = _hub.AddProxy();
        RegisterListener("h", Recorder("a"));
        RegisterListener("h", Recorder("b"));
        UnregisterListeners("h");
        proxy.Receive("h;m;STRING;x");
        Assert.Empty(_calls);
    }

    [Fact]
    public void Listeners_may_register_before_any_hub_component_exists()
    {
        // Registration goes to a static registry, so no component has to exist yet, and adding one
        // later keeps the entries.
        RegisterListener("h", Recorder("early"));
        var proxy = _hub.AddProxy();
        proxy.Receive("h;m;STRING;x");
        Assert.Equal(["early:m:x:EventsSender"], _calls);
    }

    [Fact]
    public void The_sender_of_a_handler_id_is_cached_until_a_hub_component_is_destroyed()
    {
        _hub.AddProxy();
        var first = GetSender("h");
        Assert.Same(first, GetSender("h"));
        Assert.NotSame(first, GetSender("other"));

        _hub.Proxy.Destroy();
        // The frame lets the destruction run its course before the cache is checked.
        _hub.Runner.Step();

        Assert.NotSame(first, GetSender("h"));
    }

    [Fact]
    public void Destroying_a_hub_component_clears_every_registry()
    {
        _hub.AddProxy();
        RegisterListener("h", Recorder("h"));
        OnEventReceive += Recorder("global");
        _hub.Proxy.Destroy();
        _hub.Runner.Step();

        // A second hub is needed to show that the registries are empty, since the destroyed one
        // can no longer receive.
        var survivor = _hub.Add<EventsProxy>("Second");
        survivor.Receive("h;m;STRING;x");

        Assert.Empty(_calls);
    }

    [Fact]
    public void Texts_from_the_phone_arrive_through_the_message_queue()
    {
        _hub.AddProxy();
        RegisterListener("h", Recorder("h"));
        _hub.Deliver("h;one;STRING;1", "h;two;INT;2");
        Assert.Equal(["h:one:1:EventsSender", "h:two:2:EventsSender"], _calls);
    }

    [Fact]
    public void An_unreadable_text_is_logged_before_any_listener_and_later_texts_still_arrive()
    {
        _hub.AddProxy();
        OnEventReceive += Recorder("global");
        // The first text lacks its data field and the second has a lower-case tag. Both fail in
        // parsing, so even the global listener sees only the third.
        _hub.Deliver("h;m;STRING", "h;m;string;x", "h;m;STRING;ok");

        Assert.Equal(["global:m:ok:none"], _calls);
        Assert.Equal(2, _hub.LoggedErrors.OfType<FormatException>().Count());
    }

    [Fact]
    public void A_failing_global_listener_stops_the_dispatch_of_that_message_only()
    {
        _hub.AddProxy();
        bool fail = true;
        // The lambda reads the captured variable when it runs, so setting it to false later
        // disarms the listener without unregistering it.
        OnEventReceive += (m, _) => { if (fail) throw new InvalidOperationException("global failed"); };
        RegisterListener("h", Recorder("h"));

        _hub.Deliver("h;first;STRING;x");
        fail = false;
        _hub.Deliver("h;second;STRING;x");

        Assert.Equal(["h:second:x:EventsSender"], _calls);
        Assert.Equal("global failed", Assert.Single(_hub.LoggedErrors).Message);
    }

    [Fact]
    public void A_failing_listener_stops_the_later_entries_of_its_list()
    {
        var proxy = _hub.AddProxy();
        RegisterListener("h", Recorder("a"));
        RegisterListener("h", (_, _) => throw new InvalidOperationException("b failed"));
        RegisterListener("h", Recorder("c"));

        // Called directly, Receive lets the exception through to its caller. When a text comes
        // through the message queue, the runner logs the exception instead and carries on.
        Assert.Throws<InvalidOperationException>(() => proxy.Receive("h;m;STRING;x"));
        Assert.Equal(["a:m:x:EventsSender"], _calls);
    }

    /// <summary>
    /// Array and parameter entries are percent-encoded, so "a+b" leaves as "a%2Bb". A plain string
    /// is sent as it is, even with separators in it.
    /// </summary>
    public static TheoryData<Action<IEventsSender>, string> Sends => new()
    {
        { s => s.Send("m2", ""), "h;m2;STRING;" },
        { s => s.Send("m", "a;b&c"), "h;m;STRING;a;b&c" },
        { s => s.Send("m", new[] { "a b", "c" }), "h;m;STRINGS_ARRAY;a%20b&c&" },
        { s => s.Send("m", 7), "h;m;INT;7" },
        { s => s.Send("m", 7L), "h;m;LONG;7" },
        { s => s.Send("m", 0.25f), "h;m;FLOAT;0.25" },
        { s => s.Send("m", true), "h;m;BOOL;True" },
        { s => s.SendParameters("m", ["key", "a+b"]), "h;m;PARAMETERS;key&a%2Bb&" },
        { s => s.Send("m", new Dictionary<string, string> { ["k"] = "v" }), "h;m;PARAMETERS;k&v&" },
    };

    [Theory]
    [MemberData(nameof(Sends))]
    public void A_sender_makes_each_message_with_its_handler_id(Action<IEventsSender> send, string expected)
    {
        // No proxy component is added here: sending needs only the sender and the registered phone
        // class.
        send(GetSender("h"));
        Assert.Equal([expected], _hub.Sent);
    }

    [Fact]
    public void Sending_makes_an_instance_of_the_phone_class_for_every_message()
    {
        int made = 0;
        var received = new List<string>();
        // Registers the class name again with a counting factory and its own receiver. Both sends
        // use the same cached sender, so a count of 2 shows that the instance belongs to the
        // message and not to the sender.
        _hub.World.PhoneBridge.Register(ANDROID_EVENTS_CLASS, () => ++made)
            .AddStaticMethod(ANDROID_RECEIVE_METHOD, received.Add);

        GetSender("h").Send("a", 1);
        GetSender("h").Send("b", 2);

        Assert.Equal(2, made);
        Assert.Equal(["h;a;INT;1", "h;b;INT;2"], received);
    }

    [Fact]
    public void Sending_without_a_reachable_phone_class_raises_to_the_caller()
    {
        // Two failures are covered: first the class is missing altogether, then it exists without
        // its static method, in which case the error has to name that method.
        _hub.World.PhoneBridge.Unregister(ANDROID_EVENTS_CLASS);
        Assert.Throws<PhoneBridgeException>(() => GetSender("h").Send("m", "x"));

        _hub.World.PhoneBridge.Register(ANDROID_EVENTS_CLASS, static () => new object());
        var error = Assert.Throws<PhoneBridgeException>(() => GetSender("h").Send("m", "x"));
        Assert.Contains("'receive'", error.Message);
    }

    [Fact]
    public void Numbers_go_out_in_the_neutral_format_under_a_decimal_comma_culture() =>
        EventsProxyMessageTests.UnderCulture("de-DE", () =>
        {
            GetSender("h").Send("m", -1.5f);
            Assert.Equal(["h;m;FLOAT;-1.5"], _hub.Sent);
        });
}
