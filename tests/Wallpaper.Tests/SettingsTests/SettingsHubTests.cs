/*
 * Checks how Settings turns hub messages into callback calls. A test adds one or more Settings
 * components to the harness, registers recording callbacks through the static members of Settings,
 * delivers message text and compares the recorded calls in order. Registrations are static rather
 * than per component, so the class joins the "Static state" collection, whose tests xUnit does not
 * run in parallel with each other. The constructor adds the proxy before any test body runs, so it
 * is in place when the first Settings is created.
 */
using Corvane.Common;
using Corvane.Vesk.Settings;
using Wallpaper.Tests.Common;

namespace Wallpaper.Tests.SettingsTests;

[Collection("Static state")]
public class SettingsHubTests
{
    private readonly HubHarness _hub = new();
    /// <summary>
    /// xUnit builds a new instance for each test case, so this list starts empty without a reset.
    /// </summary>
    private readonly List<string> _calls = new();

    public SettingsHubTests()
    {
        _hub.AddProxy();
    }

    /// <summary>
    /// Each call makes a new delegate. A test that wants to unregister must keep the delegate in a
    /// variable, because a second call with the same name gives one that does not compare equal.
    /// </summary>
    private Settings.OnSettingChangeCallback Recorder(string name) => (key, value) => _calls.Add($"{name}:{key}={value}");

    [Fact]
    public void Registers_on_creation_and_asks_for_every_setting_before_its_first_frame()
    {
        _hub.Add<Settings>();
        Assert.Empty(_hub.Sent);

        // Three frames rather than one, to show that the request is sent once and not again per
        // frame.
        _hub.Runner.Step(3);

        Assert.Equal(["vesk.settings;listSettings;STRING;"], _hub.Sent);
    }

    [Fact]
    public void A_setting_reaches_the_key_callbacks_in_order_then_the_global_ones()
    {
        _hub.Add<Settings>();
        // The global callback is registered first but expected last, so the order comes from the
        // kind of callback and not from the time of registration.
        Settings.OnSettingChange += Recorder("global");
        Settings.RegisterListener("FramesPerSecond", Recorder("first"));
        Settings.RegisterListener("FramesPerSecond", Recorder("second"));
        Settings.RegisterListener("Other", Recorder("other"));

        _hub.Deliver(HubHarness.Setting("FramesPerSecond", "30"));

        Assert.Equal(["first:FramesPerSecond=30", "second:FramesPerSecond=30", "global:FramesPerSecond=30"], _calls);
    }

    [Theory]
    [InlineData("vesk.settings;listSettings;PARAMETERS;key&FramesPerSecond&value&30&")]
    [InlineData("vesk.settings;OnSettingChange;PARAMETERS;key&FramesPerSecond&value&30&")]
    [InlineData("vesk.settings;somethingElse;PARAMETERS;key&FramesPerSecond&value&30&")]
    [InlineData("other;onSettingChange;PARAMETERS;key&FramesPerSecond&value&30&")]
    public void Other_messages_call_nothing(string text)
    {
        _hub.Add<Settings>();
        Settings.OnSettingChange += Recorder("global");
        Settings.RegisterListener("FramesPerSecond", Recorder("key"));

        _hub.Deliver(text);

        Assert.Empty(_calls);
        Assert.Empty(_hub.Runner.Errors);
    }

    /// <summary>
    /// The plus that comes out of %2B also ends as a space: a%2Bb becomes a+b, then "a b". Encoded
    /// &amp; and ; do not split the message, and an empty value is still delivered.
    /// </summary>
    [Theory]
    [InlineData("a+b", "a b")]
    [InlineData("a%2Bb", "a b")]
    [InlineData("a%26b%3Bc", "a&b;c")]
    [InlineData("", "")]
    public void Values_arrive_parameter_decoded(string sent, string received)
    {
        _hub.Add<Settings>();
        Settings.RegisterListener("K", Recorder("k"));
        _hub.Deliver(HubHarness.Setting("K", sent));
        Assert.Equal([$"k:K={received}"], _calls);
    }

    [Theory]
    [InlineData("vesk.settings;onSettingChange;PARAMETERS;key&FramesPerSecond&")]
    [InlineData("vesk.settings;onSettingChange;PARAMETERS;value&30&")]
    [InlineData("vesk.settings;onSettingChange;STRING;")]
    public void A_setting_without_key_or_value_calls_nothing_and_is_logged(string text)
    {
        _hub.Add<Settings>();
        Settings.OnSettingChange += Recorder("global");
        Settings.RegisterListener("FramesPerSecond", Recorder("key"));

        _hub.Deliver(text);

        Assert.Empty(_calls);
        // Assert.Single returns the only element, so this checks one logged error and its exact
        // type together.
        Assert.IsType<FormatException>(Assert.Single(_hub.LoggedErrors));
    }

    [Fact]
    public void Keys_compare_exactly()
    {
        _hub.Add<Settings>();
        Settings.RegisterListener("FramesPerSecond", Recorder("key"));
        _hub.Deliver(HubHarness.Setting("framespersecond", "30"));
        Assert.Empty(_calls);
    }

    [Fact]
    public void A_key_whose_list_became_empty_reaches_only_the_global_callbacks()
    {
        _hub.Add<Settings>();
        var callback = Recorder("key");
        Settings.RegisterListener("K", callback);
        Settings.RegisterListener("K", callback);
        Settings.UnregisterListener("K", callback);
        Settings.UnregisterListener("K", callback);
        // Unregistering under a key that was never registered must pass without an exception.
        Settings.UnregisterListener("Unknown", callback);
        Settings.OnSettingChange += Recorder("global");

        _hub.Deliver(HubHarness.Setting("K", "1"));

        Assert.Equal(["global:K=1"], _calls);
    }

    [Fact]
    public void A_failing_callback_ends_the_dispatch_of_that_setting()
    {
        _hub.Add<Settings>();
        Settings.RegisterListener("K", (_, _) => throw new InvalidOperationException("broken"));
        Settings.RegisterListener("K", Recorder("later"));
        Settings.OnSettingChange += Recorder("global");
        Settings.RegisterListener("J", Recorder("j"));

        // Both settings go out in one delivery: the exception ends K before its later and global
        // callbacks, while J is still dispatched in full.
        _hub.Deliver(HubHarness.Setting("K", "1"), HubHarness.Setting("J", "2"));

        Assert.Equal(["j:J=2", "global:J=2"], _calls);
        Assert.Equal("broken", Assert.Single(_hub.LoggedErrors).Message);
    }

    [Fact]
    public void After_the_hub_is_destroyed_settings_reach_no_callback_until_they_register_again()
    {
        var hub = _hub.Add<Settings>();
        Settings.RegisterListener("K", Recorder("old"));
        Settings.OnSettingChange += Recorder("global");
        hub.SceneObject.Destroy();
        _hub.Runner.Step();

        _hub.Deliver(HubHarness.Setting("K", "1"));
        Assert.Empty(_calls);

        // No new hub is added here, yet the delivery reaches the new callback. The old key
        // callback and the global one stay gone.
        Settings.RegisterListener("K", Recorder("new"));
        _hub.Deliver(HubHarness.Setting("K", "2"));
        Assert.Equal(["new:K=2"], _calls);
    }

    [Fact]
    public void Two_hubs_each_ask_and_each_dispatch()
    {
        _hub.Add<Settings>("First");
        _hub.Add<Settings>("Second");
        Settings.RegisterListener("K", Recorder("k"));

        _hub.Deliver(HubHarness.Setting("K", "1"));

        // No explicit step precedes this count, so both requests have gone out by the time Deliver
        // returns.
        Assert.Equal(2, _hub.Sent.Count);
        Assert.Equal(["k:K=1", "k:K=1"], _calls);
    }

    [Fact]
    public void The_hub_listener_ignores_the_sender()
    {
        var hub = _hub.Add<Settings>();
        Settings.RegisterListener("K", Recorder("k"));
        var message = new EventsProxyMessage(Settings.EVENTS_PROXY_HANDLER_ID, "onSettingChange");
        message.SetDataParameters(["key", "K", "value", "v"]);

        // Calls the listener directly, past the proxy, with a null sender. The parameters above
        // are a flat list of alternating names and values.
        hub.OnEventListener(message, null);

        Assert.Equal(["k:K=v"], _calls);
    }
}
