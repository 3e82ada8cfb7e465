/*
 * Checks how text messages of key and value pairs become MotionEvent objects on the static event
 * MotionEvents.OnMotionEvent. The constructor sets up a runner with one receiver; a test
 * subscribes its list, then Deliver sends a message and steps a frame, after which the list and
 * the runner's errors are examined. Subscribing has to come before delivering, because a message
 * without subscribers is not read at all. One test calls Parse directly to look at the exception
 * itself.
 */
using Corvane.Engine;
using Corvane.Engine.Hosting;
using Wallpaper.Tests.Common;
using MotionEvent = Corvane.Vesk.MotionEvents.MotionEvent;

using Corvane.Vesk;

namespace Wallpaper.Tests.Touch;

[Collection("Static state")]
public sealed class MotionEventsTests
{
    private readonly HeadlessRunner _runner;
    private readonly List<MotionEvent> _received = new();

    public MotionEventsTests()
    {
        // Subscribe adds to a static event that outlives the test instance, so clearing must come
        // before a test's own subscription. xUnit runs this constructor anew for every test.
        HubHarness.ClearHubs();
        _runner = new HeadlessRunner();
        TouchMessages.AddReceiver(_runner);
        _runner.Step();
    }

    private void Subscribe() => MotionEvents.OnMotionEvent += _received.Add;

    private void Deliver(string text)
    {
        TouchMessages.Send(_runner, text);
        // The results are looked at after a whole frame, so callers need no step of their own.
        _runner.Step();
    }

    [Fact]
    public void A_two_pointer_message_becomes_one_event()
    {
        Subscribe();
        // Coordinates are keyed by pointer index, from 0 up to the count less one. The properties
        // X and Y read pointer 0, getX and getY the index given.
        Deliver(TouchMessages.Text(
            "PointerCount", "2", "DeviceId", "3", "Action", "2",
            "X.0", "10.5", "Y.0", "20", "X.1", "30", "Y.1", "40"));

        var e = Assert.Single(_received);
        Assert.Equal((2, 3, 2), (e.PointerCount, e.DeviceId, e.Action));
        Assert.Equal(10.5f, e.X);
        Assert.Equal(20f, e.Y);
        Assert.Equal(30f, e.getX(1));
        Assert.Equal(40f, e.getY(1));
        Assert.Empty(_runner.Errors);
    }

    [Fact]
    public void Unknown_actions_are_passed_on_and_coordinates_beyond_the_count_ignored()
    {
        Subscribe();
        // The count of 1 sizes the arrays, so X.5 and Y.5 leave no trace and asking for pointer 5
        // runs past the end. The action is handed over as the number it came as.
        Deliver(TouchMessages.Text(
            "PointerCount", "1", "DeviceId", "-1", "Action", "261",
            "X.0", "1", "Y.0", "2", "X.5", "99", "Y.5", "99", "Extra", "x"));

        var e = Assert.Single(_received);
        Assert.Equal(261, e.Action);
        Assert.Equal(-1, e.DeviceId);
        Assert.Single(e.Xarr);
        Assert.Throws<IndexOutOfRangeException>(() => e.getX(5));
    }

    [Fact]
    public void An_event_without_pointers_is_delivered_with_empty_arrays()
    {
        Subscribe();
        Deliver(TouchMessages.Text("PointerCount", "0", "DeviceId", "0", "Action", "3"));

        var e = Assert.Single(_received);
        Assert.Empty(e.Xarr);
        Assert.Empty(e.Yarr);
        // X reads element 0, which an empty array does not have; callers must look at PointerCount
        // first.
        Assert.Throws<IndexOutOfRangeException>(() => e.X);
    }

    public static TheoryData<string[]> Malformed => new()
    {
        new[] { "DeviceId", "3", "Action", "0", "X.0", "1", "Y.0", "1" },
        new[] { "PointerCount", "one", "DeviceId", "3", "Action", "0", "X.0", "1", "Y.0", "1" },
        new[] { "PointerCount", "1", "DeviceId", "3", "Action", "0", "X.0", "1" },
        new[] { "PointerCount", "1", "DeviceId", "3", "Action", "0", "X.0", "1", "Y.1", "1" },
        new[] { "PointerCount", "1", "DeviceId", "3", "Action", "0", "X.0", "NaN", "Y.0", "1" },
        new[] { "PointerCount", "1", "DeviceId", "3", "Action", "0", "X.0", "1e60", "Y.0", "1" },
        new[] { "PointerCount", "-1", "DeviceId", "3", "Action", "0" },
        new[] { "PointerCount", "2000000000", "DeviceId", "3", "Action", "0", "X.0", "1", "Y.0", "1" },
        new[] { "PointerCount", "99999999999", "DeviceId", "3", "Action", "0" },
        new[] { "PointerCount", "0", "DeviceId", "-99999999999", "Action", "0" },
        new[] { "PointerCount", "0", "DeviceId", "3", "Action", "2147483648" },
    };

    /// <summary>
    /// The rows cover a missing or unreadable count, a missing or misnumbered coordinate,
    /// coordinates that are not finite (float.Parse by itself takes NaN, and turns 1e60 into
    /// infinity), a negative count, a huge count with one pair behind it, and integers that do not
    /// fit in 32 bits.
    /// </summary>
    [Theory]
    [MemberData(nameof(Malformed))]
    public void A_malformed_message_fails_alone_and_the_next_one_arrives(string[] parameters)
    {
        // Needed for the message to be parsed at all; without a subscriber no error would appear.
        Subscribe();
        Deliver(TouchMessages.Text(parameters));
        Assert.Empty(_received);
        // Every malformed touch is the phone's input: one readable line naming the handler.
        var error = Assert.Single(_runner.Errors);
        Assert.IsType<FormatException>(error.Exception);
        Assert.True(error.FromOutsideInput);
        Assert.Contains($"for handler \"{MotionEvents.HANDLER_ID}\" ignored: ", error.Text);

        // A valid message after the bad one shows that the receiver goes on working.
        Deliver(TouchMessages.Text(0, (5f, 6f)));
        Assert.Equal(5f, Assert.Single(_received).X);
    }

    [Theory]
    [InlineData("PointerCount", "99999999999")]
    [InlineData("DeviceId", "-99999999999")]
    [InlineData("Action", "2147483648")]
    public void A_number_beyond_32_bits_is_a_format_error_naming_its_parameter(string key, string text)
    {
        // Starts from a valid message and spoils one entry, so the key named in the error can be
        // no other. 2147483648 is one more than an int holds.
        var parameters = new Dictionary<string, string> { ["PointerCount"] = "0", ["DeviceId"] = "3", ["Action"] = "0" };
        parameters[key] = text;

        var e = Assert.Throws<FormatException>(() => MotionEvents.Parse(parameters));
        Assert.Contains($"\"{key}\"", e.Message);
        // The overflow is kept as the inner exception, so callers need to catch just
        // FormatException.
        Assert.IsType<OverflowException>(e.InnerException);
    }

    [Fact]
    public void Without_subscribers_a_malformed_message_is_not_even_read()
    {
        // The count promises coordinates that are not there, which would be an error if the
        // message were parsed.
        Deliver(TouchMessages.Text("PointerCount", "2000000000"));
        Assert.Empty(_runner.Errors);
    }

    [Fact]
    public void Coordinates_read_the_same_under_a_comma_decimal_locale()
    {
        // In German the dot groups thousands, so a culture-bound parse would read 1234.5 as 12345
        // and -0.25 as -25. Spaces around an integer and a leading plus are accepted too.
        EventsProxyMessageTests.UnderCulture("de-DE", () =>
        {
            Subscribe();
            Deliver(TouchMessages.Text("PointerCount", "1", "DeviceId", " 3 ", "Action", "+2", "X.0", "1234.5", "Y.0", "-0.25"));
        });

        var e = Assert.Single(_received);
        Assert.Equal((3, 2), (e.DeviceId, e.Action));
        Assert.Equal(1234.5f, e.X);
        Assert.Equal(-0.25f, e.Y);
    }

    [Fact]
    public void Every_receiver_in_the_scene_delivers_each_message_once_more()
    {
        _runner.World.CreateObject("Second Receiver").AddComponent<MotionEvents>();
        _runner.Step();
        Subscribe();

        Deliver(TouchMessages.Text(0, (1f, 1f)));

        // Both receivers raise the same static event, so one subscription hears the message twice.
        Assert.Equal(2, _received.Count);
        Assert.All(_received, e => Assert.Equal(0, e.Action));
    }

    [Fact]
    public void An_unsubscribed_callback_hears_nothing_more()
    {
        // Removal matches the delegate's target and method, so the same callback is passed to both
        // operators.
        MotionEvents.OnMotionEventCallback callback = _received.Add;
        MotionEvents.OnMotionEvent += callback;
        Deliver(TouchMessages.Text(0, (1f, 1f)));
        MotionEvents.OnMotionEvent -= callback;
        Deliver(TouchMessages.Text(0, (1f, 1f)));
        Assert.Single(_received);
    }
}
