/*
 * Pins down how preference values turn from text into the form that is stored and shown. The Cases
 * table drives Normalize through each kind of preference, checking both the resulting text and
 * whether a problem is reported. The other tests cover the conversion between colours and signed
 * ARGB integers, and the texts made for colours and numbers.
 */
using Corvane.Engine.Mathematics;
using Vesk.Desktop.Preferences;

namespace Desktop.Tests.Preferences;

public class PreferenceDefinitionTests
{
    /// <summary>
    /// Builds a definition with only the parts a case cares about; without a given range, the
    /// limits are those of int, which is why 99999999999 is expected to become 2147483647.
    /// </summary>
    private static PreferenceDefinition Of(PreferenceKind kind, string @default, double min = int.MinValue, double max = int.MaxValue, double step = 1, string[]? options = null) =>
        new() { Key = "k", Kind = kind, Title = "t", Default = @default, Min = min, Max = max, Step = step, Options = options ?? [] };

    /// <summary>
    /// Numbers outside the range are expected to move to the nearest limit, while text that is no
    /// valid number gives the default; both report a problem. Rounding to a step is silent: 0.33
    /// with step 0.05 is 6.6 steps, so it becomes 7 steps, 0.35. The maximum stays reachable off
    /// the grid: from 5 in steps of 10 the last step is 95, yet 100 is kept. In eight-digit hex
    /// colours alpha comes last, so #FF000000 is red with alpha 0, which is 0x00FF0000 or 16711680.
    /// </summary>
    public static TheoryData<PreferenceDefinition, string?, string, bool> Cases => new()
    {
        // definition, text, canonical value, whether a problem is reported
        { Of(PreferenceKind.Switch, "False"), "true", "True", false },
        { Of(PreferenceKind.Switch, "False"), " FALSE ", "False", false },
        { Of(PreferenceKind.Switch, "True"), "1", "True", true },
        { Of(PreferenceKind.Integer, "30", 10, 60), "45", "45", false },
        { Of(PreferenceKind.Integer, "30", 10, 60), "-45", "10", true },
        { Of(PreferenceKind.Integer, "30", 10, 60), "99999999999", "60", true },
        { Of(PreferenceKind.Integer, "30", 10, 60), "1.5", "30", true },
        { Of(PreferenceKind.Integer, "0"), "99999999999", "2147483647", true },
        { Of(PreferenceKind.Slider, "50", 0, 100), "75", "75", false },
        { Of(PreferenceKind.Slider, "50", 0, 100), "75.4", "75", false },
        { Of(PreferenceKind.Slider, "50", 0, 100), "150", "100", true },
        { Of(PreferenceKind.Slider, "50", 0, 100), "NaN", "50", true },
        { Of(PreferenceKind.Slider, "50", 0, 100), "Infinity", "50", true },
        { Of(PreferenceKind.Slider, "50", 0, 100), "7,5", "50", true },
        { Of(PreferenceKind.Slider, "0.5", 0, 1, 0.05), "0.3", "0.3", false },
        { Of(PreferenceKind.Slider, "0.5", 0, 1, 0.05), "0.33", "0.35", false },
        { Of(PreferenceKind.Slider, "0.5", 0, 1, 0.05), "-2", "0", true },
        { Of(PreferenceKind.Slider, "5", 5, 100, 10), "100", "100", false },
        { Of(PreferenceKind.List, "A", options: ["A", "B"]), "B", "B", false },
        { Of(PreferenceKind.List, "A", options: ["A", "B"]), "b", "A", true },
        { Of(PreferenceKind.Colour, "-1"), "-16711936", "-16711936", false },
        { Of(PreferenceKind.Colour, "-1"), "#00FF00", "-16711936", false },
        { Of(PreferenceKind.Colour, "-1"), "#FF000000", "16711680", false },
        { Of(PreferenceKind.Colour, "-1"), "green", "-1", true },
        { Of(PreferenceKind.Text, "x"), " as it is + & ; ", " as it is + & ; ", false },
        { Of(PreferenceKind.Text, "x"), null, "x", true },
    };

    [Theory]
    [MemberData(nameof(Cases))]
    public void Normalizes_values_into_the_form_the_scene_parses(PreferenceDefinition definition, string? text, string expected, bool reported)
    {
        var value = definition.Normalize(text, out var problem);
        Assert.Equal(expected, value);
        // The returned value alone does not tell a fallback from valid input equal to the default,
        // so the report is checked as well.
        Assert.Equal(reported, problem is not null);
    }

    /// <summary>
    /// Alpha sits in the top byte, so opaque colours are negative: -65536 is 0xFFFF0000, opaque
    /// red, and 16711680 is the same red with alpha 0.
    /// </summary>
    [Theory]
    [InlineData(-16777216, 0, 0, 0, 255)]
    [InlineData(-65536, 255, 0, 0, 255)]
    [InlineData(-1, 255, 255, 255, 255)]
    [InlineData(16711680, 255, 0, 0, 0)]
    public void Colours_round_trip_through_the_argb_integer(int argb, byte r, byte g, byte b, byte a)
    {
        Assert.Equal(new Color32(r, g, b, a), PreferenceColour.FromArgb(argb));
        Assert.Equal(argb, PreferenceColour.ToArgb(new Color32(r, g, b, a)));
    }

    /// <summary>
    /// Opaque colours show six digits, others get alpha appended, and text that is no colour is
    /// shown unchanged.
    /// </summary>
    [Theory]
    [InlineData("-65536", "#FF0000")]
    [InlineData("16711680", "#FF000000")]
    [InlineData("not a colour", "not a colour")]
    public void Colours_show_as_hex_in_the_settings_window(string value, string shown)
    {
        Assert.Equal(shown, PreferenceTexts.ColourHex(value));
    }

    [Fact]
    public void Numbers_show_with_the_decimals_of_their_step()
    {
        // A step of 0.05 calls for two decimals, the default step of 1 for none.
        Assert.Equal("0.35", PreferenceTexts.Number(Of(PreferenceKind.Slider, "0", 0, 1, 0.05), 0.35));
        Assert.Equal("75", PreferenceTexts.Number(Of(PreferenceKind.Slider, "0", 0, 100), 75));
    }
}
