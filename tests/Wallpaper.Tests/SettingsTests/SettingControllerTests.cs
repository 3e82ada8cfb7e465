/*
 * Tests the way from a setting message to a controller's typed hook: which texts each typed base
 * accepts, what is logged for the rest, and which controllers receive a value and in what order.
 * The constructor puts the event proxy and Settings into a harness world, and probes added to it
 * record what their hooks were given. Most tests deliver messages through the hub; the parse table
 * calls the text overload of OnSettingChange directly, so that nothing but the typed base stands
 * between text and hook.
 */
using Corvane.Engine;
using Corvane.Engine.Diagnostics;
using Corvane.Engine.Mathematics;
using Corvane.Engine.Rendering;
using Corvane.Vesk.Settings;
using Wallpaper.Tests.Common;

namespace Wallpaper.Tests.SettingsTests;

/// <summary>
/// Shares its collection with the other tests that touch static state, because listeners added to
/// Settings here are static and tests running at the same time could hear each other's values.
/// </summary>
[Collection("Static state")]
public class SettingControllerTests
{
    private readonly HubHarness _hub = new();

    public SettingControllerTests()
    {
        _hub.AddProxy();
        _hub.Add<Settings>();
    }

    /// <summary>Adds a controller whose key (and other fields) are set before its creation step, as a scene does.</summary>
    private T Add<T>(string key, Action<T>? configure = null, string name = "Controller") where T : SettingController
    {
        var obj = _hub.World.CreateObject(name);
        obj.SetActive(false);
        var controller = obj.AddComponent<T>();
        controller.SettingKey = key;
        configure?.Invoke(controller);
        obj.SetActive(true);
        return controller;
    }

    /// <summary>
    /// Only the normalized and signed kinds use maxValue; rows of the other kinds pass 0, which has
    /// no effect there. An unknown kind throws, so a misspelt row fails instead of testing nothing.
    /// </summary>
    private IProbe AddProbe(string kind, int maxValue) => kind switch
    {
        "bool" => Add<BooleanProbe>("K"),
        "int" => Add<IntegerProbe>("K"),
        "long" => Add<LongProbe>("K"),
        "float" => Add<FloatProbe>("K"),
        "normalized" => Add<NormalizedProbe>("K", c => c.MaxValue = maxValue),
        "signed" => Add<SignedProbe>("K", c => c.MaxValue = maxValue),
        "color" => Add<ColorProbe>("K"),
        "strings" => Add<StringsProbe>("K"),
        _ => throw new ArgumentOutOfRangeException(nameof(kind)),
    };

    // The expected value, or null where the text must not parse.
    public static TheoryData<string, int, string, object?> ParseTable => new()
    {
        { "bool", 0, "true", true },
        { "bool", 0, "FALSE", false },
        { "bool", 0, " True ", true },
        { "bool", 0, "1", null },
        { "bool", 0, "yes", null },
        { "bool", 0, "", null },
        { "int", 0, "42", 42 },
        { "int", 0, " -7 ", -7 },
        { "int", 0, "+3", 3 },
        { "int", 0, "2147483647", int.MaxValue },
        { "int", 0, "2147483648", null },
        { "int", 0, "1.5", null },
        { "int", 0, "1,000", null },
        { "int", 0, "0x10", null },
        { "long", 0, "9223372036854775807", long.MaxValue },
        { "long", 0, "2147483648", 2147483648L },
        { "long", 0, "9223372036854775808", null },
        { "long", 0, "1.5", null },
        { "float", 0, "0.5", 0.5f },
        { "float", 0, "-2.5E3", -2500f },
        { "float", 0, " 1,000.25 ", 1000.25f },
        { "float", 0, "0.1", 0.1f },
        { "float", 0, "75", 75f },
        { "float", 0, "abc", null },
        { "float", 0, "NaN", null },
        { "float", 0, "-Infinity", null },
        { "float", 0, "1e39", null },
        { "normalized", 100, "0", 0f },
        { "normalized", 100, "50", 0.5f },
        { "normalized", 100, "100", 1f },
        { "normalized", 100, "150", 1f },
        { "normalized", 100, "-5", 0f },
        { "normalized", 100, "33", 33f / 100f },
        { "normalized", 200, "50", 0.25f },
        { "normalized", 200, "-5", 0f },
        { "normalized", 100, "half", null },
        { "normalized", 0, "50", null },
        { "signed", 100, "-50", -0.5f },
        { "signed", 100, "-300", -1f },
        { "signed", 100, "50", 0.5f },
        { "signed", 100, "300", 1f },
        { "color", 0, "-16711936", new Color32(0, 255, 0, 255) },
        { "color", 0, "-16777216", new Color32(0, 0, 0, 255) },
        { "color", 0, "-65536", new Color32(255, 0, 0, 255) },
        { "color", 0, "-1", new Color32(255, 255, 255, 255) },
        { "color", 0, "16711680", new Color32(255, 0, 0, 0) },
        { "color", 0, "-2146290484", new Color32(0x12, 0x34, 0xCC, 0x80) },
        { "color", 0, "#00FF00", null },
        { "color", 0, "4294967295", null },
        { "strings", 0, "Bgs%2F02.jpg", new[] { "Bgs/02.jpg" } },
        { "strings", 0, "a&b&", new[] { "a", "b", "" } },
        { "strings", 0, "a+b", new[] { "a+b" } },
        { "strings", 0, "", new[] { "" } },
    };

    /// <summary>
    /// Normalized values are divided by MaxValue and clamped to 0 to 1, so 50 of 200 gives 0.25;
    /// signed ones are clamped to -1 to 1. A colour is a signed 32-bit ARGB number: -65536 is
    /// 0xFFFF0000, opaque red, while 4294967295 does not fit an int and is rejected. Group commas
    /// are accepted for floats but not for ints. Lists split at "&amp;", keep empty parts and leave
    /// "+" alone.
    /// </summary>
    [Theory]
    [MemberData(nameof(ParseTable))]
    public void Typed_bases_parse_their_value_or_log_the_error(string kind, int maxValue, string text, object? expected)
    {
        var probe = AddProbe(kind, maxValue);

        ((SettingController)probe).OnSettingChange("K", text);

        if (expected is null)
        {
            // Rejected text must not reach the hook at all, not even as a default value.
            Assert.Empty(probe.Values);
            var entry = Assert.Single(_hub.Runner.Errors);
            Assert.NotNull(entry.Exception);
            // A MaxValue of 0 is the scene's fault, not the value's: it keeps the exception's own text.
            bool sceneFault = kind is "normalized" or "signed" && maxValue == 0;
            // True for unreadable text, which came from outside, and false for the zero MaxValue,
            // which the scene set.
            Assert.Equal(!sceneFault, entry.FromOutsideInput);
            if (sceneFault)
            {
                Assert.Equal($"{entry.Exception.GetType().Name}: {entry.Exception.Message}", entry.Text);
            }
            else
            {
                // One readable line naming the key, the value and why; the exception stays on the entry.
                Assert.StartsWith($"Setting \"K\" = \"{text}\" ignored: ", entry.Text);
                Assert.DoesNotContain('\n', entry.Text);
            }
        }
        else
        {
            // Single also proves that the hook ran exactly once. For the list rows xUnit compares
            // the arrays element by element.
            Assert.Equal(expected, Assert.Single(probe.Values));
            Assert.Empty(_hub.Runner.Errors);
        }
    }

    [Fact]
    public void A_bad_value_keeps_the_last_good_one_and_later_values_still_apply()
    {
        var probe = Add<IntegerProbe>("K");
        // The bad value stands between two good ones in a single delivery, so the test also shows
        // that an error does not cut off the messages after it.
        _hub.Deliver(HubHarness.Setting("K", "5"), HubHarness.Setting("K", "five"), HubHarness.Setting("K", "6"));
        Assert.Equal([5, 6], probe.Values);
        Assert.IsType<FormatException>(Assert.Single(_hub.LoggedErrors));
    }

    [Fact]
    public void A_failing_hook_is_logged_and_the_next_controller_of_the_key_still_receives_the_value()
    {
        // Added first and therefore called first; otherwise the second controller would have its
        // value before anything failed.
        var failing = Add<IntegerProbe>("K", c => c.FailInHook = true);
        var next = Add<IntegerProbe>("K");

        _hub.Deliver(HubHarness.Setting("K", "7"));

        // Empty because Probe.Record throws before it stores the value.
        Assert.Empty(failing.Values);
        Assert.Equal([7], next.Values);
        var entry = Assert.Single(_hub.Runner.Errors);
        Assert.Equal("hook failed", entry.Exception!.Message);
        Assert.Equal(failing.SceneObject.Path, entry.Context);
    }

    [Fact]
    public void Controllers_of_one_key_receive_every_value_in_their_order_of_creation()
    {
        var order = new List<string>();
        // This static event hears every key, whereas RegisterListener below hears only K.
        Settings.OnSettingChange += (key, value) => order.Add("global " + value);
        var first = Add<IntegerProbe>("K", name: "First");
        var second = Add<IntegerProbe>("K", name: "Second");
        // Registered after both controllers. It writes their two counts side by side, so "11"
        // means that each had already stored one value when this listener ran.
        Settings.RegisterListener("K", (_, value) => order.Add($"after {first.Values.Count}{second.Values.Count} {value}"));

        _hub.Deliver(HubHarness.Setting("K", "1"), HubHarness.Setting("K", "2"));

        Assert.Equal([1, 2], first.Values);
        Assert.Equal([1, 2], second.Values);
        // For each value the listeners of the key run in order of registration, then the global
        // event. The first value is finished with everyone before the second begins.
        Assert.Equal(["after 11 1", "global 1", "after 22 2", "global 2"], order);
    }

    [Fact]
    public void The_key_is_read_once_at_creation()
    {
        var probe = Add<IntegerProbe>("Old");
        // Add has already activated the object, so the controller is registered under "Old" and
        // the new key comes too late: only the 2 arrives.
        probe.SettingKey = "New";

        _hub.Deliver(HubHarness.Setting("New", "1"), HubHarness.Setting("Old", "2"));

        Assert.Equal([2], probe.Values);
    }

    [Fact]
    public void A_default_key_stands_until_the_scene_gives_another()
    {
        // Added to an active object, so the creation step runs at once with the key from the
        // constructor.
        var byDefault = _hub.World.CreateObject("Default").AddComponent<KeyedProbe>();
        // Add sets the key before activation, so this one listens to "Fps" alone and does not hear
        // the default key as well.
        var renamed = Add<KeyedProbe>("Fps");

        _hub.Deliver(HubHarness.Setting("FramesPerSecond", "30"), HubHarness.Setting("Fps", "60"));

        Assert.Equal([30], byDefault.Values);
        Assert.Equal([60], renamed.Values);
    }

    /// <summary>
    /// German number format swaps the roles of point and comma. Parsing by the current culture
    /// would read "0.5" as 5 and "1,5" as 1.5.
    /// </summary>
    [Fact]
    public void Controllers_read_the_neutral_format_under_a_decimal_comma_culture() =>
        EventsProxyMessageTests.UnderCulture("de-DE", () =>
        {
            var number = Add<FloatProbe>("F");
            var normalized = Add<NormalizedProbe>("N");
            var whole = Add<IntegerProbe>("I");

            _hub.Deliver(
                HubHarness.Setting("F", "0.5"),
                HubHarness.Setting("F", "1,5"),
                HubHarness.Setting("N", "12.5"),
                HubHarness.Setting("I", "-3"));

            // "," is the neutral group separator, never a decimal point.
            Assert.Equal([0.5f, 15f], number.Values);
            // No MaxValue was set on this probe: 12.5 becoming 0.125 shows that it is 100 by
            // default.
            Assert.Equal([0.125f], normalized.Values);
            Assert.Equal([-3], whole.Values);
        });

    [Fact]
    public void Android_colours_swap_red_and_blue_bytes_and_keep_green_and_alpha()
    {
        // The top byte is alpha: 0x80123456 has alpha 80, red 12, green 34 and blue 56, and
        // Color32 takes them as red, green, blue, alpha. The literal exceeds int.MaxValue, so the
        // cast needs unchecked.
        var color = ColorSettingController.ConvertAndroidColor(unchecked((int)0x80123456));
        Assert.Equal(new Color32(0x12, 0x34, 0x56, 0x80), color);
    }

    [Fact]
    public void The_text_controller_shows_the_raw_value()
    {
        var label = _hub.World.CreateObject("Label").AddComponent<TextElement>();
        Add<UITextSettingController>("Greeting", c => c.TextComponent = label);

        _hub.Deliver(HubHarness.Setting("Greeting", "hello+world%20%26%zz"));

        // The text arrives decoded: "+" and %20 become spaces and %26 becomes "&", while %zz is no
        // valid escape and stays as written.
        Assert.Equal("hello world &%zz", label.Text);
    }

    [Fact]
    public void The_text_controller_without_an_element_warns_with_its_object_name()
    {
        var label = _hub.World.CreateObject("Label").AddComponent<TextElement>();
        Add<UITextSettingController>("Greeting", name: "Missing");
        // The second way to lack an element: this reference was set but its object is destroyed
        // before the message. It must count as missing just like one that was never set.
        Add<UITextSettingController>("Greeting", c => c.TextComponent = label, name: "Gone");
        label.SceneObject.Destroy();
        _hub.Runner.Step();

        _hub.Deliver(HubHarness.Setting("Greeting", "hi"));

        // Both controllers share the key, so one message brings both warnings, in order of
        // creation. The object name is what tells them apart.
        Assert.Equal(
            ["UITextSettingController name=Missing TextComponent==NULL", "UITextSettingController name=Gone TextComponent==NULL"],
            _hub.Runner.Warnings.Select(w => w.Text));
        Assert.Empty(_hub.Runner.Errors);
    }

    [Fact]
    public void A_scene_file_wires_hub_controllers_and_text_together()
    {
        // The controller names its element by the object's name, "Label", and the loader must turn
        // that into the TextElement on it. FontSize and Anchor show a number and an enum name
        // being read from fields.
        _hub.Runner.LoadSceneText("""
            { "name": "Main", "objects": [
              { "name": "EventsProxy", "components": [ { "type": "EventsProxy" } ] },
              { "name": "Settings", "components": [ { "type": "Settings" } ] },
              { "name": "Label", "components": [ { "type": "TextElement", "fields": { "FontSize": 20, "Anchor": "TopLeft" } } ] },
              { "name": "Controller", "components": [
                { "type": "UITextSettingController", "fields": { "SettingKey": "Greeting", "TextComponent": "Label" } } ] }
            ] }
            """);
        _hub.Runner.Step();
        // The first step makes the scene ask the phone for its settings, with exactly one message.
        Assert.Equal(["vesk.settings;listSettings;STRING;"], _hub.Sent);

        _hub.Deliver(HubHarness.Setting("Greeting", "from%20the%20phone"));

        var label = _hub.World.FindFirst<TextElement>()!;
        // Only a resolved TextComponent reference can bring the delivered text here, so this
        // checks the wiring from message to label in one go.
        Assert.Equal("from the phone", label.Text);
        Assert.Equal(ScreenAnchor.TopLeft, label.Anchor);
        Assert.Empty(_hub.Runner.Errors);
    }
}
