/*
 * Checks the parser that turns a package's preference definitions from JSON into a set of typed
 * entries. The good cases compare keys, defaults, options and labels after parsing; defaults are
 * held as canonical text whatever their JSON type was. The bad cases expect an
 * InvalidDataException whose message starts with the file name passed in and goes on to the place
 * and the rule broken. Nothing touches the disk: the name given to Parse serves only the messages.
 */
using Vesk.Desktop.Preferences;

namespace Desktop.Tests.Preferences;

public class PreferenceDefinitionsTests
{
    /// <summary>
    /// Besides the comment, the comma after the last entry has to be tolerated. Speed gives no
    /// default and no step, so it also covers a slider's fallback.
    /// </summary>
    private const string Sample = """
        {
          // comments are allowed, as in scene files
          "preferences": [
            { "key": "Glow", "kind": "switch", "title": "Glow", "default": true },
            { "key": "FramesPerSecond", "kind": "integer", "title": "Frame rate", "min": 10, "max": 60, "default": 30 },
            { "key": "Wind", "kind": "slider", "title": "Wind", "summary": "How hard it blows", "min": 0, "max": 1, "step": 0.05, "default": 0.5 },
            { "key": "Speed", "kind": "slider", "title": "Speed", "min": 0, "max": 100 },
            { "key": "Camera.ScrollingType", "kind": "list", "title": "Scrolling", "options": ["TOUCH", "OFFSET"], "default": "OFFSET" },
            { "key": "Tint", "kind": "colour", "title": "Tint", "default": "#FF0000" },
            { "key": "Greeting", "kind": "text", "title": "Greeting", "default": "a+b & c;d" },
          ]
        }
        """;

    [Fact]
    public void Reads_every_kind_with_canonical_defaults_in_file_order()
    {
        var set = PreferenceDefinitions.Parse(Sample, "preferences.json");

        Assert.Equal(["Glow", "FramesPerSecond", "Wind", "Speed", "Camera.ScrollingType", "Tint", "Greeting"], set.All.Select(d => d.Key));
        // Colours become the signed 32-bit ARGB number: #FF0000 gets full alpha, 0xFFFF0000, which
        // is -65536. Speed falls back to its "min", 0.
        Assert.Equal(["True", "30", "0.5", "0", "OFFSET", "-65536", "a+b & c;d"], set.All.Select(d => d.Default));
        Assert.Equal(PreferenceKind.Slider, set.Find("Wind")!.Kind);
        Assert.Equal("How hard it blows", set.Find("Wind")!.Summary);
        // The decimals follow from the step: 0.05 needs two.
        Assert.Equal(2, set.Find("Wind")!.StepDecimals);
        Assert.Equal(["TOUCH", "OFFSET"], set.Find("Camera.ScrollingType")!.Options);
        Assert.Null(set.Find("Missing"));
    }

    /// <summary>
    /// Each case breaks one rule and names a fragment the message must hold. Preferences and
    /// options are counted from 0, so the second entry with the key "a" is reported as preference
    /// 1. An option written as plain text and one written as an object with the same "value" count
    /// as a repeat. The last case is cut off, so only a line can be named.
    /// </summary>
    [Theory]
    [InlineData("""{ "preferences": 3 }""", "\"preferences\" array")]
    [InlineData("""{ "preferences": [ { "kind": "switch", "title": "t" } ] }""", "preference 0: \"key\" is missing")]
    [InlineData("""{ "preferences": [ { "key": "a", "kind": "knob", "title": "t" } ] }""", "unknown kind 'knob'")]
    [InlineData("""{ "preferences": [ { "key": "a", "kind": "switch" } ] }""", "\"title\" is missing")]
    [InlineData("""{ "preferences": [ { "key": "a", "kind": "switch", "title": "t", "colour": 1 } ] }""", "unknown field \"colour\"")]
    [InlineData("""{ "preferences": [ { "key": "a", "kind": "slider", "title": "t", "max": 3 } ] }""", "\"min\" is missing")]
    [InlineData("""{ "preferences": [ { "key": "a", "kind": "slider", "title": "t", "min": 5, "max": 3 } ] }""", "is above \"max\"")]
    [InlineData("""{ "preferences": [ { "key": "a", "kind": "slider", "title": "t", "min": 0, "max": 3, "step": 0 } ] }""", "\"step\" must be above 0")]
    [InlineData("""{ "preferences": [ { "key": "a", "kind": "integer", "title": "t", "min": 0.5 } ] }""", "whole numbers")]
    [InlineData("""{ "preferences": [ { "key": "a", "kind": "switch", "title": "t", "min": 0 } ] }""", "integers and sliders only")]
    [InlineData("""{ "preferences": [ { "key": "a", "kind": "list", "title": "t" } ] }""", "non-empty \"options\"")]
    [InlineData("""{ "preferences": [ { "key": "a", "kind": "list", "title": "t", "options": ["x", "x"] } ] }""", "repeats an option")]
    [InlineData("""{ "preferences": [ { "key": "a", "kind": "list", "title": "t", "options": ["x"], "default": "y" } ] }""", "\"default\": 'y' is not one of the options")]
    [InlineData("""{ "preferences": [ { "key": "a", "kind": "integer", "title": "t", "max": 10, "default": 11 } ] }""", "\"default\": 11 is outside")]
    [InlineData("""{ "preferences": [ { "key": "a", "kind": "switch", "title": "t", "default": "yes" } ] }""", "\"default\": 'yes' is not a valid switch value")]
    [InlineData("""{ "preferences": [ { "key": "a", "kind": "switch", "title": "t" }, { "key": "a", "kind": "text", "title": "u" } ] }""", "preference 1: the key 'a' is defined twice")]
    [InlineData("""{ "preferences": [ { "key": "a", "kind": "list", "title": "t", "options": [3] } ] }""", "option 0: expected a text or")]
    [InlineData("""{ "preferences": [ { "key": "a", "kind": "list", "title": "t", "options": [{ "label": "X" }] } ] }""", "option 0: \"value\" is missing")]
    [InlineData("""{ "preferences": [ { "key": "a", "kind": "list", "title": "t", "options": ["x", { "value": "y" }] } ] }""", "option 1: \"label\" is missing")]
    [InlineData("""{ "preferences": [ { "key": "a", "kind": "list", "title": "t", "options": [{ "value": "y", "label": " " }] } ] }""", "\"label\" is empty")]
    [InlineData("""{ "preferences": [ { "key": "a", "kind": "list", "title": "t", "options": [{ "value": "y", "label": "Y", "icon": "i" }] } ] }""", "unknown field \"icon\"")]
    [InlineData("""{ "preferences": [ { "key": "a", "kind": "list", "title": "t", "options": ["x", { "value": "x", "label": "X" }] } ] }""", "repeats an option")]
    [InlineData("""{ "preferences": [ """, "line ")]
    public void Rejects_a_wrong_file_naming_the_place_and_what_was_expected(string json, string expected)
    {
        var e = Assert.Throws<InvalidDataException>(() => PreferenceDefinitions.Parse(json, "prefs.json"));
        // The file name must come first, whichever check refused the file.
        Assert.StartsWith("prefs.json", e.Message);
        Assert.Contains(expected, e.Message);
    }

    [Theory]
    [InlineData("{ \"preferences\": [\n  { \"key\": \"a\" \"kind\": 1 } ] }", "prefs.json: line 2: malformed JSON:")]
    [InlineData("{ \"preferences\": [ { \"key\": \"\\uDFAA\", \"kind\": \"switch\", \"title\": \"t\" } ] }", "prefs.json: preferences[0].key: a text holds an escaped half of a surrogate pair")]
    public void A_file_that_is_no_json_is_told_in_our_words_with_lines_from_one(string json, string expected)
    {
        var e = Assert.Throws<InvalidDataException>(() => PreferenceDefinitions.Parse(json, "prefs.json"));
        Assert.StartsWith(expected, e.Message);
        // JsonException puts "LineNumber" with its zero-based count into its own message, so
        // finding it here would mean that text had leaked through.
        Assert.DoesNotContain("LineNumber", e.Message);
    }

    [Fact]
    public void Options_may_carry_labels_for_the_window_while_the_values_stay_what_the_scene_is_sent()
    {
        var sky = PreferenceDefinitions.Parse("""
            { "preferences": [ { "key": "Sky", "kind": "list", "title": "Sky",
                "options": [{ "value": "moonlit.png", "label": "Moonlit" }, "aurora.png"], "default": "moonlit.png" } ] }
            """, "p.json").Find("Sky")!;

        Assert.Equal(["moonlit.png", "aurora.png"], sky.Options);
        // An option without a label shows its value, as "aurora.png" does.
        Assert.Equal(["Moonlit", "aurora.png"], Enumerable.Range(0, 2).Select(sky.LabelOf));
        Assert.Equal("moonlit.png", sky.Default);
        // Only values are accepted as input; a label is for display and is refused even though it
        // belongs to an option.
        Assert.False(sky.TryNormalize("Moonlit", out _, out _));
    }

    [Fact]
    public void Defaults_follow_the_kind_when_the_file_gives_none()
    {
        var set = PreferenceDefinitions.Parse("""
            { "preferences": [
              { "key": "s", "kind": "switch", "title": "t" },
              { "key": "i", "kind": "integer", "title": "t", "min": 5, "max": 9 },
              { "key": "l", "kind": "list", "title": "t", "options": ["p", "q"] },
              { "key": "c", "kind": "colour", "title": "t" },
              { "key": "x", "kind": "text", "title": "t" } ] }
            """, "p.json");
        // In order: off, the minimum, the first option, opaque black (0xFF000000 as a signed
        // 32-bit number is -16777216) and empty text.
        Assert.Equal(["False", "5", "p", "-16777216", ""], set.All.Select(d => d.Default));
    }
}
