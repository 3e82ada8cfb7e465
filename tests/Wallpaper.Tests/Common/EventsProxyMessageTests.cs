/*
 * Checks the text form of EventsProxyMessage, which is handler id, message id, data type and data
 * separated by semicolons. Tests either build a message through its setters and look at the tag,
 * the data or the serialized text, or parse a text with Deserialize and read it through the typed
 * getters. WithData shortens the second way, and UnderCulture repeats some checks where the
 * decimal separator is a comma.
 */
using System.Globalization;
using Corvane.Common;
using static Corvane.Common.EventsProxyMessage;

using Corvane.Vesk;

namespace Wallpaper.Tests.Common;

public class EventsProxyMessageTests
{
    [Fact]
    public void A_new_record_is_a_string_message_without_data_or_message_id()
    {
        var message = new EventsProxyMessage("h");
        Assert.Equal(EDataType.STRING, message.GetDataType());
        Assert.Null(message.GetData());
        Assert.Null(message.GetMessageId());
        // A null message id and null data are both written as empty fields, so the text cannot
        // tell them from empty strings.
        Assert.Equal("h;;STRING;", message.Serialize());
    }

    [Fact]
    public void The_settings_request_serializes_with_empty_data()
    {
        var message = new EventsProxyMessage("vesk.settings", "listSettings");
        message.SetData("");
        Assert.Equal("vesk.settings;listSettings;STRING;", message.Serialize());
    }

    /// <summary>
    /// Only the first three semicolons separate fields; the rest belongs to the data, which is kept
    /// undecoded ("%20" stays). The tag may have spaces around it or be a number, even one such as
    /// 42 that has no member name.
    /// </summary>
    [Theory]
    [InlineData("a;b;STRING;x;y", "a", "b", EDataType.STRING, "x;y")]
    [InlineData("a;b;STRING;", "a", "b", EDataType.STRING, "")]
    [InlineData(";;PARAMETERS;k&v&", "", "", EDataType.PARAMETERS, "k&v&")]
    [InlineData("a;b; FLOAT ;1", "a", "b", EDataType.FLOAT, "1")]
    [InlineData("a;b;2;7", "a", "b", EDataType.INT, "7")]
    [InlineData("a;b;42;z", "a", "b", (EDataType)42, "z")]
    [InlineData("a;b;STRING;%20", "a", "b", EDataType.STRING, "%20")]
    public void Deserializes_the_four_fields(string text, string handler, string id, EDataType type, string data)
    {
        var message = Deserialize(text);
        Assert.Equal(handler, message.GetHandlerId());
        Assert.Equal(id, message.GetMessageId());
        Assert.Equal(type, message.GetDataType());
        Assert.Equal(data, message.GetData());
    }

    /// <summary>
    /// All three separators are required. Tag names are case-sensitive, must not be empty and
    /// cannot be combined with a comma, which Enum.Parse alone would accept. A number too large for
    /// the enum also ends in a FormatException, not an OverflowException.
    /// </summary>
    [Theory]
    [InlineData("a;b;STRING")]
    [InlineData("a;b")]
    [InlineData("")]
    [InlineData("a;b;string;x")]
    [InlineData("a;b;;x")]
    [InlineData("a;b;STRING,INT;x")]
    [InlineData("a;b;99999999999;x")]
    public void Rejects_malformed_texts(string text) => Assert.Throws<FormatException>(() => Deserialize(text));

    [Fact]
    public void Rejects_absent_text() => Assert.Throws<ArgumentNullException>(() => Deserialize(null!));

    [Fact]
    public void An_int_message_by_tag_number_reads_its_value() => Assert.Equal(7, Deserialize("a;b;2;7").GetDataInt());

    [Fact]
    public void A_tag_without_a_member_name_serializes_as_its_number()
    {
        var message = new EventsProxyMessage("h", "m");
        message.SetDataType((EDataType)42);
        Assert.Equal("h;m;42;", message.Serialize());
    }

    /// <summary>
    /// Arrays and parameters end every entry with "&amp;", including the last. Parameter entries
    /// are percent-encoded ("a b" becomes "a%20b"), while a plain string is written unchanged.
    /// Floats carry at most seven significant digits, so 12345678 goes out as 1.234568E+07.
    /// </summary>
    public static TheoryData<Action<EventsProxyMessage>, EDataType, string> Setters => new()
    {
        { m => m.SetData("a;b&c"), EDataType.STRING, "a;b&c" },
        { m => m.SetData(["x", "y"]), EDataType.STRINGS_ARRAY, "x&y&" },
        { m => m.SetData(-42), EDataType.INT, "-42" },
        { m => m.SetData(int.MinValue), EDataType.INT, "-2147483648" },
        { m => m.SetData(1234567890123L), EDataType.LONG, "1234567890123" },
        { m => m.SetData(0.5f), EDataType.FLOAT, "0.5" },
        { m => m.SetData(0.0001f), EDataType.FLOAT, "0.0001" },
        { m => m.SetData(0.00001f), EDataType.FLOAT, "1E-05" },
        { m => m.SetData(1234567f), EDataType.FLOAT, "1234567" },
        { m => m.SetData(12345678f), EDataType.FLOAT, "1.234568E+07" },
        { m => m.SetData(-2.5f), EDataType.FLOAT, "-2.5" },
        { m => m.SetData(true), EDataType.BOOL, "True" },
        { m => m.SetData(false), EDataType.BOOL, "False" },
        { m => m.SetDataParameters(["key", "a b"]), EDataType.PARAMETERS, "key&a%20b&" },
    };

    [Theory]
    [MemberData(nameof(Setters))]
    public void Setters_write_tag_and_data(Action<EventsProxyMessage> set, EDataType type, string data)
    {
        var message = new EventsProxyMessage("h", "m");
        set(message);
        Assert.Equal(type, message.GetDataType());
        Assert.Equal(data, message.GetData());
    }

    /// <summary>
    /// Formatting with the current culture would write "-1234,5" here.
    /// </summary>
    [Fact]
    public void Setters_write_the_neutral_format_under_a_decimal_comma_culture() =>
        UnderCulture("de-DE", () => Setters_write_tag_and_data(m => m.SetData(-1234.5f), EDataType.FLOAT, "-1234.5"));

    [Fact]
    public void Getters_read_the_neutral_format_under_a_decimal_comma_culture() => UnderCulture("de-DE", () =>
    {
        Assert.Equal(0.5f, WithData("0.5").GetDataFloat());
        // The comma is a group separator in the neutral format, so this reads as one thousand and
        // a quarter even though German uses the comma for decimals.
        Assert.Equal(1000.25f, WithData("1,000.25").GetDataFloat());
        Assert.Equal(-3, WithData("-3").GetDataInt());
    });

    [Fact]
    public void A_parameter_map_round_trips_in_either_entry_order()
    {
        var message = new EventsProxyMessage("h", "m");
        message.SetDataParameters(new Dictionary<string, string> { ["key"] = "Camera.ScrollingType", ["value"] = "a b" });
        // Dictionary does not promise an enumeration order, so either order of the pairs is
        // accepted.
        Assert.Contains(message.GetData(), new[]
        {
            "key&Camera.ScrollingType&value&a%20b&",
            "value&a%20b&key&Camera.ScrollingType&",
        });
        Assert.Equal(new Dictionary<string, string> { ["key"] = "Camera.ScrollingType", ["value"] = "a b" }, message.GetDataParameters());
    }

    /// <summary>
    /// Percent codes are decoded before plus signs, so "1%2B1" first becomes "1+1" and then "1 1".
    /// The last of several equal keys wins, a key without a value is dropped, and an invalid code
    /// such as "%zz" stays as it is. A missing final "&amp;" does no harm, and "&amp;&amp;" is one
    /// pair of empty texts.
    /// </summary>
    public static TheoryData<string, Dictionary<string, string>> ParameterTexts => new()
    {
        { "key&a+b&value&1%2B1&", new() { ["key"] = "a b", ["value"] = "1 1" } },
        { "k&v&k&w&", new() { ["k"] = "w" } },
        { "k", new() },
        { "", new() },
        { "k&v", new() { ["k"] = "v" } },
        { "k&v&x", new() { ["k"] = "v" } },
        { "&&", new() { [""] = "" } },
        { "v&a%26b%3Bc&", new() { ["v"] = "a&b;c" } },
        { "X.0&12.5&Y.0&%zz&", new() { ["X.0"] = "12.5", ["Y.0"] = "%zz" } },
    };

    [Theory]
    [MemberData(nameof(ParameterTexts))]
    public void Decodes_parameters(string data, Dictionary<string, string> expected) =>
        Assert.Equal(expected, WithData(data).GetDataParameters());

    /// <summary>
    /// Encoding protects "&amp;" and ";" inside keys and values, so they survive both levels of
    /// splitting. A plus sign does not survive the trip, because the reader turns it into a space
    /// even after decoding.
    /// </summary>
    [Fact]
    public void Parameter_values_with_splitters_survive_and_plus_becomes_a_space()
    {
        var message = new EventsProxyMessage("h", "m");
        message.SetDataParameters(["a&b", "x;y&z", "p", "1+1"]);
        var back = Deserialize(message.Serialize()).GetDataParameters();
        Assert.Equal(new Dictionary<string, string> { ["a&b"] = "x;y&z", ["p"] = "1 1" }, back);
    }

    /// <summary>
    /// Callers may change the returned map without affecting the message or later readers.
    /// </summary>
    [Fact]
    public void Every_parameter_decoding_makes_a_new_map()
    {
        var message = WithData("k&v&");
        var first = message.GetDataParameters();
        first["k"] = "changed";
        Assert.Equal("v", message.GetDataParameters()["k"]);
    }

    /// <summary>
    /// The final "&amp;" yields an empty last entry here, unlike in the parameter reader, and plus
    /// signs are not turned into spaces.
    /// </summary>
    [Fact]
    public void Strings_keep_plus_signs() => Assert.Equal(["a+b", ""], WithData("a+b&").GetDataStrings());

    /// <summary>
    /// Absent means null, as in a message whose data was never set. Empty data is a different case:
    /// the numeric and boolean getters reject it with a FormatException.
    /// </summary>
    [Fact]
    public void Absent_data_reads_as_zero_or_false_but_not_as_arrays()
    {
        var message = new EventsProxyMessage("h", "m");
        Assert.Equal(0, message.GetDataInt());
        Assert.Equal(0L, message.GetDataLong());
        Assert.Equal(0f, message.GetDataFloat());
        Assert.False(message.GetDataBool());
        Assert.Throws<InvalidOperationException>(message.GetDataStrings);
        Assert.Throws<InvalidOperationException>(message.GetDataParameters);
    }

    [Theory]
    [InlineData(" True ", true)]
    [InlineData("true", true)]
    [InlineData("FALSE", false)]
    public void Reads_booleans_in_any_letter_case(string data, bool expected) => Assert.Equal(expected, WithData(data).GetDataBool());

    [Theory]
    [InlineData("1")]
    [InlineData("yes")]
    [InlineData("")]
    public void Rejects_other_boolean_texts(string data) => Assert.Throws<FormatException>(() => WithData(data).GetDataBool());

    [Theory]
    [InlineData(" 42 ", 42)]
    [InlineData("+7", 7)]
    [InlineData("-2147483648", int.MinValue)]
    public void Reads_integers(string data, int expected) => Assert.Equal(expected, WithData(data).GetDataInt());

    /// <summary>
    /// 2147483648 is one above int.MaxValue and so is well formed but out of range. Spaces are
    /// accepted around a number but not inside it.
    /// </summary>
    [Theory]
    [InlineData("2147483648", typeof(OverflowException))]
    [InlineData("1.5", typeof(FormatException))]
    [InlineData("1 000", typeof(FormatException))]
    [InlineData("", typeof(FormatException))]
    public void Rejects_other_integer_texts(string data, Type error) => Assert.Throws(error, () => WithData(data).GetDataInt());

    [Theory]
    [InlineData("9223372036854775807", long.MaxValue)]
    [InlineData(" -5 ", -5L)]
    public void Reads_longs(string data, long expected) => Assert.Equal(expected, WithData(data).GetDataLong());

    [Fact]
    public void Rejects_longs_out_of_range() => Assert.Throws<OverflowException>(() => WithData("9223372036854775808").GetDataLong());

    [Theory]
    [InlineData("1E-05", 1e-5f)]
    [InlineData(" -2.5 ", -2.5f)]
    [InlineData("0.1", 0.1f)]
    public void Reads_floats(string data, float expected) => Assert.Equal(expected, WithData(data).GetDataFloat());

    [Theory]
    [InlineData("abc")]
    [InlineData("")]
    [InlineData("1.5.0")]
    public void Rejects_other_float_texts(string data) => Assert.Throws<FormatException>(() => WithData(data).GetDataFloat());

    /// <summary>
    /// SetDataStringValue changes the text and leaves the tag alone: SetData(5) sets INT, and after
    /// the replacement by "6" the tag is still INT.
    /// </summary>
    [Fact]
    public void A_subclass_may_replace_the_data_alone()
    {
        var message = new ReplacingMessage();
        message.SetData(5);
        message.Replace("6");
        Assert.Equal(EDataType.INT, message.GetDataType());
        Assert.Equal(6, message.GetDataInt());
    }

    private sealed class ReplacingMessage() : EventsProxyMessage("h")
    {
        public void Replace(string text) => SetDataStringValue(text);
    }

    /// <summary>
    /// The tag is STRING whatever the data holds, which works because the typed getters parse the
    /// text without requiring a matching tag.
    /// </summary>
    private static EventsProxyMessage WithData(string data) => Deserialize("h;m;STRING;" + data);

    /// <summary>
    /// Runs the body on the calling thread with the named culture and restores the previous one
    /// even when an assertion fails, so later tests are not affected.
    /// </summary>
    internal static void UnderCulture(string name, Action body)
    {
        var saved = CultureInfo.CurrentCulture;
        CultureInfo.CurrentCulture = CultureInfo.GetCultureInfo(name);
        try
        {
            // Guards the premise: where the runtime supplies no real culture data the separator
            // would be a point, and the checks in the body would prove nothing.
            Assert.Equal(",", CultureInfo.CurrentCulture.NumberFormat.NumberDecimalSeparator);
            body();
        }
        finally
        {
            CultureInfo.CurrentCulture = saved;
        }
    }
}
